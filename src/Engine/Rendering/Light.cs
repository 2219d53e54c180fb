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
            var lights = Live.Items;
            for (var i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            }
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

    /// <summary>The scene's light probes, or null when it has none. Stored for content; lighting does not use them.</summary>
    public static LightProbes? LightProbes { get; set; }

    public static void Reset()
    {
        LightProbes = null;
        AmbientLight = DefaultAmbient;
        AmbientIntensity = 1f;
        FallbackLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        FallbackLightColor = new Color(0.6f, 0.6f, 0.6f);
    }
}

/// <summary>
/// A set of light-probe positions with one ambient colour each. Lighting does not sample them; the set is kept so
/// that content can store, copy and install probes on a scene.
/// </summary>
public sealed class LightProbes : Asset
{
    private Vector3[] _positions;
    private Color[] _colors;

    public LightProbes(IReadOnlyList<Vector3>? positions = null, IReadOnlyList<Color>? colors = null)
    {
        _positions = positions?.ToArray() ?? [];
        _colors = new Color[_positions.Length];
        for (var i = 0; i < _colors.Length; i++) _colors[i] = colors is not null && i < colors.Count ? colors[i] : Color.White;
    }

    public int Count => _positions.Length;

    /// <summary>Probe positions in world space (a copy; assign to replace them, colours of new probes are white).</summary>
    public Vector3[] Positions
    {
        get => (Vector3[])_positions.Clone();
        set
        {
            var positions = value?.ToArray() ?? [];
            var colors = new Color[positions.Length];
            for (var i = 0; i < colors.Length; i++) colors[i] = i < _colors.Length ? _colors[i] : Color.White;
            _positions = positions;
            _colors = colors;
        }
    }

    /// <summary>Ambient colour of each probe (a copy).</summary>
    public Color[] Colors => (Color[])_colors.Clone();

    /// <summary>An independent copy: changing it leaves this set as it is.</summary>
    public LightProbes Copy() => new(_positions, _colors);
}
