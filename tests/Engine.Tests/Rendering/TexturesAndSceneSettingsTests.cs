/*
 * Covers sprite texture coordinates, the pool of temporary render textures and the scene's light
 * probes. The pool and RenderSettings are static, so two tests end the host and start another to
 * show that nothing carries over. The sprite test is plain arithmetic on a rectangle, compared
 * within a small tolerance by AssertNear.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Tests.Rendering;

public sealed class TexturesAndSceneSettingsTests : IDisposable
{
    private HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Sprite rect given in pixels from the top-left of a 200 x 100 texture.
    [Theory]
    [InlineData(0f, 0f, 200f, 100f, 0f, 1f, 0f, 1f)]
    [InlineData(50f, 20f, 100f, 30f, 0.25f, 0.75f, 0.5f, 0.8f)]
    public void SpriteCornersGiveTheRectInTextureCoordinates(
        float x, float y, float w, float h, float uMin, float uMax, float vMin, float vMax)
    {
        // Pixels count down from the top while V counts up from the bottom. In the second case U
        // runs from 50 / 200 = 0.25 to 150 / 200 = 0.75, and V from 1 - 50 / 100 = 0.5 to 1 - 20 /
        // 100 = 0.8.
        var sprite = new Sprite(new Texture(200, 100), new Rect(x, y, w, h));
        var uv = sprite.Uv;
        Assert.Equal(4, uv.Length);
        AssertNear(new Vector2(uMin, vMax), uv[0], "top-left");
        AssertNear(new Vector2(uMax, vMax), uv[1], "top-right");
        AssertNear(new Vector2(uMin, vMin), uv[2], "bottom-left");
        AssertNear(new Vector2(uMax, vMin), uv[3], "bottom-right");
    }

    [Fact]
    public void TemporaryRenderTexturesAreReusedBySizeAndDepth()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        Assert.True(a.IsTemporary);
        Assert.Equal((64, 32, 0), (a.Width, a.Height, a.DepthBits));
        var b = RenderTexture.GetTemporary(64, 32);
        // The first texture is still lent out, so an equal request must get another one.
        Assert.NotSame(a, b);

        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a); // a second release must not put it in the pool twice
        Assert.Equal(1, RenderTexture.PooledTemporaryCount);
        // A different size or depth must not be served from the pool; the exact match after these
        // two takes the texture out again.
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, depthBits: 24));
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.Equal(0, RenderTexture.PooledTemporaryCount);

        // Textures made with new belong to their creator and never enter the pool, and releasing
        // null does nothing.
        var owned = new RenderTexture(64, 32, 0);
        RenderTexture.ReleaseTemporary(owned);
        RenderTexture.ReleaseTemporary(null);
        Assert.Equal(0, RenderTexture.PooledTemporaryCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderTexture.GetTemporary(0, 4));

        // Puts one texture in the pool, so the check after the restart has something to find if
        // clearing fails.
        RenderTexture.ReleaseTemporary(b);
        _host.Dispose();
        _host = new HeadlessHost();
        Assert.Equal(0, RenderTexture.PooledTemporaryCount);
    }

    [Fact]
    public void SceneLightProbesAreCopiesAndEndWithTheRuntime()
    {
        Assert.Null(RenderSettings.LightProbes);
        // Two positions but one colour: the missing colour is filled with white.
        var authored = new LightProbes([new Vector3(0, -0.25f, 0), new Vector3(1, 0, 1)], [Color.Red]);
        Assert.Equal(new[] { Color.Red, Color.White }, authored.Colors);

        // Installing a copy keeps the authored probes apart from later edits to the scene's.
        RenderSettings.LightProbes = authored.Copy();
        var installed = RenderSettings.LightProbes!;
        // Colours follow the number of positions: cutting two positions to one drops the white and
        // keeps the red.
        installed.Positions = [Vector3.One];
        Assert.Equal(2, authored.Count);
        Assert.Equal(new Vector3(0, -0.25f, 0), authored.Positions[0]);
        Assert.Equal(new[] { Vector3.One }, installed.Positions);
        Assert.Equal(new[] { Color.Red }, installed.Colors);

        _host.Dispose();
        _host = new HeadlessHost();
        Assert.Null(RenderSettings.LightProbes);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"{what}: expected {expected}, got {actual}");
}
