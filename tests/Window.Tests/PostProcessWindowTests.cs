/*
 * Checks camera post-processing by comparing pixels of captured frames. One test puts a blur on a
 * camera that sees a white block on black, and expects soft edges and an upright picture. The
 * other captures a scene with a main, an overlay and a render-texture camera, adds effects that
 * merely copy, and expects the same picture again. Both take a capture before adding effects, so
 * the effect is the one thing that changes, and both end by checking that no temporary render
 * texture is still lent out.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;
using Material = Our.Engine.Rendering.Material;
using Shader = Our.Engine.Rendering.Shader;

namespace Our.Window.Tests;

public sealed class PostProcessWindowTests : IDisposable
{
    /// <summary>
    /// The pixel positions in the tests follow from this size: the view's centre is at (180, 320).
    /// Changing it means working them out again.
    /// </summary>
    private const int Width = 360;
    private const int Height = 640;
    private const int OverlayLayer = 8;
    private RaylibHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// Stores the host in the field as well as returning it, so Dispose closes the window whatever
    /// the test's outcome.
    /// </summary>
    private RaylibHost Open() => _host = new RaylibHost(new RaylibHostOptions
    {
        Width = Width,
        Height = Height,
        FixedFrameSeconds = 1f / 60f,
        CapFrameRate = false,
        Resizable = false,
    });

    /// <summary>Copies its source, plainly or through the copy shader.</summary>
    private sealed class PassThrough : Component, IPostProcessImage
    {
        /// <summary>
        /// Read on each call, so it can be set after the component has been added.
        /// </summary>
        public bool ThroughMaterial;
        private readonly Material _copy = new(ImageShaders.Copy);

        public void OnPostProcessImage(RenderTexture source, RenderTexture destination)
        {
            if (ThroughMaterial) Graphics.Blit(source, destination, _copy, 0);
            else Graphics.Blit(source, destination);
        }
    }

    /// <summary>Downsample, then separable blur iterations, then a copy into the destination.</summary>
    private sealed class Blur : ScreenPostProcessBase
    {
        private Material? _material;

        public override bool CheckResources()
        {
            CheckSupport(false);
            // Hands the present material back in, so a repeated check can keep it. If it ends up
            // null, the effect reports itself as unsupported.
            _material = CheckShaderAndCreateMaterial(Shader.Find(ImageShaders.Blur), _material);
            return _material is not null && _IsSupported;
        }

        public override void OnPostProcessImage(RenderTexture source, RenderTexture destination)
        {
            // The destination must be written even when the blur cannot run, so the source is
            // copied through unchanged.
            if (!_IsSupported || _material is null)
            {
                Graphics.Blit(source, destination);
                return;
            }
            const int downsample = 1;
            const float spread = 3f;
            var w = 1f / (1 << downsample);
            // Half size in each direction: a 360 x 640 source is blurred at 180 x 320.
            var (rw, rh) = (source.Width >> downsample, source.Height >> downsample);
            source.Filtered = true;
            var a = RenderTexture.GetTemporary(rw, rh);
            Graphics.Blit(source, a, _material, ImageShaders.BlurDownsample);
            for (var i = 0; i < 2; i++)
            {
                // The offsets widen with each round: spread * w is 1.5, so the rounds use 1.5 and
                // then 2.5, with the negative in Y.
                _material.SetVector(ImageShaders.BlurParameter, new Vector4(spread * w + i, -(spread * w) - i, 0, 0));
                var b = RenderTexture.GetTemporary(rw, rh);
                Graphics.Blit(a, b, _material, ImageShaders.BlurVertical);
                // Each texture is released once its content has been drawn into the next, so no
                // more than two are held at a time. Five are taken and five given back per call; a
                // missed release would show up in LentTemporaryCount.
                RenderTexture.ReleaseTemporary(a);
                a = RenderTexture.GetTemporary(rw, rh);
                Graphics.Blit(b, a, _material, ImageShaders.BlurHorizontal);
                RenderTexture.ReleaseTemporary(b);
            }
            Graphics.Blit(a, destination);
            RenderTexture.ReleaseTemporary(a);
        }
    }

    /// <summary>
    /// The size is half the view's height: 4 over 640 pixels gives 80 pixels per unit and a view
    /// 4.5 units wide. The camera is not rotated and looks along +Z, so shapes need a larger z than
    /// it has.
    /// </summary>
    private static Camera OrthoCamera(string name, Vector3 position, Color background, float size = 4f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.BackgroundColor = background;
        return cam;
    }

    private static MeshRenderer Shape(PrimitiveType type, Vector3 position, Vector3 scale, Material material, int layer = 0)
    {
        var o = Primitives.CreateObject(type, type.ToString());
        o.Layer = layer;
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    private static Material Unlit(Color color) => new(LitShader.Unlit) { Color = color };

    /// <summary>
    /// One channel is enough, as the blur scene is black and white.
    /// </summary>
    private static float Grey(ScreenCapture shot, int x, int y) => shot.GetPixel(x, y).r;

    [WindowFact]
    public void TheBlurSoftensASharpEdgeAndKeepsThePictureUpright()
    {
        var host = Open();
        var cam = OrthoCamera("camera", Vector3.Zero, Color.Black);
        // White over the top-left quarter of the view: a vertical edge at x = 180 and a horizontal one at y = 320.
        Shape(PrimitiveType.Cube, new Vector3(-2.5f, 2.5f, 5f), new Vector3(5f, 5f, 1f), Unlit(Color.White));
        host.RunOneFrame();
        var sharp = host.Capture();
        const int row = 480;
        // Proves the edge is hard to begin with: three pixels either side of x = 180 are already
        // pure white and black. Row 480 is 160 pixels above the horizontal edge, so that edge does
        // not interfere.
        Assert.True(Grey(sharp, 177, row) > 0.95f && Grey(sharp, 183, row) < 0.05f, "the edge is not sharp without the blur");

        var blur = cam.SceneObject.AddComponent<Blur>();
        Assert.True(blur.IsSupported);
        // The Blur effect above uses neither of these shaders, so their compilation is checked
        // separately.
        foreach (var name in new[] { ImageShaders.Copy, ImageShaders.BlurApply })
            Assert.True(Shader.Find(name)!.IsSupported, $"{name} did not compile");
        host.RunOneFrame();
        host.RunOneFrame();
        var soft = host.Capture();

        // Covers pixels 165 to 195, 15 on either side of the edge. Brightness may rise by at most
        // 0.02 from one pixel to the next, which allows for rounding.
        var across = Enumerable.Range(165, 31).Select(x => Grey(soft, x, row)).ToArray();
        for (var i = 1; i < across.Length; i++)
            Assert.True(across[i] <= across[i - 1] + 0.02f, $"not falling off across the edge: {string.Join(", ", across)}");
        foreach (var x in new[] { 177, 180, 183 })
        {
            var g = Grey(soft, x, row);
            Assert.True(g is > 0.1f and < 0.9f, $"pixel {x} next to the edge is not blended: {g}");
        }
        // Four pixels below the horizontal edge, in what was black, and 90 pixels from the
        // vertical edge: light here has come from the vertical blur pass.
        var below = Grey(soft, 90, 316);
        Assert.True(below is > 0.1f and < 0.9f, $"the horizontal edge is not blended: {below}");
        // Far from the edges nothing changes; the white stays at the top (an upside-down image would move it down).
        Assert.True(Grey(soft, 60, 600) > 0.95f && Grey(soft, 60, 40) < 0.05f && Grey(soft, 300, row) < 0.05f,
            "the picture away from the edges changed or is upside down");
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
    }

    [WindowFact]
    public void PassThroughChainsLeaveThePictureUnchanged()
    {
        var host = Open();
        var main = OrthoCamera("main", Vector3.Zero, new Color(0.1f, 0.1f, 0.1f));
        main.SceneObject.Tag = Camera.MainCameraTag;
        // The main camera leaves out layer 8 and the overlay draws that layer alone, so the green
        // quad appears once.
        main.CullingMask = Layers.Everything & ~(1 << OverlayLayer);
        Shape(PrimitiveType.Cube, new Vector3(-1f, 2f, 5f), new Vector3(1.5f, 1f, 1f), Unlit(Color.Red));
        Shape(PrimitiveType.Sphere, new Vector3(1.2f, -2.5f, 6f), Vector3.One, Unlit(Color.Blue));

        // A part-screen camera drawing over the main one (depth clear only) and a render-texture camera shown on a quad.
        var overlay = OrthoCamera("overlay", Vector3.Zero, Color.Black);
        overlay.ClearFlags = CameraClearFlags.Depth;
        overlay.Depth = 1;
        // In pixels 216 x 320. With size 4 that makes 40 pixels per unit, so the 1 x 2 quad covers
        // 40 x 80.
        overlay.Rect = new Rect(0.1f, 0.2f, 0.6f, 0.5f);
        overlay.CullingMask = 1 << OverlayLayer;
        Shape(PrimitiveType.Quad, new Vector3(0.3f, 0.6f, 4f), new Vector3(1f, 2f, 1f), Unlit(Color.Green), OverlayLayer);

        var target = new RenderTexture(64, 64);
        // Stands 100 units to the side, which keeps its block out of the main view although both
        // use layer 0. Its view of 4 units is shown on a quad of 2, so the block appears at half
        // size.
        var preview = OrthoCamera("preview", new Vector3(100, 0, 0), Color.Yellow, 2f);
        preview.TargetTexture = target;
        Shape(PrimitiveType.Cube, new Vector3(100.6f, 1f, 5f), new Vector3(1.2f, 1.2f, 1f), Unlit(Color.Red));
        Shape(PrimitiveType.Quad, new Vector3(-0.8f, -1.2f, 5f), new Vector3(2f, 2f, 1f), new Material(LitShader.Unlit) { MainTexture = target });

        host.RunOneFrame();
        host.RunOneFrame();
        var before = host.Capture();
        // The scene shows what it should: the preview's block in its upper right, the overlay's quad over the main view.
        Assert.Equal(new Vector4(1, 0, 0, 1), Round(before, main.WorldToScreenPoint(new Vector3(-0.5f, -0.7f, 5f))));
        Assert.Equal(new Vector4(1, 1, 0, 1), Round(before, main.WorldToScreenPoint(new Vector3(-1.1f, -1.7f, 5f))));
        Assert.Equal(new Vector4(0, 1, 0, 1), Round(before, overlay.WorldToScreenPoint(new Vector3(0.3f, 0.6f, 4f))));
        Assert.Equal(new Vector4(1, 0, 0, 1), Round(before, main.WorldToScreenPoint(new Vector3(-1f, 2f, 5f))));

        // The cameras cover different routes: two chained effects on a part of the screen, one
        // effect into a render texture, and a plain copy for the whole window.
        overlay.SceneObject.AddComponent<PassThrough>();
        overlay.SceneObject.AddComponent<PassThrough>().ThroughMaterial = true;
        preview.SceneObject.AddComponent<PassThrough>().ThroughMaterial = true;
        main.SceneObject.AddComponent<PassThrough>();
        host.RunOneFrame();
        host.RunOneFrame();
        var after = host.Capture();

        var differences = 0;
        var first = "";
        for (var y = 0; y < before.Height; y++)
        for (var x = 0; x < before.Width; x++)
        {
            var a = before.GetPixel(x, y);
            var b = after.GetPixel(x, y);
            // Lets a channel differ by one step of 255 but not by two. Alpha is not compared.
            if (MathF.Abs(a.r - b.r) <= 1.5f / 255 && MathF.Abs(a.g - b.g) <= 1.5f / 255 && MathF.Abs(a.b - b.b) <= 1.5f / 255) continue;
            if (differences++ == 0) first = $"({x}, {y}): {a} became {b}";
        }
        Assert.True(differences == 0, $"{differences} pixels changed, first {first}");
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
    }

    /// <summary>
    /// Rounds each channel to 0 or 1, so a nearly pure colour such as (0.98, 0.03, 0) equals (1, 0,
    /// 0) exactly. Alpha is set to 1 and plays no part.
    /// </summary>
    private static Vector4 Round(ScreenCapture shot, Vector3 screen)
    {
        var c = shot.GetPixel((int)screen.X, (int)screen.Y);
        return new Vector4(MathF.Round(c.r), MathF.Round(c.g), MathF.Round(c.b), 1f);
    }
}
