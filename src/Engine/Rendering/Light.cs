using System.Numerics;

namespace Our.Engine.Rendering;

public enum LightType
{
    Directional,
}

/// <summary>
/// A directional light shining along the object's forward. The backend lights with the brightest live one;
/// light probes are not modelled.
/// </summary>
public class Light : Component
{
    private static readonly LiveSet<Light> Live = new();

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Layers lit by this light.</summary>
    public int CullingMask { get; set; } = Layers.Everything;

    /// <summary>Direction the light travels (world space).</summary>
    public Vector3 Direction => Transform.Forward;

    public static IReadOnlyList<Light> AllLights => Live.Items;

    /// <summary>The live directional light with the highest intensity, or null.</summary>
    public static Light? Main
    {
        get
        {
            Light? best = null;
            foreach (var l in Live.Items)
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    protected override void OnActivated() => Live.Add(this);
    protected override void OnDeactivated() => Live.Remove(this);
    protected override void OnDestroyed() => Live.Remove(this);
}

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    private static readonly Color DefaultAmbient = new(0.35f, 0.35f, 0.4f);

    static RenderSettings()
    {
        Runtime.RegisterStaticReset(Reset);
    }

    /// <summary>Light added to every lit surface regardless of its orientation.</summary>
    public static Color AmbientLight { get; set; } = DefaultAmbient;

    public static float AmbientIntensity { get; set; } = 1f;

    /// <summary>Direction and colour used when no light is live (straight down, dim white).</summary>
    public static Vector3 FallbackLightDirection { get; set; } = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    public static Color FallbackLightColor { get; set; } = new(0.6f, 0.6f, 0.6f);

    public static void Reset()
    {
        AmbientLight = DefaultAmbient;
        AmbientIntensity = 1f;
        FallbackLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        FallbackLightColor = new Color(0.6f, 0.6f, 0.6f);
    }
}
