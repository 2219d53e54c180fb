using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Presentation.RTCameras;

namespace Our.Game.UI.Screens;

/// <summary>
/// On a screen's object: while the screen is open, the main camera's <see cref="SelectiveBlur"/> is switched on, so
/// the scene shows blurred through the screen's translucent backdrop; once it closes, the blur goes off again (and
/// costs nothing). A camera that takes over while the screen is open gets the blur instead.
/// </summary>
public class ScreenBackdropBlur : Component
{
    public const string TAG = "ScreenBackdropBlur: ";

    [NonCopied] private UIScreen? _Screen;
    [NonCopied] private SelectiveBlur? _Blur;

    /// <summary>The blur this switch holds on, if any.</summary>
    public SelectiveBlur? ActiveBlur => EngineObject.IsAlive(_Blur) ? _Blur : null;

    protected override void OnCreate()
    {
        _Screen = GetComponent<UIScreen>();
        if (_Screen is null) Debug.LogError(TAG + "no screen on " + SceneObject.Name);
    }

    protected override void Tick()
    {
        var wanted = EngineObject.IsAlive(_Screen) && _Screen!.IsOpened() ? Camera.Main?.GetComponent<SelectiveBlur>() : null;
        if (ReferenceEquals(wanted, ActiveBlur)) return;
        Release();
        _Blur = wanted;
        if (_Blur is not null) _Blur.Enabled = true;
    }

    protected override void OnDeactivated() => Release();

    private void Release()
    {
        if (ActiveBlur is { } blur) blur.Enabled = false;
        _Blur = null;
    }
}
