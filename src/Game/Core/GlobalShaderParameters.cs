using Our.Engine.Rendering;

namespace Our.Game.Core;

/// <summary>The four global shader floats that every material can read; all 0 when a scene controller starts.</summary>
public static class GlobalShaderParameters
{
    public const string ReflectionIntensityReduction = "_Global_ReflIntensity";
    public const string VRFakeFov = "_Global_VRFakeFov";
    public const string VRPlayerSphereSeparation = "_Global_VRSphereSeparation";
    public const string VRPlayerHeadRoll = "_Global_VRHeadRollRotation";

    public static void SetGlobalReflectionIntensityReduction(float value) => Shader.SetGlobalFloat(ReflectionIntensityReduction, value);

    public static void SetGlobalVRFakeFov(float value) => Shader.SetGlobalFloat(VRFakeFov, value);

    public static void SetGlobalVRPlayerSphereSeparation(float value) => Shader.SetGlobalFloat(VRPlayerSphereSeparation, value);

    public static void SetGlobalVRPlayerHeadRoll(float value) => Shader.SetGlobalFloat(VRPlayerHeadRoll, value);

    /// <summary>All four back to 0, in the order of the setters above.</summary>
    public static void ResetAll()
    {
        SetGlobalReflectionIntensityReduction(0f);
        SetGlobalVRFakeFov(0f);
        SetGlobalVRPlayerSphereSeparation(0f);
        SetGlobalVRPlayerHeadRoll(0f);
    }
}
