namespace Our.Engine.Rendering;

/// <summary>
/// The backend's image shaders: full-target passes drawn by <see cref="Graphics.Blit(Texture, RenderTexture?, Material?, int)"/>.
/// Every pass samples the blit's source as <c>_MainTex</c> and knows the size of one source texel.
/// </summary>
public static class ImageShaders
{
    /// <summary>Plain copy of the source (one pass).</summary>
    public const string Copy = "Our/Image/Copy";

    /// <summary>
    /// Separable blur, six passes (see the pass constants). The vector <see cref="BlurParameter"/> steers them:
    /// for the blur passes x is the spread of the taps in texels of the source (the taps lie at -3..3 times it; the
    /// sign of y is ignored); the downsample passes average the source into a smaller target and ignore it.
    /// </summary>
    public const string Blur = "Our/Image/Blur";

    public const int BlurPassCount = 6;

    /// <summary>Downsample: four bilinear taps around each target pixel.</summary>
    public const int BlurDownsample = 0;

    /// <summary>Seven-tap Gaussian along the vertical axis.</summary>
    public const int BlurVertical = 1;

    /// <summary>Seven-tap Gaussian along the horizontal axis.</summary>
    public const int BlurHorizontal = 2;

    /// <summary>Cheaper five-tap variant along the vertical axis.</summary>
    public const int BlurVerticalFast = 3;

    /// <summary>Cheaper five-tap variant along the horizontal axis.</summary>
    public const int BlurHorizontalFast = 4;

    /// <summary>Cheap downsample: one bilinear tap per target pixel.</summary>
    public const int BlurDownsampleLowQuality = 5;

    /// <summary>Vector parameter of the blur passes.</summary>
    public const string BlurParameter = "_Parameter";

    /// <summary>
    /// Blends a second image over the source (one pass): result = lerp(source, <see cref="OtherTexture"/>,
    /// clamp(<see cref="Intensity"/>, 0, 1)).
    /// </summary>
    public const string BlurApply = "Our/Image/BlurApply";

    /// <summary>Texture parameter of <see cref="BlurApply"/>: the image blended over the source.</summary>
    public const string OtherTexture = "_OtherTex";

    /// <summary>Float parameter of <see cref="BlurApply"/>: how much of the other image shows (0..1, default 1).</summary>
    public const string Intensity = "_Intensity";
}

/// <summary>What the backend offers to image effects. Set by the backend while a window is open.</summary>
public interface IGraphicsDevice
{
    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (the window when null) with one
    /// pass of the material's shader (a plain copy without a material), replacing what was there.
    /// </summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, int pass);

    /// <summary>True when the device can run the shader.</summary>
    bool IsShaderSupported(Shader shader);

    bool SupportsRenderTextureFormat(RenderTextureFormat format);

    bool SupportsComputeShaders { get; }

    /// <summary>
    /// The current picture of <paramref name="source"/> (row 0 at the top), or none when the device cannot read it
    /// back. A render texture nothing has drawn into yet reads as its initial colour.
    /// </summary>
    Color[]? ReadPixels(RenderTexture source) => null;
}

/// <summary>One pass of a blit, as recorded without a graphics device.</summary>
public sealed class BlitRecord
{
    internal BlitRecord(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        Source = source;
        Destination = destination;
        Material = material;
        Pass = pass;
        MaterialState = material is null ? null : new Material(material);
    }

    public Texture Source { get; }

    /// <summary>The target; null for the window.</summary>
    public RenderTexture? Destination { get; }

    /// <summary>The material drawn with; null for a plain copy.</summary>
    public Material? Material { get; }

    /// <summary>A copy of the material as it was at the time of the blit (its parameters then).</summary>
    public Material? MaterialState { get; }

    /// <summary>The pass drawn (0 for a plain copy).</summary>
    public int Pass { get; }

    /// <summary>The shader drawn with (<see cref="ImageShaders.Copy"/> for a plain copy).</summary>
    public string ShaderName => Material?.ShaderName ?? ImageShaders.Copy;

    public override string ToString() => $"{Source.Name} -> {Destination?.Name ?? "window"} ({ShaderName} pass {Pass})";
}

/// <summary>
/// Full-target drawing of images for post-processing. The backend performs blits while it draws a frame; without a
/// graphics device (headless) each pass is recorded in <see cref="RecordedBlits"/> instead.
/// </summary>
public static class Graphics
{
    private const int MaxRecorded = 4096;
    private static readonly List<BlitRecord> Recorded = new();

    static Graphics()
    {
        Runtime.RegisterStaticReset(Recorded.Clear);
    }

    /// <summary>The backend's device; null when headless.</summary>
    public static IGraphicsDevice? Device { get; set; }

    /// <summary>Blits done without a device, oldest first (the most recent few thousand).</summary>
    public static IReadOnlyList<BlitRecord> RecordedBlits => Recorded;

    public static void ClearRecordedBlits() => Recorded.Clear();

    public static bool SupportsComputeShaders => Device?.SupportsComputeShaders ?? false;

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) => Device?.SupportsRenderTextureFormat(format) ?? true;

    /// <summary>The current picture of a render texture (row 0 at the top); none without a device that reads back.</summary>
    public static Color[]? ReadPixels(RenderTexture source) => Device?.ReadPixels(source);

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (the window when null).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (the window when null) with
    /// pass <paramref name="pass"/> of the material's shader, or with every pass in turn for -1. Without a material
    /// the source is copied. The source is the shader's <c>_MainTex</c>; the material's other parameters (and the
    /// global ones it lacks) feed the shader's uniforms of the same names.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, destination))
        {
            Log.Error($"Graphics.Blit: {source.Name} cannot be drawn into itself");
            return;
        }
        if (material is null)
        {
            Perform(source, destination, null, 0);
            return;
        }
        var passes = material.PassCount;
        if (pass >= passes || pass < -1)
        {
            Log.Error($"Graphics.Blit: the shader {material.ShaderName} has no pass {pass}");
            return;
        }
        if (pass >= 0)
        {
            Perform(source, destination, material, pass);
            return;
        }
        for (var p = 0; p < passes; p++) Perform(source, destination, material, p);
    }

    private static void Perform(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        if (Device is { } device)
        {
            device.Blit(source, destination, material, pass);
            return;
        }
        if (Recorded.Count >= MaxRecorded) Recorded.RemoveRange(0, MaxRecorded / 2);
        Recorded.Add(new BlitRecord(source, destination, material, pass));
    }
}
