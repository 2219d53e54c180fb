/*
 * Boots the whole game through the ShippedGame fixture and watches what appears in the scene over
 * many frames. Each test owns its game, enters the title or a battle, then advances with Step for
 * a fixed number of frames or with RunUntil, which polls a condition up to a limit. Objects are
 * looked up by component type, so the tests depend on what the content places in the scene.
 * CameraModeFollowerTests uses the same path to switch a battle's camera mode and see which
 * screens and objects follow it.
 */
using System.Numerics;
using Our.Content.Audio;
using Our.Content.Scenes;
using Our.Content.Templates;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Presentation;
using Our.Game.Presentation.Lights;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Hud;
using Our.Game.UI.Screens;
using Our.Game.UI.Texts;
using Our.Fixtures;

namespace Our.Tests.Presentation;

/// <summary>
/// The effects of the shipped game, reached from its title: the version in the title's corner, the battle's typed
/// briefing, the wandering sun and the swaying battle camera, and the tier stamp of the result screen.
/// </summary>
public sealed class BattleEffectsTests
{
    [Fact]
    public void The_title_shows_the_applications_version_in_its_corner()
    {
        using var game = new ShippedGame();
        Our.Content.GameContent.InstallAndLoadStartScene();
        game.Host.Step(3);
        // Single also fails when a second version label exists. Climbing from the label to its
        // parent screen then proves that it belongs to the start screen.
        var version = SceneObject.FindObjectsOfType<UIVersionNumber>().Single();
        Assert.Same(QXStartScreen.Get()!.SceneObject, version.SceneObject.GetComponentInParent<QXStartScreen>()!.SceneObject);
        Assert.Equal("ver " + Application.Version, version.GetComponent<Text>()!.text);
    }

    [Fact]
    public void After_the_countdown_the_objective_types_itself_in_with_the_typing_sound_and_then_goes()
    {
        using var game = new ShippedGame();
        game.IntoBattle("arena_citadel", 1);
        UITextFlow? flow = null;
        // The condition stores the component it finds in flow, so the same briefing can be
        // followed to its end below.
        Assert.True(game.Host.RunUntil(() => (flow = SceneObject.FindObjectsOfType<UITextFlow>().FirstOrDefault()) is not null, 2f), "no briefing");
        var text = flow!.GetComponent<Text>()!;
        var typedPart = false;
        var typing = false;
        // Half-typed text and the typing sound are passing states, so the condition gathers them
        // with |= on each poll and ends only when the text is complete. A check after the loop
        // would come too late to see them.
        Assert.True(game.Host.RunUntil(() =>
        {
            typedPart |= text.text.Length > 0 && text.text.Length < BattleBriefing.Objective.Length;
            typing |= ShippedGame.Playing(SoundNames.UITyping);
            return text.text == BattleBriefing.Objective;
        }, 3f));
        Assert.True(typedPart, "the text appeared whole, not typed");
        Assert.True(typing, "no typing sound");
        // Waits for the briefing to be destroyed; hiding it would not be enough.
        Assert.True(game.Host.RunUntil(() => !EngineObject.IsAlive(flow), 6f), "the briefing never went away");
    }

    [Fact]
    public void The_battles_sun_wanders_within_its_range_and_the_camera_sways_while_its_rig_stays()
    {
        using var game = new ShippedGame();
        game.IntoBattle("arena_citadel", 1);
        var sun = MainLightController.Get()!.GetComponent<Light>()!;
        var camera = Camera.Main!;
        var sway = camera.GetComponent<RandomCameraShake>()!;
        Assert.NotNull(sway);
        var rig = camera.Transform.Parent!;
        var rigAt = rig.Position;
        var intensities = new List<float>();
        var turns = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            game.Host.Step();
            intensities.Add(sun.Intensity);
            // Angle in degrees between the camera's present and initial rotation. Abs is needed
            // because q and -q are the same rotation, and Clamp because rounding can push the dot
            // product above 1, where Acos gives NaN. A dot product of 0.99999 is about 0.51
            // degrees, inside the limits of 0.05 and 1 checked below.
            turns.Add(2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(camera.Transform.LocalRotation, sway.InitialRotation)), 0f, 1f)) * 180f / MathF.PI);
        }
        Assert.All(intensities, v => Assert.InRange(v, SceneEffects.SunMin - 0.12f, SceneEffects.SunMax));
        Assert.True(intensities.Max() - intensities.Min() > 0.01f, "the sun never changed");
        Assert.True(turns.Max() > 0.05f, "the camera never swayed");
        Assert.True(turns.Max() < 1f, "the camera swayed by " + turns.Max() + " degrees");
        // The sway must stay in the camera's local rotation; the parent rig may not move at all.
        Assert.Equal(rigAt, rig.Position);
    }

    [Theory]
    [InlineData(true, "SUCCESS")]
    [InlineData(false, "TIER FAILED")]
    public void The_result_screen_stamps_the_tier_over_the_winners_robots_and_fades_it(bool localWins, string word)
    {
        using var game = new ShippedGame();
        game.IntoBattle("arena_citadel", 1);
        var combat = QXSceneControllerCombat.Get()!;
        // Naming a winner by hand ends the battle without playing it out.
        combat._Winner = localWins ? combat.GetLocalPlayer() : combat.GetAIPlayer(0);
        Assert.True(game.Host.RunUntil(() => QXResultScreen.Get()?.IsOpened() == true, 20f), "no result screen");
        // Inactive objects are included because the loser's stamp stays hidden and the winner's
        // may not be showing yet.
        var stamps = QXResultScreen.Get()!.SceneObject.GetComponentsInChildren<UITierTextEffect>(includeInactive: true);
        Assert.Equal(2, stamps.Count);
        var title = localWins ? "winner_title" : "defeat_title";
        Assert.True(game.Host.RunUntil(() => stamps.Any(s => s.SceneObject.ActiveInHierarchy), 2f), "no stamp shows");
        // Any above waits for a stamp to show; Single here fails if both titles show theirs.
        var stamp = stamps.Single(s => s.SceneObject.ActiveInHierarchy);
        Assert.Equal(title, stamp.Transform.Parent!.SceneObject.Name);
        // Full opacity has to be seen before waiting for the fade, since an alpha of 0 alone could
        // also mean that the stamp has not appeared yet.
        Assert.True(game.Host.RunUntil(() => stamp._TierText!.text == word && stamp._CanvasGroup!.Alpha >= 1f, 3f), "the stamp never showed");
        Assert.True(game.Host.RunUntil(() => stamp._CanvasGroup!.Alpha <= 0f && !stamp.Enabled, 5f), "the stamp never faded");
    }
}

public sealed class CameraModeFollowerTests
{
    [Fact]
    public void The_battles_spawn_bar_world_HUD_and_card_drops_are_there_in_the_gameplay_views_and_gone_in_a_cinematic_one()
    {
        using var game = new ShippedGame();
        game.IntoBattle("arena_citadel", 1);
        var combat = QXSceneControllerCombat.Get()!;
        var screens = new UIScreen[] { QXSpawnScreen.Get()!, SceneObject.FindObjectsOfType<HUDScreen>().Single() };
        Assert.All(screens, s => Assert.NotNull(s.GetComponent<ScreenGameModeController>()));
        // The object is kept in a variable, so its ActiveSelf can still be read after the
        // cinematic mode has switched it off.
        var drops = SceneObject.FindObjectsOfType<GameModeObjectModifier>(includeInactive: true).Single().SceneObject;
        Assert.Equal(ECameraMode.Gameplay_3PV, combat.CameraMode);
        Assert.All(screens, s => Assert.True(s.IsOpened(), s.SceneObject.Name + " is closed in the battle view"));
        Assert.True(drops.ActiveSelf);

        // Screens are given 30 frames to follow the change here, and again on the way back.
        combat.CameraMode = ECameraMode.Cinematic;
        game.Host.Step(30);
        Assert.All(screens, s => Assert.False(s.IsOpened(), s.SceneObject.Name + " stays open in the cinematic view"));
        Assert.False(drops.ActiveSelf);

        combat.CameraMode = ECameraMode.Gameplay_3PV;
        game.Host.Step(30);
        Assert.All(screens, s => Assert.True(s.IsOpened(), s.SceneObject.Name + " did not come back"));
        Assert.True(drops.ActiveSelf);
    }
}
