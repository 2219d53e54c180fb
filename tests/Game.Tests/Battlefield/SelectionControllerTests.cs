/*
 * Checks what happens when a selection scene controller starts up and when it swaps designs or
 * hears of an upgrade, and how conditional objects react to the active scene. A test sets up the
 * player and mission data through ModelFixture first and creates the controller after that,
 * because the map selection is settled while the controller is being activated. Tests that need
 * the local player step the host once before asking the controller for it.
 */
using Our.Engine;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public sealed class SelectionControllerTests : IDisposable
{
    private readonly ModelFixture _model = new();

    public void Dispose() => _model.Dispose();

    /// <summary>
    /// The component is added while the object is inactive, so its start-up work runs inside
    /// SetActive(true) and is finished when the controller is returned.
    /// </summary>
    private static T Controller<T>() where T : QXSceneController, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        var c = o.AddComponent<T>();
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// The first row shows the wrap: the arena has three maps, so index 2 plus 1 comes back to 0.
    /// </summary>
    [Theory]
    [InlineData(2, 4, true, 0)]   // the last map won: round to the first
    [InlineData(0, 1, true, 1)]   // a won map moves on to the next
    [InlineData(1, 0, true, 1)]   // no crowns on the selected map: it stays
    [InlineData(0, 3, false, 0)]  // the player switched the progression off
    public void A_won_map_moves_the_selection_on_when_the_arena_rotates_its_maps(int selected, int crowns, bool progression, int expected)
    {
        var player = _model.Loaded();
        player._AllowAutomaticMapProgression = progression;
        _model.Missions._Arenas[1]._Maps[selected]._NumCrownsWon = crowns;
        player.SetSelectedArenaID("arena_b", selected);
        Controller<QXSceneControllerSelections>();
        Assert.Equal(expected, player.GetSelectedMapIndex());
    }

    [Fact]
    public void An_arena_that_does_not_rotate_keeps_its_map()
    {
        // Map 0 is won here just as in the row above that moves from 0 to 1, so only the rotation
        // flag can hold the selection at 0.
        var player = _model.Loaded();
        _model.Missions._Arenas[1]._AllowMapRotation = false;
        _model.Missions._Arenas[1]._Maps[0]._NumCrownsWon = 2;
        player.SetSelectedArenaID("arena_b", 0);
        Controller<QXSceneControllerSelections>();
        Assert.Equal(0, player.GetSelectedMapIndex());
    }

    [Fact]
    public void Swapping_designs_swaps_the_battle_list_and_the_saved_designs()
    {
        var player = _model.Loaded();
        var c = Controller<QXSceneControllerSelections>();
        _model.Host.Step();
        var local = c.GetLocalPlayer()!;
        Assert.Equal(PlayerData.MaxDesigns, local.RobotBlueprints.Count);
        var first = local.RobotBlueprints[0];
        var seventh = local.RobotBlueprints[7];
        // Saving first puts both designs in the store as they are before the swap. They must
        // differ, or the stored-value checks below would pass without any swap.
        player.SaveBlueprints();
        var saved0 = _model.Stored(PlayerData.KeyDesignPrefix + 0);
        var saved7 = _model.Stored(PlayerData.KeyDesignPrefix + 7);
        Assert.NotEqual(saved0, saved7);

        c.SwapLocalPlayerBlueprints(0, 7);
        Assert.Same(seventh, local.RobotBlueprints[0]);
        Assert.Same(first, local.RobotBlueprints[7]);
        Assert.Equal(saved7, _model.Stored(PlayerData.KeyDesignPrefix + 0));
        Assert.Equal(saved0, _model.Stored(PlayerData.KeyDesignPrefix + 7));
        Assert.Contains("save", _model.Cloud.Calls); // the begin uploaded the save
    }

    [Fact]
    public void An_upgrade_refreshes_the_blueprints_before_the_screens_hear_of_it()
    {
        var player = _model.Loaded();
        var c = Controller<QXSceneControllerSelections>();
        _model.Host.Step();
        var bp = c.GetLocalPlayer()!.RobotBlueprints[0];
        var health = bp.MaximumHealth;
        // Replacing the record alone leaves the blueprint's health as it was. The listener reads
        // the health at the moment it is called, so a notification sent before the refresh would
        // hear the old value and fail the strict comparison.
        player._OwnedRobotComponents["chassis"] = new PlayerData.OwnedRobotComponentInfo("chassis", 5, 0, false);
        float heard = 0f;
        c._OnAnyRobotComponentUpgraded += id => heard = bp.MaximumHealth;
        c.OnAnyRobotComponentUpgraded("chassis");
        Assert.True(heard > health);
    }

    [Theory]
    [InlineData("combat", true, true, true)]
    [InlineData("combat", false, true, true)]
    [InlineData("combat", true, false, false)]
    [InlineData("selections", false, true, false)]
    [InlineData("selections", true, false, true)]
    [InlineData("none", true, false, true)]
    [InlineData("none", false, true, false)]
    public void A_conditional_object_stays_only_in_the_scenes_it_is_enabled_for(string scene, bool onSelections, bool onCombat, bool active)
    {
        // The scene controller has to exist before the object is activated, since the decision is
        // made then. With neither controller present, the rows for "none" follow the selections
        // flag.
        if (scene == "combat") Controller<QXSceneControllerCombat>();
        if (scene == "selections") Controller<QXSceneControllerSelections>();
        var o = new SceneObject("conditional");
        o.SetActive(false);
        var e = o.AddComponent<QXConditionalObjectEnabler>();
        e._EnabledOnSceneSelections = onSelections;
        e._EnabledOnSceneCombat = onCombat;
        o.SetActive(true);
        Assert.Equal(active, o.ActiveSelf);
    }
}
