using System.Globalization;
using Our.Engine;
using Our.Game.Core.Save;
using Our.Game.Flow;
using Our.Game.Platform;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Platform;
using Our.Game.UI;
using Our.Game.UI.Screens;

namespace Our.Game.Screens.FlowActions;

/// <summary>
/// Opens one of the game's screens (result, versus, the Android-version notice, help, terms of service) and either
/// lets the flow on at once or waits for that screen's closed event. The notice and the help screen can be limited to
/// once per <see cref="_RealtimeHoursScreenOpenDelay"/> real hours through a time stamp kept in the save.
/// </summary>
public class SceneFlowActionOpenScreen : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionOpenScreen: ";

    public const string NoticeSaveKey = "NOUGATW";
    public const string HelpSaveKey = "HELPSTART";
    public const int AndroidPlatform = 11;
    public const int NoticeMinimumOSVersion = 24;

    public enum EOperation
    {
        OpenResultScreen = 0,
        OpenVersusScreen = 1,
        OpenUpgrades = 2,
        OpenNougatIfNeeded = 3,
        OpenHelp = 5,
        OpenTOSScreenIfNeeded = 6,
    }

    public EOperation _Operation = EOperation.OpenResultScreen;
    public bool _BlockUntilScreenClosed = true;
    public float _RealtimeHoursScreenOpenDelay;

    [NonCopied] public UIScreen? _OpenedScreen;

    protected override void OnActivated()
    {
        base.OnActivated();
        var screen = _Operation switch
        {
            EOperation.OpenResultScreen => Open(QXResultScreen.Get()),
            EOperation.OpenVersusScreen => Open(QXVersusScreen.Get()),
            EOperation.OpenNougatIfNeeded => OpenNotice(),
            EOperation.OpenHelp => OpenTimed(HelpSaveKey, HelpScreen.Get()),
            EOperation.OpenTOSScreenIfNeeded => TermsOfServiceScreen.HasAcceptedTOS() ? null : Open(TermsOfServiceScreen.Get()),
            _ => null,
        };
        if (screen is not null && _BlockUntilScreenClosed)
        {
            _OpenedScreen = screen;
            screen._OnScreenClosed += OnScreenClosed;
            return;
        }
        SetState(ActionState.Succeeded);
    }

    protected override void OnDeactivated()
    {
        if (_OpenedScreen is not null && IsAlive(_OpenedScreen)) _OpenedScreen._OnScreenClosed -= OnScreenClosed;
        _OpenedScreen = null;
        base.OnDeactivated();
    }

    /// <summary>The opened screen closed: the flow goes on.</summary>
    public void OnScreenClosed(UIScreen screen)
    {
        screen._OnScreenClosed -= OnScreenClosed;
        if (screen != _OpenedScreen) return;
        _OpenedScreen = null;
        SetState(ActionState.Succeeded);
    }

    private static UIScreen? Open(UIScreen? screen)
    {
        if (screen is null) return null;
        screen.OpenScreen();
        return screen;
    }

    private UIScreen? OpenNotice()
    {
        var platform = PlatformController.Get();
        if (platform is null || platform.GetRutimePlatform() != AndroidPlatform || platform.GetOSVersion() < NoticeMinimumOSVersion) return null;
        return OpenTimed(NoticeSaveKey, NougatWarningScreen.Get());
    }

    private UIScreen? OpenTimed(string saveKey, UIScreen? screen)
    {
        if (_RealtimeHoursScreenOpenDelay != 0f && !ShouldOpenScreen(saveKey)) return null;
        SaveScreenOpenedTimestamp(saveKey);
        return Open(screen);
    }

    /// <summary>Whether more than the delay's hours have passed since the time stamp under <paramref name="saveKey"/>; a key never written allows it.</summary>
    public bool ShouldOpenScreen(string saveKey)
    {
        var stored = GameSaveController.Get()?.GetString(saveKey, "") ?? "";
        var last = ReadTimestamp(stored);
        var hours = (PlatformController.GetTime().ToUniversalTime() - last).TotalHours;
        return hours > _RealtimeHoursScreenOpenDelay;
    }

    /// <summary>Stores the current UTC time under <paramref name="saveKey"/>, as the decimal text of its binary form.</summary>
    public void SaveScreenOpenedTimestamp(string saveKey)
    {
        var now = DateTime.SpecifyKind(PlatformController.GetTime().ToUniversalTime(), DateTimeKind.Utc);
        GameSaveController.Get()?.SetString(saveKey, now.ToBinary().ToString(CultureInfo.InvariantCulture));
    }

    // A missing, unreadable or out-of-range value reads as the year 1.
    private static DateTime ReadTimestamp(string stored)
    {
        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary)) return DateTime.MinValue;
        try
        {
            var date = DateTime.FromBinary(binary);
            return date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : DateTime.SpecifyKind(date, DateTimeKind.Utc);
        }
        catch (ArgumentException)
        {
            return DateTime.MinValue;
        }
    }
}
