/*
 * Checks the SelectiveBlur camera effect by the list of blits it leaves in Graphics.RecordedBlits,
 * not by pixels. MakeBlur configures camera and effect on an inactive object and then activates
 * it; Images supplies the source and destination. A test clears the recorded blits, calls
 * RenderPostProcessing on the camera, and compares the order, passes, parameters and textures. A
 * working effect downsamples, runs a vertical and a horizontal pass per iteration, then copies or
 * blends into the destination. An effect that cannot run leaves one plain copy, which
 * AssertUnchangedCopy recognises.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Presentation.RTCameras;

namespace Our.Tests.Presentation.RTCameras;

public class SelectiveBlurTests
{
    /// <summary>
    /// Stands for a blit that carries no blur parameter. No expected vector contains NaN, so a
    /// missing parameter cannot pass for a real one such as zero.
    /// </summary>
    private static readonly Vector4 NoParameter = new(float.NaN);

    /// <summary>A camera with the blur on its object, configured before the object comes alive.</summary>
    private static (Camera Camera, SelectiveBlur Blur) MakeBlur(Action<SelectiveBlur>? setup = null)
    {
        var go = new SceneObject("blur camera");
        go.SetActive(false);
        var camera = go.AddComponent<Camera>();
        var blur = go.AddComponent<SelectiveBlur>();
        blur._BlurShader = Shader.Find(ImageShaders.Blur);
        // Runs after the default shader is assigned, so a test can replace it or set it to null,
        // and before activation, so the effect first wakes with the final settings.
        setup?.Invoke(blur);
        go.SetActive(true);
        return (camera, blur);
    }

    private static (RenderTexture Source, RenderTexture Destination) Images(int width = 64, int height = 32,
        RenderTextureFormat format = RenderTextureFormat.ARGBHalf)
    {
        // Starts unfiltered and with a depth buffer so that the effect's own choices show: it must
        // turn filtering on for the source and ask for working textures without depth.
        var source = new RenderTexture(width, height, 24, format) { Filtered = false };
        return (source, new RenderTexture(width, height, 0, format));
    }

    /// <summary>
    /// Reads the state recorded with the blit. The iterations write different values to the
    /// parameter, so the material's present state would show only the latest one.
    /// </summary>
    private static Vector4 Parameter(BlitRecord b) =>
        b.MaterialState is { } m && m.Parameters.TryGetVector(ImageShaders.BlurParameter, out var v) ? v : NoParameter;

    private static void AssertUnchangedCopy(RenderTexture source, RenderTexture destination)
    {
        // Single also proves that no blur pass ran before the copy.
        var blit = Assert.Single(Graphics.RecordedBlits);
        Assert.Same(source, blit.Source);
        Assert.Same(destination, blit.Destination);
        Assert.Null(blit.Material);
    }

    [Theory]
    [InlineData(SelectiveBlur.EBlurType.StandardGauss, false, 0, 1, 2)]
    [InlineData(SelectiveBlur.EBlurType.SgxGauss, true, 5, 3, 4)]
    public void The_image_is_downsampled_blurred_in_iterated_pairs_and_copied_out(
        SelectiveBlur.EBlurType type, bool lowQuality, int downsamplePass, int verticalPass, int horizontalPass)
    {
        using var host = new HeadlessHost();
        var (camera, blur) = MakeBlur(b =>
        {
            b._BlurType = type;
            b._LowQualityDownsampling = lowQuality;
            b._BlurSize = 3f;
            b._BlurIterations = 2;
            b._HighPassFilter = 0.25f;
        });
        host.Step();
        var (source, destination) = Images();
        // Drops whatever the step above recorded, so the indices below start at this render.
        Graphics.ClearRecordedBlits();

        Assert.Equal(1, camera.RenderPostProcessing(source, destination));

        var blits = Graphics.RecordedBlits;
        // One downsample, two iterations of two passes, and the final copy: 1 + 2 * 2 + 1 = 6.
        Assert.Equal(6, blits.Count);
        Assert.True(source.Filtered);
        // The downsample carries the high-pass value. The blur passes carry a tap spread and its
        // negative: size 3 halved by the single default downsampling gives 1.5, and each later
        // iteration adds 1, hence 2.5 in the second.
        var expected = new (int Pass, Vector4 Parameter)[]
        {
            (downsamplePass, new Vector4(0.25f, 0, 0, 0)),
            (verticalPass, new Vector4(1.5f, -1.5f, 0, 0)),
            (horizontalPass, new Vector4(1.5f, -1.5f, 0, 0)),
            (verticalPass, new Vector4(2.5f, -2.5f, 0, 0)),
            (horizontalPass, new Vector4(2.5f, -2.5f, 0, 0)),
        };
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(ImageShaders.Blur, blits[i].ShaderName);
            Assert.Equal(expected[i].Pass, blits[i].Pass);
            Assert.Equal(expected[i].Parameter, Parameter(blits[i]));
            // The passes form a chain: the first reads the source and each later one reads what
            // the one before it wrote.
            Assert.Same(i == 0 ? source : blits[i - 1].Destination, blits[i].Source);
            var working = blits[i].Destination!;
            // Half of 64 by 32, with the source's format kept so that half-float colours are not
            // cut down on the way.
            Assert.Equal((32, 16, 0, RenderTextureFormat.ARGBHalf), (working.Width, working.Height, working.DepthBits, working.Format));
            Assert.True(working.Filtered);
        }
        Assert.Same(blits[4].Destination, blits[5].Source);
        Assert.Same(destination, blits[5].Destination);
        Assert.Null(blits[5].Material);
        // Each temporary texture borrowed for a pass has to be given back by the end of the
        // render, otherwise they would pile up frame by frame.
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
    }

    /// <summary>
    /// Each step of the factor halves both the size and the spread: factor 2 turns 64 by 32 into 16
    /// by 8 and spread 3 into 0.75. At 40 the sides stop at one pixel and the spread is so small
    /// that it equals 0 to five decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 64, 32, 3f)]
    [InlineData(2, 16, 8, 0.75f)]
    [InlineData(40, 1, 1, 0f)] // far beyond the image: one pixel, no crash
    [InlineData(-3, 64, 32, 3f)] // taken as no downsampling
    public void The_downsample_factor_sets_the_working_size_and_the_tap_spread(int factor, int width, int height, float spread)
    {
        using var host = new HeadlessHost();
        var (camera, _) = MakeBlur(b =>
        {
            b._DownsampleFactor = factor;
            b._BlurIterations = 1;
        });
        var (source, destination) = Images();
        Graphics.ClearRecordedBlits();

        camera.RenderPostProcessing(source, destination);

        Assert.False(host.LogCapture.Contains(LogLevel.Error, ""));
        var blits = Graphics.RecordedBlits;
        // With a single iteration there are four blits: downsample, vertical, horizontal and copy.
        // The first blur pass is therefore at index 1.
        Assert.Equal(4, blits.Count);
        Assert.Equal((width, height), (blits[0].Destination!.Width, blits[0].Destination!.Height));
        Assert.Equal(spread, Parameter(blits[1]).X, 5);
        Assert.Same(destination, blits[3].Destination);
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
    }

    [Fact]
    public void Without_iterations_the_downsampled_image_is_copied_out()
    {
        using var host = new HeadlessHost();
        var (camera, _) = MakeBlur(b => b._BlurIterations = 0);
        var (source, destination) = Images();
        Graphics.ClearRecordedBlits();
        camera.RenderPostProcessing(source, destination);
        // Only the downsample, pass 0, and the plain copy remain; the copy is recorded with pass 0
        // too.
        Assert.Equal(new[] { 0, 0 }, Graphics.RecordedBlits.Select(b => b.Pass));
        Assert.Same(Graphics.RecordedBlits[0].Destination, Graphics.RecordedBlits[1].Source);
        Assert.Same(destination, Graphics.RecordedBlits[1].Destination);
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
    }

    [Fact]
    public void The_apply_pass_blends_the_blurred_image_over_the_source()
    {
        using var host = new HeadlessHost();
        var (camera, blur) = MakeBlur(b =>
        {
            b._ApplyShader = Shader.Find(ImageShaders.BlurApply);
            b._UseApply = true;
            b._ApplyIntensity = 0.4f;
        });
        host.Step();
        var (source, destination) = Images();
        Graphics.ClearRecordedBlits();

        camera.RenderPostProcessing(source, destination);

        var blits = Graphics.RecordedBlits;
        // The count is the same as without apply, because the blend takes the place of the final
        // copy.
        Assert.Equal(6, blits.Count);
        var apply = blits[5];
        Assert.Same(source, apply.Source);
        Assert.Same(destination, apply.Destination);
        Assert.Equal(ImageShaders.BlurApply, apply.ShaderName);
        Assert.Same(blur._ApplyMaterial, apply.Material);
        Assert.Equal(0, apply.Pass);
        Assert.Equal(0.4f, apply.MaterialState!.GetFloat(ImageShaders.Intensity));
        // The sharp source comes in as the blit's source, so the blurred result must reach the
        // shader as a second texture. It is the output of the last blur pass, and must not be
        // given back before this blit.
        Assert.Same(blits[4].Destination, apply.MaterialState.GetTexture(ImageShaders.OtherTexture));
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
    }

    [Theory]
    [InlineData(false, true)] // apply shader ready but not asked for
    [InlineData(true, false)] // asked for, but no apply shader
    public void Without_apply_the_blurred_image_replaces_the_source(bool useApply, bool withApplyShader)
    {
        using var host = new HeadlessHost();
        var (camera, blur) = MakeBlur(b =>
        {
            b._UseApply = useApply;
            if (withApplyShader) b._ApplyShader = Shader.Find(ImageShaders.BlurApply);
        });
        var (source, destination) = Images();
        Graphics.ClearRecordedBlits();
        camera.RenderPostProcessing(source, destination);
        // A missing apply shader does not count as unsupported; the effect just ends with the
        // plain copy.
        Assert.True(blur.IsSupported);
        var last = Graphics.RecordedBlits[^1];
        Assert.Equal(6, Graphics.RecordedBlits.Count);
        Assert.Same(Graphics.RecordedBlits[4].Destination, last.Source);
        Assert.Same(destination, last.Destination);
        Assert.Null(last.Material);
    }

    [Fact]
    public void Without_a_blur_shader_the_image_passes_unchanged()
    {
        using var host = new HeadlessHost();
        var (camera, blur) = MakeBlur(b => b._BlurShader = null);
        host.Step();
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "SelectiveBlur: Blur shader is not selected."));
        Assert.Null(blur._BlurMaterial);
        var (source, destination) = Images();
        Graphics.ClearRecordedBlits();
        camera.RenderPostProcessing(source, destination);
        AssertUnchangedCopy(source, destination);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unsupported_blur_or_apply_shader_switches_the_effect_off(bool blurUnsupported)
    {
        using var host = new HeadlessHost();
        // Has the expected number of passes, so lack of support is the only reason to refuse it.
        var broken = Shader.Register("Test/Image/Broken", ImageShaders.BlurPassCount, isSupported: false);
        var (camera, blur) = MakeBlur(b =>
        {
            if (blurUnsupported) b._BlurShader = broken;
            else b._ApplyShader = broken;
            b._UseApply = true;
        });
        host.Step();
        Assert.False(blur.IsSupported);
        // All is true when no warning says "switched off". The line thus expects no such warning
        // for an unsupported blur shader and at least one for an unsupported apply shader.
        Assert.Equal(blurUnsupported, host.LogCapture.Texts(LogLevel.Warning).All(t => !t.Contains("switched off")));
        var (source, destination) = Images();
        Graphics.ClearRecordedBlits();
        camera.RenderPostProcessing(source, destination);
        AssertUnchangedCopy(source, destination);
    }

    [Fact]
    public void Materials_are_made_once_kept_when_authored_and_given_up_with_the_effect()
    {
        using var host = new HeadlessHost();
        var authored = new Material(ImageShaders.Blur, "authored blur");
        var (_, blur) = MakeBlur(b =>
        {
            b._BlurMaterial = authored;
            b._ApplyShader = Shader.Find(ImageShaders.BlurApply);
        });
        host.Step();
        // Asks again after the effect has already set itself up; the checks below would show a
        // second apply material if this made one.
        Assert.True(blur.CheckResources());
        Assert.Same(authored, blur._BlurMaterial);
        // Only the apply material is listed as created. The authored one stays off the list, so it
        // is not the effect's to give up.
        var apply = Assert.Single(blur.CreatedMaterials);
        Assert.Same(apply, blur._ApplyMaterial);
        Assert.Equal(ImageShaders.BlurApply, apply.ShaderName);

        SceneObject.DestroyImmediate(blur);
        Assert.Empty(blur.CreatedMaterials);
    }
}
