/*
 * Tests the settings dialog: its toggles, the player name input, the change to the privacy screen
 * and the placing of the panel under its notch. Some toggles are built on their own from a few
 * objects, which lets a test choose the number of states, while others are looked up in the
 * shipped dialog after OpenSettings. Checks for saving change the value in memory and then call
 * LoadPlayerInfo, so that the expected value can only have come from the save. Every test case has
 * its own rig and with it its own player.
 */
using System.Numerics;
using Our.Content;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Fixtures;

namespace Our.Tests.Screens.Selections;

public sealed class SettingsDialogTests : IDisposable
{
    private readonly SelectionsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Includes inactive objects, so a toggle is found even while the part of the dialog that holds
    /// it is hidden.
    /// </summary>
    private static T Toggle<T>() where T : UIOurToggle => QXSettingsScreen.Get()!.SceneObject.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// Plain names serve as theory data; OnOff turns each one into the functions for that toggle,
    /// so a name added here needs its own arm there.
    /// </summary>
    public static TheoryData<string> OnOffToggles => new()
    {
        nameof(QXUIOurToggleHealthBars),
        nameof(QXUIOurToggleMapRotation),
        nameof(QXUIOurTogglePrivacyMatchAnalytics),
        nameof(QXUIOurTogglePrivacyProgression),
    };

    /// <summary>
    /// Read goes through the public property, while Write sets the field behind it and saves
    /// nothing, which the save check below relies on. The last arm takes every name not listed
    /// before it, so an unmatched name would silently test the progression toggle.
    /// </summary>
    private static (Func<SceneObject, UIOurToggle> Add, Func<bool> Read, Action<bool> Write) OnOff(string name, PlayerData data) => name switch
    {
        nameof(QXUIOurToggleHealthBars) => (o => o.AddComponent<QXUIOurToggleHealthBars>(), () => data.AllowHealthbars, v => data._AllowHealthbars = v),
        nameof(QXUIOurToggleMapRotation) => (o => o.AddComponent<QXUIOurToggleMapRotation>(), () => data.AllowAutomaticMapProgression,
            v => data._AllowAutomaticMapProgression = v),
        nameof(QXUIOurTogglePrivacyMatchAnalytics) => (o => o.AddComponent<QXUIOurTogglePrivacyMatchAnalytics>(), () => data.SendMatchAnalytics,
            v => data._SendMatchAnalytics = v),
        _ => (o => o.AddComponent<QXUIOurTogglePrivacyProgression>(), () => data.SendProgressionAnalytics, v => data._SendProgressionAnalytics = v),
    };

    /// <summary>A toggle of two states created from the player's current settings.</summary>
    private static UIOurToggle TwoStateToggle(Func<SceneObject, UIOurToggle> add) => SelectionsRig.Authored(o =>
    {
        // The two states are made and parented first, then the toggle is added, and last the
        // registry lists them under toggle_state, which is where the toggle's states come from.
        var transitions = Enumerable.Range(0, 2).Select(i =>
        {
            var state = new SceneObject("state " + i);
            state.Transform.SetParent(o.Transform, false);
            return (TransitionsBase)state.AddComponent<CanvasGroupUITransition>();
        }).ToArray();
        var toggle = add(o);
        RegistryBuilder.For(o).Add("toggle_state", transitions);
        return toggle;
    });

    [Theory]
    [MemberData(nameof(OnOffToggles))]
    public void On_off_toggles_show_a_setting_that_is_on_as_state_0_and_store_each_click(string name)
    {
        var (add, read, write) = OnOff(name, _rig.Player);
        // On is state 0 and off is state 1, so three clicks from on go 1, 0, 1 and leave false in
        // the save.
        write(true);
        var toggle = TwoStateToggle(add);
        Assert.Equal(0, toggle.CurrentState);

        toggle.OnButtonClicked();
        Assert.Equal((1, false), (toggle.CurrentState, read()));
        toggle.OnButtonClicked();
        Assert.Equal((0, true), (toggle.CurrentState, read()));
        toggle.OnButtonClicked();

        // Written through the save store at once: a fresh read of the player info gets it back, and a toggle
        // created from it starts in the off state.
        write(true);
        _rig.Player.LoadPlayerInfo();
        Assert.False(read());
        Assert.Equal(1, TwoStateToggle(add).CurrentState);
    }

    [Fact]
    public void The_shipped_dialog_holds_every_toggle_with_its_states()
    {
        _rig.OpenSettings();
        Assert.Equal(2, Toggle<QXUIOurToggleHealthBars>().NumStates);
        Assert.Equal(2, Toggle<QXUIOurToggleMapRotation>().NumStates);
        Assert.Equal(2, Toggle<QXUIOurTogglePrivacyMatchAnalytics>().NumStates);
        Assert.Equal(2, Toggle<QXUIOurTogglePrivacyProgression>().NumStates);
        // The expected state is taken from the player's setting, so the check holds whichever way
        // the setting starts.
        Assert.Equal(_rig.Player.AllowHealthbars ? 0 : 1, Toggle<QXUIOurToggleHealthBars>().CurrentState);
    }

    [Fact]
    public void The_resolution_toggle_indexes_the_render_coefficients_and_wraps()
    {
        _rig.OpenSettings();
        var toggle = Toggle<QXUIOurToggleResolution>();
        Assert.Equal(_rig.Player._RenderResolutionCoefficients.Count, toggle.NumStates);
        Assert.Equal(_rig.Player.GameResolutionSettings, toggle.CurrentState);
        // The player starts at index 2, so with three coefficients the clicks would give 0, 1, 2.
        // Running one full round passes the wrap and ends where it began.
        for (var i = 1; i <= toggle.NumStates; i++)
        {
            toggle.OnButtonClicked();
            Assert.Equal((2 + i) % toggle.NumStates, _rig.Player.GameResolutionSettings);
        }
    }

    [Fact]
    public void The_team_colour_toggle_cycles_the_shipped_colours_with_tinted_swatches()
    {
        _rig.OpenSettings();
        var toggle = Toggle<QXUIOurToggleTeamColor>();
        var game = _rig.Player.GameData;
        Assert.Equal(Math.Min(game.GetAvailableTeamColorsNum(), toggle._TeamColorImages.Count), toggle.NumStates);
        // Swatches show the colour as GetGUITeamColor converts it, not the raw team colour.
        Assert.Equal(QXPlayer.GetGUITeamColor(game.GetTeamColor(3)), toggle._TeamColorImages[3].Color);
        Assert.Equal(_rig.Player.PlayerTeamColorIndex, toggle.CurrentState);
        toggle.OnButtonClicked();
        // The fixed 2 depends on the colour index that the rig's player starts with.
        Assert.Equal(2, _rig.Player.PlayerTeamColorIndex);
    }

    /// <summary>
    /// Five colours with three swatches give 3 states, two colours give 2 and leave the third
    /// swatch untinted, and no colours give 0 states without failing.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 3)]
    [InlineData(2, 3, 2)]
    [InlineData(0, 3, 0)]
    public void Team_colour_states_are_the_fewer_of_colours_and_swatches(int colours, int imageCount, int states)
    {
        var game = _rig.Player.GameData;
        // Replaced before the toggle is created, because it counts and tints from this list as it
        // starts. Each colour has its own red value, so swapped swatches would show.
        game._TeamColors = Enumerable.Range(0, colours).Select(i => new Color(0.1f * i, 0.2f, 0.3f)).ToList();
        var toggle = SelectionsRig.Authored(o =>
        {
            var images = Enumerable.Range(0, imageCount).Select(i => UiKit.Stretch("swatch " + i, o.Transform).SceneObject.AddComponent<Image>()).ToArray();
            // Clear marks a swatch as untouched; those past the last state must still be clear at
            // the end.
            foreach (var image in images) image.Color = Color.Clear;
            var t = o.AddComponent<QXUIOurToggleTeamColor>();
            RegistryBuilder.For(o).Add("team_color", images).AddOptional<TransitionsBase>("toggle_state");
            return t;
        });
        var swatches = toggle._TeamColorImages;

        Assert.Equal(states, toggle.NumStates);
        Assert.Equal(imageCount, swatches.Count);
        for (var i = 0; i < imageCount; i++)
            Assert.Equal(i < states ? QXPlayer.GetGUITeamColor(game.GetTeamColor(i)) : Color.Clear, swatches[i].Color);
    }

    /// <summary>
    /// The 17 letters are cut to 15, and exactly 15 stay whole. Dropping only the hashes from
    /// "[##]Bob[##]" would leave "[]Bob[]", so the brackets of that separator have to go too. A
    /// name with nothing left, or only spaces, becomes the default.
    /// </summary>
    [Theory]
    [InlineData("Commander Blue", "Commander Blue")]
    [InlineData("ABCDEFGHIJKLMNOPQ", "ABCDEFGHIJKLMNO")]
    [InlineData("ABCDEFGHIJKLMNO", "ABCDEFGHIJKLMNO")]
    [InlineData("Al###ice", "Alice")]
    [InlineData("[##]Bob[##]", "Bob")]
    [InlineData("#[##]##Eve", "Eve")]
    [InlineData("Zed#", "Zed")]
    [InlineData("###", PlayerData.DefaultPlayerName)]
    [InlineData("   ", PlayerData.DefaultPlayerName)]
    [InlineData("", PlayerData.DefaultPlayerName)]
    public void A_typed_name_loses_the_save_separators_is_cut_and_never_left_empty(string typed, string stored)
    {
        var dialog = _rig.OpenSettings();
        var input = dialog._PlayerNameInput!;
        Assert.Equal(_rig.Player.PlayerName, input.Text);

        input.Text = typed;
        // Setting the text alone stores nothing here; leaving the active field ends the edit, and
        // that runs the dialog's handler.
        input.ActivateInputField();
        input.DeactivateInputField();

        Assert.Equal(stored, _rig.Player.PlayerName);
        Assert.Equal(stored, QXSceneControllerSelections.LocalPlayer!.PlayerName);
        Assert.Equal(stored, input.Text);
        // Overwritten in memory only, so the load has to bring the stored name back from the save.
        _rig.Player._PlayerName = "changed";
        _rig.Player.LoadPlayerInfo();
        Assert.Equal(stored, _rig.Player.PlayerName);
    }

    [Fact]
    public void The_dialog_listens_to_the_name_input_only_while_open_and_privacy_replaces_it()
    {
        var dialog = _rig.OpenSettings();
        var input = dialog._PlayerNameInput!;
        Assert.Equal(1, input.OnEndEdit.ListenerCount);

        dialog.OnPrivacySettingsButtonClicked();
        // Gives the dialog a second to close, since its listener must be gone once it has; a
        // listener left behind would make the count 2 after the next opening.
        _rig.Host.RunFor(1f);
        Assert.False(dialog._ScreenOpened);
        Assert.True(PrivacySettingsScreen.Get()!._ScreenOpened);
        Assert.Equal(0, input.OnEndEdit.ListenerCount);

        // Opening again listens once, not twice.
        _rig.OpenSettings();
        Assert.Equal(1, input.OnEndEdit.ListenerCount);
    }

    /// <summary>
    /// The panel is 400 wide in a parent of 1000, and its centre is held between 220 and 780: half
    /// the width plus 20 from either edge. A button at 900 therefore gives 780, one at 100 gives
    /// 220, and 500 is left as it is.
    /// </summary>
    [Theory]
    [InlineData(900f, 780f)]
    [InlineData(100f, 220f)]
    [InlineData(500f, 500f)]
    public void The_panel_hangs_under_the_notch_and_stays_inside_its_parent(float buttonX, float panelX)
    {
        var dialog = QXSettingsScreen.Get()!;
        // A 1000-wide parent with notch and panel anchored at its top-left corner, as in the shipped dialog.
        var parent = UiKit.Place("parent", dialog.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 1000));
        var notch = UiKit.Place("notch", parent, new Vector2(0, 1), Vector2.Zero, new Vector2(30, 40));
        // With centred pivots an anchored position is the centre of the rectangle, so button,
        // notch and panel can be compared by their X values directly.
        notch.Pivot = new Vector2(0.5f, 0.5f);
        var panel = UiKit.Place("panel", parent, new Vector2(0, 1), Vector2.Zero, new Vector2(10, 10));
        panel.Pivot = new Vector2(0.5f, 0.5f);
        var button = UiKit.Place("button", parent, new Vector2(0, 1), new Vector2(buttonX, 0), new Vector2(80, 80));
        button.Pivot = new Vector2(0.5f, 0.5f);
        _rig.Host.Step();
        // The dialog's own transforms and size are replaced with the ones above, so that the
        // expected numbers follow from this test alone.
        dialog._NotchTransform = notch;
        dialog._CenterTransform = panel;
        dialog._ScreenSize = new Vector2(400, 300);

        dialog.PrepareScreenTransform(button);

        Assert.Equal(buttonX, notch.AnchoredPosition.X, 2);
        Assert.Equal(0f, notch.AnchoredPosition.Y, 2);
        Assert.Equal(new Vector2(400, 300), panel.SizeDelta);
        Assert.Equal(panelX, panel.AnchoredPosition.X, 2);
        // The panel is 300 high, so a centre at -190 puts its top edge at -40, which is 40 below
        // the notch's centre.
        Assert.Equal(-190f, panel.AnchoredPosition.Y, 2);
    }
}
