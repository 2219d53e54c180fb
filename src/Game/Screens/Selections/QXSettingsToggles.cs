/*
 * Connects toggle buttons to settings stored in the player data. Each toggle overrides two
 * methods: GetSavedToggleState turns the stored value into a state number, and SaveToggleState
 * writes _CurrentState back. The reads and writes go to the player data of GameController, the
 * on/off toggles and all saves by way of QXSettingsToggle. The on/off pairs must keep the same
 * inversion in both directions, or a saved setting would come back flipped.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

// The toggles of the player's settings. The four on/off settings are shown inverted: state 0 means the setting is on.

public class QXUIOurToggleHealthBars : UIOurToggle
{
    public new const string TAG = "QXUIOurToggleHealthBars: ";

    public override int GetSavedToggleState() => QXSettingsToggle.Inverted(d => d.AllowHealthbars);

    /// <summary>
    /// State 0 stores true and any other state false, the mirror of Inverted above.
    /// </summary>
    public override void SaveToggleState() => QXSettingsToggle.Save(d => d.AllowHealthbars = _CurrentState == 0);
}

public class QXUIOurToggleMapRotation : UIOurToggle
{
    public new const string TAG = "QXUIOurToggleMapRotation: ";

    public override int GetSavedToggleState() => QXSettingsToggle.Inverted(d => d.AllowAutomaticMapProgression);

    public override void SaveToggleState() => QXSettingsToggle.Save(d => d.AllowAutomaticMapProgression = _CurrentState == 0);
}

public class QXUIOurTogglePrivacyMatchAnalytics : UIOurToggle
{
    public new const string TAG = "QXUIOurTogglePrivacyMatchAnalytics: ";

    public override int GetSavedToggleState() => QXSettingsToggle.Inverted(d => d.SendMatchAnalytics);

    public override void SaveToggleState() => QXSettingsToggle.Save(d => d.SendMatchAnalytics = _CurrentState == 0);
}

public class QXUIOurTogglePrivacyProgression : UIOurToggle
{
    public new const string TAG = "QXUIOurTogglePrivacyProgression: ";

    public override int GetSavedToggleState() => QXSettingsToggle.Inverted(d => d.SendProgressionAnalytics);

    public override void SaveToggleState() => QXSettingsToggle.Save(d => d.SendProgressionAnalytics = _CurrentState == 0);
}

/// <summary>The render resolution: its states index the progress's resolution coefficients.</summary>
public class QXUIOurToggleResolution : UIOurToggle
{
    public new const string TAG = "QXUIOurToggleResolution: ";

    /// <summary>
    /// The state number is stored as it is, without inversion; state 0 stands in when there is no
    /// player data.
    /// </summary>
    public override int GetSavedToggleState() => GameController.Get()?._PlayerData?.GameResolutionSettings ?? 0;

    public override void SaveToggleState() => QXSettingsToggle.Save(d => d.GameResolutionSettings = _CurrentState);
}

/// <summary>The player's team colour: one state per colour the game offers, at most one per image.</summary>
public class QXUIOurToggleTeamColor : UIOurToggle
{
    public new const string TAG = "QXUIOurToggleTeamColor: ";

    [RequiredComponentID(typeof(Image), Bind = nameof(_TeamColorImages))]
    public string _TeamColorImageID = "team_color";
    [NonCopied] public List<Image> _TeamColorImages = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        var game = GameController.Get()?._PlayerData?._GameData;
        // The smaller count wins, so each state has both a colour and an image: 6 colours with 4
        // images give 4 states. Without game data the count is 0 and the loop below never runs,
        // which is why game can be used there without a null check.
        _NumStates = Math.Min(game?.GetAvailableTeamColorsNum() ?? 0, _TeamColorImages.Count);
        for (var i = 0; i < _NumStates; i++)
            _TeamColorImages[i].Color = QXPlayer.GetGUITeamColor(game!.GetTeamColor(i));
    }

    public override int GetSavedToggleState() => GameController.Get()?._PlayerData?.PlayerTeamColorIndex ?? 0;

    public override void SaveToggleState() => QXSettingsToggle.Save(d => d.PlayerTeamColorIndex = _CurrentState);
}

/// <summary>How the settings toggles read and write the player's progress.</summary>
internal static class QXSettingsToggle
{
    /// <summary>
    /// A setting that is on gives 0 and one that is off gives 1. Missing player data also gives 0,
    /// so the toggle then looks switched on.
    /// </summary>
    public static int Inverted(Func<PlayerData, bool> setting) =>
        GameController.Get()?._PlayerData is { } data && !setting(data) ? 1 : 0;

    /// <summary>
    /// The write runs at once, within this call, so the lambdas see the toggle's current state.
    /// Without player data it is skipped silently and the choice is not stored.
    /// </summary>
    public static void Save(Action<PlayerData> write)
    {
        if (GameController.Get()?._PlayerData is { } data) write(data);
    }
}
