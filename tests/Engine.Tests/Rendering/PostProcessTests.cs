/*
 * Exercises the camera's post-processing chain and the Graphics.Blit calls it rests on. No pixels
 * are compared: the tests read Graphics.RecordedBlits, where each draw leaves its source,
 * destination, pass and material state, and count the temporaries still lent out. Stage is a probe
 * that reports the images it receives, while Blur is a realistic multi-pass effect with its own
 * temporaries and resource checks. The records, the temporary pool and the registered shaders are
 * static, so tests clear records or replace the host where earlier state would show.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Tests.Rendering;

public sealed class PostProcessTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test ends this host and puts a new one in its place for Dispose to
    /// end.
    /// </summary>
    private HeadlessHost _host = new();

    /// <summary>
    /// Recorded blits are static and could hold draws from an earlier test.
    /// </summary>
    public PostProcessTests() => Graphics.ClearRecordedBlits();

    public void Dispose() => _host.Dispose();

    /// <summary>Writes down what it was handed, then draws its source into its destination with its own marker material.</summary>
    private sealed class Stage : Component, IPostProcessImage
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// Called before anything is drawn or thrown, so the callback sees the images and the pool
        /// as the chain handed them over.
        /// </summary>
        public Action<RenderTexture, RenderTexture>? OnRun;
        public Material? Marker;
        /// <summary>
        /// Fails before the stage's own blit, so a throwing stage leaves no record of its own.
        /// </summary>
        public bool Throw;

        public void OnPostProcessImage(RenderTexture source, RenderTexture destination)
        {
            OnRun?.Invoke(source, destination);
            if (Throw) throw new InvalidOperationException("effect failed");
            Graphics.Blit(source, destination, Marker, 0);
        }
    }

    /// <summary>A downsampled, iterated two-pass blur on the engine's blur shader.</summary>
    private sealed class Blur : ScreenPostProcessBase
    {
        /// <summary>
        /// Looked up when the component is constructed; a test that wants another shader must set
        /// it before the object becomes active.
        /// </summary>
        public Shader? BlurShader = Shader.Find(ImageShaders.Blur);
        public Material? BlurMaterial;
        /// <summary>
        /// A shift count, not a divisor: 1 halves each side and 2 quarters it.
        /// </summary>
        public int Downsample = 1;
        public int Iterations = 2;
        public float Spread = 3f;
        public int Checks;

        /// <summary>
        /// Clears or confirms support before the effect may run. The present material is passed
        /// back in so that a matching one is kept instead of made again. No material means false at
        /// once; the auto-disable report is reached only with a material but without support.
        /// </summary>
        public override bool CheckResources()
        {
            Checks++;
            CheckSupport(false);
            BlurMaterial = CheckShaderAndCreateMaterial(BlurShader, BlurMaterial);
            if (BlurMaterial is null) return false;
            if (!_IsSupported) ReportAutoDisable();
            return _IsSupported;
        }

        public override void OnPostProcessImage(RenderTexture source, RenderTexture destination)
        {
            // An effect that cannot run still has to fill its destination, or the next stage would
            // read an image nobody drew.
            if (!_IsSupported || BlurMaterial is null)
            {
                Graphics.Blit(source, destination);
                return;
            }
            var w = 1f / (1 << Downsample);
            // The shift rounds down: a 100 x 61 source is worked on at 50 x 30.
            var (rw, rh) = (source.Width >> Downsample, source.Height >> Downsample);
            BlurMaterial.SetVector(ImageShaders.BlurParameter, new Vector4(0.5f, 0, 0, 0));
            var a = RenderTexture.GetTemporary(rw, rh, 0, source.Format);
            Graphics.Blit(source, a, BlurMaterial, ImageShaders.BlurDownsample);
            for (var i = 0; i < Iterations; i++)
            {
                // The offset grows by one each round: with Spread 3 and w 0.5, X is 1.5 and then
                // 2.5. Both passes of a round use the same vector.
                BlurMaterial.SetVector(ImageShaders.BlurParameter, new Vector4(Spread * w + i, -(Spread * w) - i, 0, 0));
                // An image cannot be drawn into itself, so a and b take turns. Each is released
                // once it has been read, which keeps at most two of them lent at a time, and a
                // holds the latest result after each round.
                var b = RenderTexture.GetTemporary(rw, rh, 0, source.Format);
                Graphics.Blit(a, b, BlurMaterial, ImageShaders.BlurVertical);
                RenderTexture.ReleaseTemporary(a);
                a = RenderTexture.GetTemporary(rw, rh, 0, source.Format);
                Graphics.Blit(b, a, BlurMaterial, ImageShaders.BlurHorizontal);
                RenderTexture.ReleaseTemporary(b);
            }
            // Without a material this is a plain copy, which also brings the small image back to
            // the destination's size.
            Graphics.Blit(a, destination);
            RenderTexture.ReleaseTemporary(a);
        }
    }

    private static Camera NewCamera() => new SceneObject("Camera").AddComponent<Camera>();

    private static Stage AddStage(Camera camera, string name)
    {
        var stage = camera.SceneObject.AddComponent<Stage>();
        // The material's name travels into the blit record and tells which stage drew it.
        stage.Marker = new Material(ImageShaders.Copy, name);
        return stage;
    }

    [Fact]
    public void EffectsRunInComponentOrderChainingThroughTemporariesReturnedAsSoonAsRead()
    {
        var camera = NewCamera();
        var first = AddStage(camera, "first");
        var off = AddStage(camera, "off");
        var second = AddStage(camera, "second");
        var third = AddStage(camera, "third");
        off.Enabled = false;
        // Lent is counted while each effect runs: 1 for the first (t1), 2 for the second (t1 and
        // t2), then 1 for the third, as t1 has gone back by then.
        var handed = new List<(string Name, RenderTexture Source, RenderTexture Destination, int Lent)>();
        foreach (var s in new[] { first, off, second, third })
            s.OnRun = (src, dst) => handed.Add((s.Marker!.Name, src, dst, RenderTexture.LentTemporaryCount));

        // Half-float colour and 24 depth bits differ from the destination, so the checks below can
        // tell that intermediates take the source's size and format but no depth.
        var source = new RenderTexture(64, 40, 24, RenderTextureFormat.ARGBHalf);
        var destination = new RenderTexture(64, 40, 0);
        Assert.True(camera.HasPostProcessing);
        // The disabled stage is not counted, so four components give three effects.
        Assert.Equal(3, camera.RenderPostProcessing(source, destination));

        Assert.Equal(["first", "second", "third"], handed.Select(h => h.Name));
        var (t1, t2) = (handed[0].Destination, handed[1].Destination);
        Assert.Same(source, handed[0].Source);
        Assert.Same(t1, handed[1].Source);
        Assert.Same(t2, handed[2].Source);
        Assert.Same(destination, handed[2].Destination);
        Assert.NotSame(t1, t2);
        foreach (var t in new[] { t1, t2 })
            Assert.Equal((64, 40, 0, RenderTextureFormat.ARGBHalf), (t.Width, t.Height, t.DepthBits, t.Format));
        // The first intermediate is back in the pool before the last effect runs.
        Assert.Equal([1, 2, 1], handed.Select(h => h.Lent));
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
        // A texture loses its temporary mark once it is returned to the pool.
        Assert.False(t1.IsTemporary || t2.IsTemporary);

        Assert.Equal(
            [(source, t1, "first"), (t1, t2, "second"), (t2, destination, "third")],
            Graphics.RecordedBlits.Select(b => ((Texture)b.Source, b.Destination, b.Material!.Name)));
    }

    [Fact]
    public void WithoutLiveEffectsTheImageIsCopiedAndOneEffectGetsBothImagesDirectly()
    {
        var camera = NewCamera();
        var source = new RenderTexture(16, 16);
        var destination = new RenderTexture(16, 16);
        Assert.False(camera.HasPostProcessing);
        // Zero effects still leaves one plain copy, so the destination is filled either way.
        Assert.Equal(0, camera.RenderPostProcessing(source, destination));
        var copy = Assert.Single(Graphics.RecordedBlits);
        Assert.Equal((source, destination, null, ImageShaders.Copy), ((RenderTexture)copy.Source, copy.Destination, copy.Material, copy.ShaderName));

        var stage = AddStage(camera, "only");
        // An enabled effect on an inactive object does not count as live.
        stage.SceneObject.SetActive(false);
        Assert.False(camera.HasPostProcessing);
        stage.SceneObject.SetActive(true);
        RenderTexture? seenSource = null, seenDestination = null;
        stage.OnRun = (s, d) => (seenSource, seenDestination) = (s, d);
        Graphics.ClearRecordedBlits();
        Assert.Equal(1, camera.RenderPostProcessing(source, destination));
        Assert.Same(source, seenSource);
        Assert.Same(destination, seenDestination);
        // A single effect needs no intermediate, so nothing is borrowed.
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
        Assert.Single(Graphics.RecordedBlits);
    }

    [Fact]
    public void AThrowingEffectIsLoggedAndCopiedSoTheChainGoesOnAndLeaksNothing()
    {
        var camera = NewCamera();
        var broken = AddStage(camera, "broken");
        broken.Throw = true;
        AddStage(camera, "after");
        var source = new RenderTexture(8, 8);
        var destination = new RenderTexture(8, 8);

        camera.RenderPostProcessing(source, destination);

        Assert.True(_host.LogCapture.Contains(LogLevel.Exception, "effect failed"));
        // The failed effect is replaced by a copy without a material, hence the empty name, and
        // the next effect runs on that result.
        Assert.Equal([ImageShaders.Copy + ":", ImageShaders.Copy + ":after"],
            Graphics.RecordedBlits.Select(b => b.ShaderName + ":" + (b.Material?.Name ?? "")));
        Assert.Same(destination, Graphics.RecordedBlits[^1].Destination);
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
    }

    [Fact]
    public void BlitDrawsTheChosenPassEveryPassForMinusOneAndRefusesBadRequests()
    {
        var source = new RenderTexture(8, 8);
        var destination = new RenderTexture(8, 8);
        var blur = new Material(Shader.Find(ImageShaders.Blur)!);
        Assert.Equal(ImageShaders.BlurPassCount, blur.PassCount);

        blur.SetVector(ImageShaders.BlurParameter, new Vector4(1, 0, 0, 0));
        Graphics.Blit(source, destination, blur, ImageShaders.BlurVertical);
        blur.SetVector(ImageShaders.BlurParameter, new Vector4(2, 0, 0, 0));
        Graphics.Blit(source, destination, blur, ImageShaders.BlurHorizontal);
        // Each record keeps the parameters of its own moment.
        Assert.Equal([(1, 1f), (2, 2f)],
            Graphics.RecordedBlits.Select(b => (b.Pass, b.MaterialState!.GetVector(ImageShaders.BlurParameter).X)));

        Graphics.ClearRecordedBlits();
        // Leaving out the pass draws all of them, in order from 0.
        Graphics.Blit(source, destination, blur);
        Assert.Equal(Enumerable.Range(0, ImageShaders.BlurPassCount), Graphics.RecordedBlits.Select(b => b.Pass));

        Graphics.ClearRecordedBlits();
        // Passes count from 0, so the pass count itself is the first number out of range. This
        // request and the self-blit below are logged as errors and leave no record.
        Graphics.Blit(source, destination, blur, ImageShaders.BlurPassCount);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, $"has no pass {ImageShaders.BlurPassCount}"));
        Graphics.Blit(source, source);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "cannot be drawn into itself"));
        Assert.Empty(Graphics.RecordedBlits);

        // A null destination is a valid request, unlike the two above, and is recorded as null.
        Graphics.Blit(source, null);
        Assert.Null(Assert.Single(Graphics.RecordedBlits).Destination);
    }

    [Fact]
    public void ShadersAreFoundByNameAndCustomOnesEndWithTheRuntime()
    {
        foreach (var (name, passes) in new[]
                 {
                     (LitShader.Name, 1), (ImageShaders.Copy, 1), (ImageShaders.Blur, ImageShaders.BlurPassCount), (ImageShaders.BlurApply, 1),
                 })
        {
            var shader = Shader.Find(name);
            Assert.NotNull(shader);
            Assert.Equal((name, passes, true), (shader.Name, shader.PassCount, shader.IsSupported));
        }
        Assert.Null(Shader.Find("Nobody/Knows"));

        // An unsupported shader can still be registered, found and given a material; support is
        // for the effect to check.
        var custom = Shader.Register("Content/Glow", passCount: 2, isSupported: false);
        Assert.False(custom.IsSupported);
        var material = new Material(custom);
        Assert.Equal(("Content/Glow", 2), (material.ShaderName, material.PassCount));
        Assert.Same(custom, material.Shader);

        // Ending the host drops registered shaders, while the built-in ones can still be found
        // under the next.
        _host.Dispose();
        _host = new HeadlessHost();
        Assert.Null(Shader.Find("Content/Glow"));
        Assert.NotNull(Shader.Find(ImageShaders.Blur));
    }

    [Fact]
    public void ABlurEffectWorksAtTheDownsampledSizeWithTheBlurPassesAndReturnsEveryTemporary()
    {
        var camera = NewCamera();
        var blur = camera.SceneObject.AddComponent<Blur>();
        Assert.True(blur.IsSupported);
        Assert.Same(blur.BlurMaterial, Assert.Single(blur.CreatedMaterials));
        _host.Step();
        Assert.Equal(2, blur.Checks); // on activation, and once more in the first frame
        Assert.Single(blur.CreatedMaterials); // the material already uses the shader: kept, not made again

        var source = new RenderTexture(100, 61);
        var destination = new RenderTexture(100, 61);
        camera.RenderPostProcessing(source, destination);

        var blits = Graphics.RecordedBlits;
        // Downsample is pass 0, then vertical 1 and horizontal 2 for each of the two rounds. The
        // last 0 belongs to the plain copy, which has no material.
        Assert.Equal([0, 1, 2, 1, 2, 0], blits.Select(b => b.Pass));
        Assert.All(blits.Take(5), b => Assert.Equal((50, 30), (b.Destination!.Width, b.Destination.Height)));
        // 0.5 comes from the downsample; after it each round's value appears twice, 3 * 0.5 + 0 =
        // 1.5 and 3 * 0.5 + 1 = 2.5. The records must hold snapshots, since one material is
        // changed between draws.
        Assert.Equal([0.5f, 1.5f, 1.5f, 2.5f, 2.5f],
            blits.Take(5).Select(b => b.MaterialState!.GetVector(ImageShaders.BlurParameter).X));
        Assert.Null(blits[^1].Material);
        Assert.Same(destination, blits[^1].Destination);
        Assert.Equal(0, RenderTexture.LentTemporaryCount);
    }

    [Fact]
    public void AnUnsupportedOrMissingBlurShaderSwitchesTheEffectOffSoItOnlyCopies()
    {
        var camera = NewCamera();
        // Resources are checked on activation, so the object stays inactive until the unsupported
        // shader is in place.
        camera.SceneObject.SetActive(false);
        var blur = camera.SceneObject.AddComponent<Blur>();
        blur.BlurShader = Shader.Register("Content/TooFancy", 5, isSupported: false);
        camera.SceneObject.SetActive(true);

        Assert.False(blur.IsSupported);
        Assert.Null(blur.BlurMaterial);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "Content/TooFancy"));
        var source = new RenderTexture(32, 32);
        var destination = new RenderTexture(32, 32);
        camera.RenderPostProcessing(source, destination);
        var copy = Assert.Single(Graphics.RecordedBlits);
        Assert.Equal((source, destination, null), ((RenderTexture)copy.Source, copy.Destination, copy.Material));

        blur.BlurShader = null;
        // Switching the object off and on makes the effect check its resources again, this time
        // with no shader.
        blur.SceneObject.SetActive(false);
        blur.SceneObject.SetActive(true);
        Assert.False(blur.IsSupported);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "missing shader"));
    }
}
