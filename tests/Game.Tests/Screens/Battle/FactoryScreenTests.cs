/*
 * Exercises the factory screen on the battle rig: its design cards, the production queue, changing
 * factory, and the way into the editor and back. A test builds its own rig, opens the screen on
 * the home factory through Open, and then acts by taps or direct calls. Queue changes are checked
 * on the factory itself, while the queue entries on screen are read after a further step, which
 * lets them catch up.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.UI;

namespace Our.Tests.Screens.Battle;

public sealed class FactoryScreenTests : IDisposable
{
    /// <summary>
    /// Built by each test, since xUnit makes a new instance per test; it is still null in Dispose
    /// if the rig's constructor threw.
    /// </summary>
    private BattleScreensRig _rig = null!;

    public void Dispose() => _rig?.Dispose();

    private QXFactoryScreen Open(BattleScreensRig rig)
    {
        var screen = rig.FactoryScreen;
        Assert.True(screen.OpenScreen(rig.HomeFactory));
        rig.Host.Step(30); // past the panel's pop-in
        Assert.True(screen._ScreenOpened);
        return screen;
    }

    /// <summary>
    /// Taps the middle of the component through the input module, so the authored button bindings
    /// are tested too.
    /// </summary>
    private static void Click(BattleScreensRig rig, Component target) => rig.Tap(BattleScreensRig.Centre(target));

    [Fact]
    public void Opening_without_a_factory_warns_and_stays_closed()
    {
        var rig = _rig = new BattleScreensRig();
        Assert.False(rig.FactoryScreen.OpenScreen());
        rig.Host.Step(2);
        Assert.True(rig.Logged(LogLevel.Warning, "QXFactoryScreen: Use OpenScreen(instigator) instead. "));
        Assert.False(rig.FactoryScreen._ScreenOpened);
    }

    [Fact]
    public void The_cards_show_the_first_nine_designs_and_Build_queues_the_tapped_one_up_to_five()
    {
        var rig = _rig = new BattleScreensRig();
        var screen = Open(rig);
        Assert.Equal(9, screen._BlueprintButtons.Count);
        for (var i = 0; i < 9; i++)
        {
            Assert.Same(rig.Player!.RobotBlueprints[i], screen._BlueprintButtons[i].RobotBlueprint);
            Assert.True(screen._BlueprintButtons[i].SceneObject.ActiveSelf);
        }
        Assert.All(screen._ProductionLineButtons, e => Assert.False(e.SceneObject.ActiveSelf));

        // A tap on the second card selects it (the authored binding), Build queues it.
        Click(rig, screen._BlueprintButtons[1]);
        Assert.Equal(1, screen.SelectedBPButtonIndex);
        Assert.True(screen._BlueprintButtons[1].IsSelected);
        Assert.False(screen._BlueprintButtons[0].IsSelected);
        // Seven taps against a limit of five: the last two must be refused.
        for (var i = 0; i < 7; i++) Click(rig, screen._ButtonBuild!);

        var queue = rig.HomeFactory.RobotProductionQueue;
        Assert.Equal(5, queue.Count);
        Assert.All(queue, item => Assert.Same(rig.Player!.RobotBlueprints[1], item._RobotBlueprint));
        rig.Host.Step();
        Assert.All(screen._ProductionLineButtons, e =>
        {
            Assert.True(e.SceneObject.ActiveSelf);
            Assert.Equal("SECOND", e._BPName!.text);
            Assert.Equal("15", e._TimeLeft!.text);
        });

        // An empty design is not built.
        Click(rig, screen._BlueprintButtons[2]);
        // Makes room first, so a full queue cannot be the reason the empty design is refused: the
        // count goes from 5 to 4 and stays there.
        queue.RemoveAt(0);
        Click(rig, screen._ButtonBuild!);
        Assert.Equal(4, queue.Count);
    }

    [Fact]
    public void Tapping_a_queue_entry_removes_its_item_and_the_later_entries_move_down()
    {
        var rig = _rig = new BattleScreensRig();
        var screen = Open(rig);
        var bps = rig.Player!.RobotBlueprints;
        // Fills the queue with FIRST, SECOND, FIRST, SECOND, FIRST; the sixth design is then
        // turned down with false.
        foreach (var i in new[] { 0, 1, 0, 1, 0 }) Assert.True(screen.AddRobotToProduction(bps[i]));
        Assert.False(screen.AddRobotToProduction(bps[0]));
        // SECOND takes 15, so 10.5 done leaves 4.5, which the entry rounds up and pads to "05".
        rig.HomeFactory.RobotProductionQueue[1]._TimeInProduction = 10.5f;
        rig.Host.Step();
        Assert.Equal("05", screen._ProductionLineButtons[1]._TimeLeft!.text);

        Click(rig, screen._ProductionLineButtons[1]);
        // A lazy query, evaluated in the assert below and so after the tap. Without its second
        // item the queue reads FIRST, FIRST, SECOND, FIRST.
        var names = rig.HomeFactory.RobotProductionQueue.Select(q => q._RobotBlueprint.BlueprintName);
        Assert.Equal(["FIRST", "FIRST", "SECOND", "FIRST"], names);
        rig.Host.Step();
        Assert.Equal(["FIRST", "FIRST", "SECOND", "FIRST"], screen._ProductionLineButtons.Take(4).Select(e => e._BPName!.text));
        Assert.False(screen._ProductionLineButtons[4].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Exit_closes_and_forgets_the_factory_and_a_tap_on_another_factory_retargets_the_open_screen()
    {
        var rig = _rig = new BattleScreensRig();
        var screen = Open(rig);
        var other = rig.Factory(new System.Numerics.Vector3(-60f, 0f, -60f));
        // The home factory's queue is empty, so a lit first entry later proves that the screen
        // shows this factory's queue.
        other.AddRobotToProduction(rig.Player!.RobotBlueprints[0]);
        Assert.True(screen.OpenScreen(other));
        rig.Host.Step(30);
        Assert.Same(other, screen.Factory);
        Assert.True(screen._ProductionLineButtons[0].SceneObject.ActiveSelf);

        Click(rig, screen._ButtonExit!);
        rig.Host.Step(30);
        Assert.False(screen._ScreenOpened);
        Assert.Null(screen.Factory);
    }

    [Fact]
    public void Edit_opens_the_editor_on_the_selected_design_and_closing_it_reopens_the_screen_on_the_same_factory()
    {
        var rig = _rig = new BattleScreensRig();
        // The rig builds no editor screen, so a bare one is added for the factory screen to open.
        var editorObject = new SceneObject("editor");
        editorObject.AddComponent<UIScreenContent>();
        var editor = editorObject.AddComponent<QXBlueprintEditorScreen>();
        var screen = Open(rig);
        // Selects the second design, so that an editor opened on the default first one would fail
        // the test.
        screen.SwitchSelectedBPButton(screen._BlueprintButtons[1]);

        screen.OnEditClicked();
        rig.Host.Step(30);
        Assert.Same(rig.Player!.RobotBlueprints[1], editor.BlueprintInstigator);
        Assert.False(screen._ScreenOpened);

        editor.CloseScreen();
        rig.Host.Step(30);
        Assert.True(screen._ScreenOpened);
        // Going through the editor has to keep the factory, whereas Exit clears it.
        Assert.Same(rig.HomeFactory, screen.Factory);
    }
}
