/*
 * Plays the way from a battle factory into the blueprint editor and back, through real clicks and
 * key presses. Each test starts with OpenEditor, which taps the factory and then Edit, and ends by
 * checking that the screen of the same factory is open again. In between, one test swaps the
 * chassis and saves, one swaps it and exits, and one walks back out of the stats dialog with the
 * back key. The helpers carry assertions of their own, so a broken step fails where it happens.
 */
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.Screens.EditorWidgets;
using Our.Game.Screens.InfoDialog;
using Our.Game.UI;
using Our.Fixtures;

namespace Our.Tests.Screens.Battle;

/// <summary>The blueprint editor opened from a factory of the shipped battle with the mouse: Save commits and reopens that factory, Exit discards and reopens it.</summary>
public sealed class BattleEditorTests : IDisposable
{
    private readonly ShippedGame _battle = ShippedGame.InBattle();

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// Looked up afresh on each use, so the checks at the end compare the reopened screen with the
    /// player's first factory as it is then.
    /// </summary>
    private QXGroundFactory Factory => _battle.Local.OwnedFactories[0];

    /// <summary>Taps the factory, then Edit on the selected (first) card; returns the open editor.</summary>
    private QXBlueprintEditorScreen OpenEditor()
    {
        _battle.Click(ShippedGame.OnScreen(Factory.Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f)), 20);
        var factoryScreen = QXFactoryScreen.Get()!;
        Assert.True(factoryScreen.IsOpened(), "a tap on the own factory opens its screen");
        _battle.Click(factoryScreen._ButtonEdit!, 20);
        var editor = QXBlueprintEditorScreen.Get()!;
        Assert.True(editor.IsOpened(), "Edit opens the editor");
        Assert.False(factoryScreen.IsOpened(), "the factory screen closes while the editor is open");
        return editor;
    }

    /// <summary>Clicks the first chassis tile other than the design's chassis; returns the part it placed.</summary>
    private QXRobotPartData PickOtherChassis(QXBlueprintEditorScreen editor)
    {
        // Slot 0 of a design holds the chassis.
        var current = editor.BlueprintInstigator!.GetRobotPart(0);
        // The tile must show a different part, or the click would change nothing and the tests of
        // Save and Exit would prove nothing. If the design has no chassis, any visible tile with a
        // part will do; if no tile fits, First throws.
        var tile = editor._ComponentButtons.First(t => t.SceneObject.ActiveInHierarchy && t.RobotPartData is { } p && p.PartID != current?.PartID);
        _battle.Click(tile, 10);
        // The edit shows in the editor's design at once, before Save or Exit is pressed.
        Assert.Equal(tile.RobotPartData!.PartID, editor.BlueprintInstigator!.GetRobotPart(0)!.PartID);
        return tile.RobotPartData!;
    }

    /// <summary>Presses and releases the back key (Escape on a desktop), then lets the screens settle.</summary>
    private void Back()
    {
        // The empty second frame lets the key go, so a later call counts as a new press. Of the 20
        // steps two use up this input and 18 are left for the screens.
        _battle.Input.Enqueue(new Engine.Input.InputFrame().Key(Engine.Input.KeyCode.Escape)).Enqueue(new Engine.Input.InputFrame());
        _battle.Host.Step(20);
    }

    /// <summary>
    /// Finds a button by the name of the method it invokes, not by its label or place. Callers pass
    /// nameof, so renaming the handler can't leave an outdated string in the tests.
    /// </summary>
    private static UIOurButton EditorButton(QXBlueprintEditorScreen editor, string invoked) =>
        editor.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b._OnPressInvokeFunction == invoked && b.SceneObject.ActiveInHierarchy);

    [Fact]
    public void Edit_opens_the_editor_on_the_factorys_design_with_its_own_preview_and_save_commits_it_and_reopens_that_factory()
    {
        var editor = OpenEditor();
        // The factory screen is closed by now but still holds its selected index, which leads to
        // the design the editor should have opened on.
        var design = _battle.Local.RobotBlueprints[QXFactoryScreen.Get()!._SelectedBPButtonIndex];
        Assert.Same(design, editor.BlueprintInstigator);
        Assert.Same(Factory, editor._FactoryScreenInstigator);
        // The 3D preview stands on the editor's own stage; the scene's anchors are still the versus stage's.
        Assert.NotSame(QXPreviewAnchorsAccessor.Get(), editor.RobotPreview);
        Assert.NotNull(QXRobotPreviewAnchorManager.Get());
        Assert.Equal(5, editor.RobotPreviewAnchors.Count);
        // Slots without a spawned part are null and skipped; one part standing under the first
        // anchor is enough.
        Assert.Contains(editor._SpawnedPreviewRobotParts, p => p is not null && p.Transform.IsChildOf(editor.RobotPreviewAnchors[0]));

        var chassis = PickOtherChassis(editor);
        _battle.Click(EditorButton(editor, nameof(QXBlueprintEditorScreen.OnSaveClicked)), 20);

        Assert.False(editor.IsOpened());
        Assert.True(QXFactoryScreen.Get()!.IsOpened(), "Save reopens the factory screen");
        Assert.Same(Factory, QXFactoryScreen.Get()!._FactoryInstigator);
        // The design was fetched before the edit, so this shows that Save changed the player's own
        // design object and not just a copy in the editor.
        Assert.Equal(chassis.PartID, design.GetRobotPart(0)!.PartID);
        // The save key is the prefix followed by the design's place in the player's list, so the
        // third design is looked up under the prefix and 2.
        var index = _battle.Local.RobotBlueprints.IndexOf(design);
        Assert.Contains(chassis.PartID, GameSaveController.Get()!.GetString(PlayerData.KeyDesignPrefix + index, ""));
        // Only errors that start with one of these two tags count, so unrelated errors in the
        // battle's log don't fail this test.
        Assert.DoesNotContain(_battle.Host.LogLines, l => l.Level >= LogLevel.Error
            && (l.Text.StartsWith(QXBlueprintEditorScreen.TAG, StringComparison.Ordinal) || l.Text.StartsWith(QXPreviewAnchorsAccessor.TAG, StringComparison.Ordinal)));
    }

    [Fact]
    public void Exit_discards_the_edit_and_returns_to_that_factorys_screen()
    {
        var editor = OpenEditor();
        var design = editor.BlueprintInstigator!;
        // The ID is kept as a value from before the edit, because the design itself is about to
        // change.
        var before = design.GetRobotPart(0)!.PartID;
        PickOtherChassis(editor);
        _battle.Click(EditorButton(editor, nameof(QXBlueprintEditorScreen.OnExitClicked)), 20);

        Assert.False(editor.IsOpened());
        Assert.True(QXFactoryScreen.Get()!.IsOpened(), "Exit reopens the factory screen");
        Assert.Same(Factory, QXFactoryScreen.Get()!._FactoryInstigator);
        // PickOtherChassis has already proved that the edit took hold, so an equal ID here means
        // Exit put the old chassis back.
        Assert.Equal(before, design.GetRobotPart(0)!.PartID);
    }

    [Fact]
    public void In_the_battles_editor_stats_opens_the_detailed_stats_and_the_back_key_closes_it_then_leaves_the_editor_for_its_factory()
    {
        var editor = OpenEditor();
        _battle.Click(editor._RobotStatsButton!, 20);
        var info = QXGeneralInfoScreen.Get()!;
        Assert.True(info.IsOpened(), "STATS opens the info dialog");
        Assert.Contains(info._Infoheadline, t => t.text == "DETAILED STATS");

        // Each press may close one layer only. The editor still being open after the first press
        // shows that the dialog used up the key and did not pass it on.
        Back();
        Assert.False(info.IsOpened(), "the back key closes the dialog first");
        Assert.True(editor.IsOpened());
        Back();
        Assert.False(editor.IsOpened(), "the back key leaves the editor");
        Assert.True(QXFactoryScreen.Get()!.IsOpened(), "and the factory's screen comes back");
        Assert.Same(Factory, QXFactoryScreen.Get()!._FactoryInstigator);
    }
}
