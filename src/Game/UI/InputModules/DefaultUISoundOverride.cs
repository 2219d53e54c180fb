using Our.Engine;

namespace Our.Game.UI.InputModules;

/// <summary>
/// Changes the click sound of the pressable object it sits on: its own sound ID (empty: the default sound), and
/// whether it sounds on press (<see cref="EEventType.All"/>) or only on a release that was not a drag
/// (<see cref="EEventType.ClickOnly"/>).
/// </summary>
public class DefaultUISoundOverride : Component
{
    public const string TAG = "DefaultUISoundOverride: ";

    public enum EEventType
    {
        All = 0,
        ClickOnly = 1,
    }

    public string _DefaultUISoundOverrideID = "";

    public EEventType _EventType = EEventType.All;

    public EEventType EventType => _EventType;

    public string GetSoundID() => _DefaultUISoundOverrideID;
}
