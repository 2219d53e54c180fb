using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI.InputModules;

/// <summary>
/// Plays the interface click sound from the hooks of the <see cref="TouchInputModule"/> on its own object: on
/// press for pressed objects, or on release for objects whose <see cref="DefaultUISoundOverride"/> asks for clicks
/// only. Without an override the default sound plays only for the toolkit's standard buttons unless
/// <see cref="_AllowOnButtonsOnly"/> is off.
/// </summary>
public class DefaultUISoundModule : Component
{
    public const string TAG = "DefaultUISoundModule: ";

    public string _DefaultButtonPressSoundID = "click_common";

    public bool _AllowOnButtonsOnly = true;

    [NonCopied] private TouchInputModule? _Module;

    protected override void OnActivated()
    {
        _Module = GetComponent<TouchInputModule>();
        if (_Module is null)
        {
            Debug.LogError(TAG + "No TouchInputModule on object: " + SceneObject.Name);
            return;
        }
        _Module._OnPointerDownEventProcessed += OnPointerDownProcessed;
        _Module._OnPointerUpEventProcessed += OnPointerUpProcessed;
    }

    protected override void OnDeactivated()
    {
        if (_Module is null) return;
        _Module._OnPointerDownEventProcessed -= OnPointerDownProcessed;
        _Module._OnPointerUpEventProcessed -= OnPointerUpProcessed;
        _Module = null;
    }

    private void OnPointerDownProcessed(PointerEventData pointerEvent)
    {
        var pressed = pointerEvent.PointerPress;
        if (!IsAlive(pressed)) return;
        var soundOverride = pressed.GetComponent<DefaultUISoundOverride>();
        if (soundOverride is null)
        {
            PlayDefaultSound(pressed);
            return;
        }
        if (soundOverride.EventType == DefaultUISoundOverride.EEventType.ClickOnly) return;
        PlayOverrideSound(soundOverride, pressed);
    }

    private void OnPointerUpProcessed(PointerEventData pointerEvent)
    {
        var pressed = pointerEvent.PointerPress;
        if (!IsAlive(pressed) || pointerEvent.Dragging) return;
        var soundOverride = pressed.GetComponent<DefaultUISoundOverride>();
        if (soundOverride is null || soundOverride.EventType != DefaultUISoundOverride.EEventType.ClickOnly) return;
        PlayOverrideSound(soundOverride, pressed);
    }

    private void PlayOverrideSound(DefaultUISoundOverride soundOverride, SceneObject pressed)
    {
        var id = soundOverride.GetSoundID();
        if (string.IsNullOrEmpty(id)) PlayDefaultSound(pressed);
        else AudioController.Get()?.PlaySound(id);
    }

    private void PlayDefaultSound(SceneObject pressed)
    {
        if (_AllowOnButtonsOnly && pressed.GetComponent<Button>() is null) return;
        AudioController.Get()?.PlaySound(_DefaultButtonPressSoundID);
    }
}
