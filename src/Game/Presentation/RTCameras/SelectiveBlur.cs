using System.Numerics;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Game.Presentation.RTCameras;

/// <summary>
/// Image effect that blurs the camera's picture: the image is downsampled, blurred by iterated two-pass
/// (vertical then horizontal) passes of the blur shader, and either replaces the picture or, with the apply shader,
/// is blended back over the sharp picture.
/// </summary>
public class SelectiveBlur : ScreenPostProcessBase
{
    public const string TAG = "SelectiveBlur: ";

    /// <summary>Which pair of blur passes is drawn.</summary>
    public enum EBlurType
    {
        StandardGauss = 0,
        SgxGauss = 1,
    }

    // Passes of the blur shader.
    private const int DownsamplePass = 0;
    private const int StandardVerticalPass = 1;
    private const int StandardHorizontalPass = 2;
    private const int SgxVerticalPass = 3;
    private const int SgxHorizontalPass = 4;
    private const int LowQualityDownsamplePass = 5;

    // Beyond this the working image is one pixel anyway.
    private const int MaxDownsampleFactor = 30;

    /// <summary>The blurred image is (width >> factor) by (height >> factor).</summary>
    public int _DownsampleFactor = 1;

    /// <summary>Spread of the blur taps.</summary>
    public float _BlurSize = 3f;

    /// <summary>Number of two-pass blur iterations.</summary>
    public int _BlurIterations = 2;

    /// <summary>How much of the blurred image the apply pass shows over the sharp one.</summary>
    public float _ApplyIntensity = 1f;

    /// <summary>Threshold handed to the downsample pass.</summary>
    public float _HighPassFilter = 0.5f;

    /// <summary>Selects the cheap downsample pass.</summary>
    public bool _LowQualityDownsampling;

    public EBlurType _BlurType = EBlurType.StandardGauss;

    public Shader? _BlurShader;
    public Material? _BlurMaterial;

    /// <summary>Optional: the shader that blends the blurred image over the source.</summary>
    public Shader? _ApplyShader;
    public Material? _ApplyMaterial;

    /// <summary>Blend the blurred image over the source instead of replacing it.</summary>
    public bool _UseApply;

    public override bool CheckResources()
    {
        CheckSupport(false);
        if (_BlurShader is null)
        {
            Debug.LogWarning(TAG + "Blur shader is not selected.");
            return false;
        }
        _BlurMaterial = CheckShaderAndCreateMaterial(_BlurShader, _BlurMaterial);
        if (_BlurMaterial is null) return false;
        if (_ApplyShader is not null) _ApplyMaterial = CheckShaderAndCreateMaterial(_ApplyShader, _ApplyMaterial);
        if (_IsSupported) return true;
        ReportAutoDisable();
        return false;
    }

    public override void OnPostProcessImage(RenderTexture source, RenderTexture destination)
    {
        var blur = _BlurMaterial;
        if (!_IsSupported || blur is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        var factor = Math.Clamp(_DownsampleFactor, 0, MaxDownsampleFactor);
        var widthFactor = 1f / (1 << factor);
        source.Filtered = true;
        var width = Math.Max(1, source.Width >> factor);
        var height = Math.Max(1, source.Height >> factor);

        blur.SetVector(ImageShaders.BlurParameter, new Vector4(_HighPassFilter, 0f, 0f, 0f));
        var a = Working(width, height, source.Format);
        Graphics.Blit(source, a, blur, _LowQualityDownsampling ? LowQualityDownsamplePass : DownsamplePass);

        var sgx = _BlurType == EBlurType.SgxGauss;
        var spread = _BlurSize * widthFactor;
        for (var i = 0; i < _BlurIterations; i++)
        {
            blur.SetVector(ImageShaders.BlurParameter, new Vector4(spread + i, -spread - i, 0f, 0f));
            var b = Working(width, height, source.Format);
            Graphics.Blit(a, b, blur, sgx ? SgxVerticalPass : StandardVerticalPass);
            RenderTexture.ReleaseTemporary(a);
            a = Working(width, height, source.Format);
            Graphics.Blit(b, a, blur, sgx ? SgxHorizontalPass : StandardHorizontalPass);
            RenderTexture.ReleaseTemporary(b);
        }

        if (_UseApply && _ApplyMaterial is { } apply)
        {
            apply.SetFloat(ImageShaders.Intensity, _ApplyIntensity);
            apply.SetTexture(ImageShaders.OtherTexture, a);
            Graphics.Blit(source, destination, apply, 0);
            // The pooled image goes back now: keep the material from pointing at it.
            apply.SetTexture(ImageShaders.OtherTexture, null);
        }
        else
        {
            Graphics.Blit(a, destination);
        }
        RenderTexture.ReleaseTemporary(a);
    }

    private static RenderTexture Working(int width, int height, RenderTextureFormat format)
    {
        var rt = RenderTexture.GetTemporary(width, height, 0, format);
        rt.Filtered = true;
        return rt;
    }
}
