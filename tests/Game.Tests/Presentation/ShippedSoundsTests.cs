using System.Numerics;
using System.Reflection;
using Our.Content;
using Our.Content.Audio;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Fixtures;

namespace Our.Tests.Presentation;

/// <summary>
/// The sounds of the shipped game: every sound setting of every scene and template names a sound of the bank, the
/// settings whose trigger would otherwise stay silent are authored, and in a battle reached from the title the
/// music is one of the battle tracks, a robot's death and a capture of the player's factory sound.
/// </summary>
public sealed class ShippedSoundsTests
{

    // The one setting that may stay empty: the combat scene's track is picked from its playlist when the battle
    // begins. (An empty click override would leave the game's own buttons silent.)
    private static readonly HashSet<string> MayBeEmpty = new(StringComparer.Ordinal)
    {
        nameof(SceneController._ScenePersistentAudio),
    };

    private static bool IsSoundSetting(FieldInfo f) =>
        f.FieldType == typeof(string) && (f.Name.Contains("Audio", StringComparison.Ordinal) || f.Name.Contains("Sound", StringComparison.Ordinal));

    /// <summary>"object/component.field = value" for every sound setting under <paramref name="roots"/> that is empty or not in the bank.</summary>
    private static IEnumerable<string> BadSoundSettings(IEnumerable<SceneObject> roots, AudioDataBank bank)
    {
        foreach (var root in roots)
            foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
            {
                var type = component.GetType();
                foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (IsSoundSetting(f))
                    {
                        var value = (string?)f.GetValue(component) ?? "";
                        if (value.Length == 0 ? !MayBeEmpty.Contains(f.Name) : !bank.IsInBank(value))
                            yield return $"{component.SceneObject.Name}/{type.Name}.{f.Name} = \"{value}\"";
                    }
                    else if (f.FieldType == typeof(List<string>) && f.Name.Contains("Music", StringComparison.Ordinal))
                        foreach (var track in (List<string>)f.GetValue(component)!)
                            if (!bank.IsInBank(track)) yield return $"{component.SceneObject.Name}/{type.Name}.{f.Name} holds \"{track}\"";
                }
                if (component is TransitionsBase { _Data: { } data })
                    foreach (var key in data.AudioKeys)
                        if (!bank.IsInBank(key._AudioName)) yield return $"{component.SceneObject.Name}/{type.Name} audio key \"{key._AudioName}\"";
            }
    }

    /// <summary>
    /// Each scene of the build list, built as its builder authors it (before it is activated) and unloaded again
    /// once the caller has looked at it.
    /// </summary>
    private static IEnumerable<(string Name, List<SceneObject> Roots)> BuiltScenes(HeadlessHost host)
    {
        for (var i = 0; i < SceneManager.BuildSceneCount; i++)
        {
            var load = SceneManager.LoadSceneAsync(i, LoadSceneMode.Additive)!;
            load.AllowActivation = false;
            host.Step();
            Assert.True(load.Progress >= 0.9f, SceneManager.BuildSceneName(i) + " was not built");
            yield return (SceneManager.BuildSceneName(i), load.Scene.Roots.ToList());
            load.AllowActivation = true;
            host.Step();
            SceneManager.UnloadScene(load.Scene);
            host.Step();
        }
    }

    [Fact]
    public void Every_sound_setting_of_every_shipped_scene_and_template_names_a_sound_of_the_bank()
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        var bank = GameAudio.LoadBank()!;
        var bad = new List<string>();
        var templates = Runtime.RequireCurrent().Resources.TemplatePaths.Select(p => Resources.Load<SceneObject>(p)).OfType<SceneObject>().ToList();
        bad.AddRange(BadSoundSettings(templates, bank).Select(b => "template " + b));
        foreach (var (name, roots) in BuiltScenes(host))
            bad.AddRange(BadSoundSettings(roots, bank).Select(b => name + ": " + b));
        Assert.True(bad.Count == 0, string.Join("\n", bad.Distinct()));
    }

    [Fact]
    public void Every_input_module_of_the_shipped_scenes_clicks_and_every_game_button_asks_for_the_click()
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        var scenes = 0;
        foreach (var (name, roots) in BuiltScenes(host))
        {
            scenes++;
            var all = roots.SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).ToList();
            foreach (var module in all.OfType<TouchInputModule>())
                Assert.True(module.GetComponent<DefaultUISoundModule>() is { _DefaultButtonPressSoundID: SoundNames.ClickCommon }, name + ": an input module without the click");
            var silent = all.OfType<UIOurButton>().Where(b => b.GetComponent<DefaultUISoundOverride>() is null && b.GetComponent<Our.Engine.UI.Button>() is null)
                .Select(b => b.SceneObject.Name).ToList();
            Assert.True(silent.Count == 0, name + ": silent buttons " + string.Join(", ", silent.Distinct()));
        }
        Assert.Equal(SceneManager.BuildSceneCount, scenes);
    }

    [Fact]
    public void A_battle_reached_from_the_title_plays_a_battle_track_and_sounds_a_capture_of_the_players_factory_and_a_robots_death()
    {
        using var game = new ShippedGame();
        var host = game.Host;
        game.IntoSelections();
        Assert.Equal(SoundNames.MusicMenu, AudioController.Get()!.MusicSource!.Source!.Clip!.Name);
        game.IntoBattle();
        var audio = AudioController.Get()!;
        Assert.Contains(QXSceneControllerCombat.Get()!._ScenePersistentAudio, CombatScene.MusicPlaylist);
        // The menu track fades out and the battle's track takes its source.
        Assert.True(host.RunUntil(() => audio.MusicSource?.Source?.Clip?.Name is { } n && CombatScene.MusicPlaylist.Contains(n), 3f));
        Assert.True(audio.MusicSource!.Source!.Loop && audio.MusicSource.IsPlaying);

        // An opponent's robot held on the player's factory captures it: the player hears the warning.
        var local = QXSceneControllerCombat.LocalPlayer!;
        var ai = QXSceneControllerCombat.Get()!.GetAIPlayer(0)!;
        Assert.True(host.RunUntil(() => QXRobot.AllRobots.Any(r => r.OwningPlayer == ai && r.RobotState == QXRobot.EQXRobotState.Active), 40f),
            "the opponent sent no robot");
        var intruder = QXRobot.AllRobots.First(r => r.OwningPlayer == ai && r.RobotState == QXRobot.EQXRobotState.Active);
        intruder.SceneObject.GetComponentInChildren<QXRobotPartMovement>()!.Enabled = false;
        var factory = local.OwnedFactories[0];
        Assert.True(host.RunUntil(() =>
        {
            intruder.Transform.Position = factory.Transform.Position;
            return ShippedGame.Playing(SoundNames.CaptureWarning);
        }, 3f), "no capture warning");
        Assert.Same(intruder, factory._CaptureInstigator);

        // Its death sounds.
        intruder.ReceiveDamage(null, new DamageInfo { _Amount = 1000000f });
        Assert.Equal(QXRobot.EQXRobotState.Destroyed, intruder.RobotState);
        Assert.True(ShippedGame.Playing(SoundNames.RobotDestroyed));
    }
}

public sealed class ClickSoundTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(160f, false)]
    public void A_tap_on_the_titles_START_clicks_as_it_is_released_and_a_drag_off_it_does_not(float dragPixels, bool clicks)
    {
        using var game = new ShippedGame();
        var input = new ScriptedInputSource { TouchSupported = false, MousePresent = true };
        input.Install();
        GameContent.InstallAndLoadStartScene();
        Assert.True(game.Host.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 5f));
        game.Host.Step(10);
        var start = QXStartScreen.Get()!.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "start");
        var c = ((RectTransform)start.Transform).GetWorldCorners();
        var p = (new Vector2(c[0].X, c[0].Y) + new Vector2(c[2].X, c[2].Y)) * 0.5f;
        var clicked = false;
        var module = SceneObject.FindObjectsOfType<TouchInputModule>().Single();
        // The click is short: it is heard as the release is handled.
        module._OnPointerUpEventProcessed += _ => clicked |= ShippedGame.Playing(SoundNames.ClickCommon);
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        for (var i = 1; i <= 4; i++) input.Enqueue(new InputFrame().Mouse(p.X, p.Y - dragPixels * i / 4f, left: true));
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y - dragPixels));
        game.Host.Step(7);
        Assert.Equal(clicks, clicked);
    }
}
