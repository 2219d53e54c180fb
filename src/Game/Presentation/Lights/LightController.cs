using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// Eases the light on the same object toward a target colour and intensity in game time. The controller sleeps
/// (disabled, so it costs nothing) until a change with a speed wakes it, and falls asleep again once the light has
/// reached both targets.
/// </summary>
public class LightController : Component
{
    public const string TAG = "LightController: ";

    /// <summary>The light on the same object, found at creation.</summary>
    public Light? _Light;

    /// <summary>The light's colour and intensity when the controller was created.</summary>
    public Color _DefaultColor = Color.White;
    public float _DefaultIntensity = 1f;

    /// <summary>Values applied last.</summary>
    public Color _CurrentColor = Color.White;
    public float _CurrentIntensity = 1f;

    /// <summary>Targets of the easing.</summary>
    public Color _DesiredColor = Color.White;
    public float _DesiredIntensity = 1f;

    /// <summary>Easing factors per second of game time.</summary>
    public float _ColorSpeed = 1f;
    public float _IntensitySpeed = 1f;

    protected override void OnCreate()
    {
        _Light = GetComponent<Light>();
        if (_Light is not null)
        {
            _DefaultColor = _Light.Color;
            _DefaultIntensity = _Light.Intensity;
        }
        ResetToDefaultsInternal();
        Enabled = false;
    }

    protected override void Tick()
    {
        var dt = GameTime.deltaTime;
        _CurrentColor = Approach(_CurrentColor, _DesiredColor, dt * _ColorSpeed);
        _CurrentIntensity = Approach(_CurrentIntensity, _DesiredIntensity, dt * _IntensitySpeed);
        Apply();
        // Asleep only once the colour itself has arrived: two colours of equal brightness still differ.
        if (_CurrentColor == _DesiredColor && _CurrentIntensity == _DesiredIntensity) Enabled = false;
    }

    protected override void OnDestroyed() { }

    /// <summary>Sets the colour at once; the controller's sleep state does not change.</summary>
    public void SetColor(Color c)
    {
        _DesiredColor = c;
        _CurrentColor = c;
        _ColorSpeed = 1f;
        if (_Light is not null) _Light.Color = c;
    }

    /// <summary>Sets the intensity at once; the controller's sleep state does not change.</summary>
    public void SetIntensity(float i)
    {
        _IntensitySpeed = 1f;
        _DesiredIntensity = i;
        _CurrentIntensity = i;
        if (_Light is not null) _Light.Intensity = i;
    }

    /// <summary>Eases the colour toward <paramref name="c"/> by <paramref name="speed"/> per second.</summary>
    public void SetColor(Color c, float speed)
    {
        _DesiredColor = c;
        _ColorSpeed = speed;
        Enabled = true;
    }

    /// <summary>Eases the intensity toward <paramref name="i"/> by <paramref name="speed"/> per second.</summary>
    public void SetIntensity(float i, float speed)
    {
        _DesiredIntensity = i;
        _IntensitySpeed = speed;
        Enabled = true;
    }

    public Color GetDefaultColor() => _DefaultColor;

    public float GetDefaultIntensity() => _DefaultIntensity;

    /// <summary>
    /// Aims both targets at the values recorded at creation. The controller is not woken: the easing starts with
    /// the next change that has a speed.
    /// </summary>
    public void ResetToDefaults(float speed)
    {
        _DesiredColor = _DefaultColor;
        _DesiredIntensity = _DefaultIntensity;
        _ColorSpeed = speed;
        _IntensitySpeed = speed;
    }

    /// <summary>Puts the light, the current values and the targets at the defaults at once.</summary>
    public void ResetToDefaultsInternal()
    {
        _CurrentColor = _DefaultColor;
        _DesiredColor = _DefaultColor;
        _CurrentIntensity = _DefaultIntensity;
        _DesiredIntensity = _DefaultIntensity;
        Apply();
    }

    private void Apply()
    {
        if (_Light is null) return;
        _Light.Color = _CurrentColor;
        _Light.Intensity = _CurrentIntensity;
    }

    private static Color Approach(Color from, Color to, float t) =>
        new(Approach(from.r, to.r, t), Approach(from.g, to.g, t), Approach(from.b, to.b, t), Approach(from.a, to.a, t));

    // A linear step toward the target. Easing by a fraction only ever halves the distance so far: once the value is
    // within an invisible distance of the target, or a step no longer moves it at float precision, it is put on
    // the target, so that the easing ends and the controller can sleep instead of stalling just short of it.
    // A factor that is not a positive number (a zero frame with an infinite speed) leaves the value where it is.
    private const float ArrivalDistance = 1e-5f;

    private static float Approach(float from, float to, float t)
    {
        if (!(t > 0f)) return from;
        var next = Mathx.Lerp(from, to, t);
        return next == from || MathF.Abs(to - next) <= ArrivalDistance ? to : next;
    }
}
