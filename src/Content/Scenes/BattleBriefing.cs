using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.UI.Texts;

namespace Our.Content.Scenes;

/// <summary>
/// The battle's briefing: once the versus countdown is over, the objective types itself in over the field with the
/// typing sound, stays a moment and fades away. The tutorial battle has its own overlay and no briefing.
/// </summary>
public static class BattleBriefing
{
    public const string FlowID = "battle_briefing";
    public const string TemplatePath = "Objects/UI/flow_briefing_text";
    public const string TextID = "text";
    public const string Objective = "Capture their factories and hold yours!";

    /// <summary>Centre of the text, from the top of the 1080 x 1920 canvas: below the HUD's top bar, over the far field.</summary>
    public const float CentreFromTop = 560f;

    public static void RegisterTemplates() => Resources.RegisterTemplate(TemplatePath, BuildText);

    /// <summary>The text element the briefing spawns: an outlined heading that types itself, letter by letter.</summary>
    private static void BuildText(SceneObject root)
    {
        // The root is a plain node that lands at the UI root's centre; the text stands above it.
        var rt = UiKit.Place("objective", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, Screen.ReferenceHeight / 2f - CentreFromTop),
            new Vector2(960f, 160f));
        var text = UiKit.Label(rt, "", UiKit.Size.Heading, Palette.Text, bold: true, outline: true);
        text.RaycastTarget = false;
        var flow = rt.SceneObject.AddComponent<UITextFlow>();
        flow._Mode = UITextFlow.ETextFlowMode.Letter;
        flow._TimePerLetter = 0.035f;
        flow._VisibleDuration = 2.2f;
        flow._FadeoutDuration = 0.6f;
        flow._TypingAudioName = Audio.SoundNames.UITyping;
        flow._TypingAudioStep = 2;
        RegistryBuilder.Tag(text, TextID);
    }

    /// <summary>The briefing flow below <paramref name="flows"/>; it waits for the battle's start flow.</summary>
    public static SceneFlowController Add(Transform flows)
    {
        var runner = BattleFlows.Runner<SceneFlowController>("BriefingFlow", flows, FlowID);
        runner._PreceedingSceneFlows.Add(BattleFlows.StartFlowID);
        BattleFlows.Action<SceneFlowActionAddUI>(runner, "objective", a =>
        {
            a._Operation = SceneFlowSpawnUIActionBase.Operation.RegisteredEnable;
            a._UITemplateToSpawn = Resources.Load<SceneObject>(TemplatePath);
            a._UniqueUIIdentityString = FlowID;
            a._TextComponentID = TextID;
            a._TextToShow = Objective;
            a._TextColor = Palette.Text;
        });
        BattleFlows.Action<SceneFlowActionEnd>(runner, "end", null);
        return runner;
    }
}
