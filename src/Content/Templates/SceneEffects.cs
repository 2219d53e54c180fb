using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Presentation.Lights;
using Our.Game.Presentation.RTCameras;

namespace Our.Content.Templates;

/// <summary>
/// The small life of the battle scenes: the sun that brightens and dims a little as if clouds passed, and the idle
/// sways of the battle cameras, far too small to move a target but enough that the field never looks frozen.
/// </summary>
public static class SceneEffects
{
    /// <summary>The range of the sun's intensity, and the average seconds between two changes.</summary>
    public const float SunMin = 0.94f, SunMax = 1.12f, SunInterval = 4f;

    /// <summary>
    /// Makes <paramref name="sun"/> (the object of the scene's directional light) the scene's main light, wandering
    /// between <see cref="SunMin"/> and <see cref="SunMax"/>.
    /// </summary>
    public static void AddSunFlicker(SceneObject sun)
    {
        sun.AddComponent<MainLightController>();
        var flicker = sun.AddComponent<MainLightRandomizer>();
        flicker._MinIntensity = SunMin;
        flicker._MaxIntensity = SunMax;
        flicker._AvgChangeInterval = SunInterval;
    }

    /// <summary>
    /// The overview camera's sway: a slow drift through four tilts of a third of a degree round its rest, one after
    /// the other without a pause (the rig above it pans and zooms; the sway only turns the camera).
    /// </summary>
    public static RandomCameraShake AddOverviewSway(SceneObject camera)
    {
        var sway = camera.AddComponent<RandomCameraShake>();
        sway.AngleOffsets = [new(0.3f, 0.2f, 0f), new(-0.2f, 0.35f, 0.1f), new(0.25f, -0.3f, -0.1f), new(-0.3f, -0.15f, 0f)];
        sway.MovementDuration = 6f;
        sway.UseRandomKeys = true;
        return sway;
    }

    /// <summary>
    /// The orbit camera's sway: it rests, then eases to another of three poses a few centimetres and a degree apart,
    /// as a camera held by hand does.
    /// </summary>
    public static DelayedCameraShake AddOrbitSway(SceneObject camera)
    {
        var sway = camera.AddComponent<DelayedCameraShake>();
        sway.AngleOffsets =
        [
            new DelayedCameraShake.CameraPosition { _Position = Vector3.Zero, _Rotation = Quaternion.Identity },
            new DelayedCameraShake.CameraPosition { _Position = new Vector3(0.04f, 0.03f, 0f), _Rotation = Euler(0.8f, -0.6f, 0.2f) },
            new DelayedCameraShake.CameraPosition { _Position = new Vector3(-0.03f, -0.02f, 0f), _Rotation = Euler(-0.5f, 0.7f, -0.2f) },
        ];
        sway.MovementDuration = 2.5f;
        sway.DelayDuration = 3f;
        return sway;
    }

    /// <summary>
    /// The overview camera's backdrop blur, off until a screen that blurs the field behind it opens
    /// (<see cref="ScreenBackdropBlur"/>): a quarter-size picture blurred twice, so it stays cheap at any window size.
    /// </summary>
    public static SelectiveBlur AddBackdropBlur(SceneObject camera)
    {
        var blur = camera.AddComponent<SelectiveBlur>();
        blur.Enabled = false;
        blur._BlurShader = Shader.Find(ImageShaders.Blur);
        blur._DownsampleFactor = 2;
        blur._BlurSize = 2.5f;
        blur._BlurIterations = 2;
        blur._BlurType = SelectiveBlur.EBlurType.StandardGauss;
        return blur;
    }

    private static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);
}
