using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Screens;
using Our.Game.UI;
using Our.Game.UI.Texts;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens;

/// <summary>
/// The battle's result screen, authored under the scene's UI root: the victory, defeat or draw banner, the player's
/// name, five stars that pop in one after the other, the winner's robots (the local side's preview camera image),
/// the resources and chips with their gains counting up, each side's factories, six statistic lines and the
/// continue button. Every sub-object the screen binds is registered under its ID.
/// </summary>
public static class ResultScreenBuilder
{
    public const string ObjectName = "ResultScreen";
    public const int Stars = 5;
    public const float StarSize = 150f;
    public const float StarSpacing = 172f;

    /// <summary>Seconds between two stars, so they fill one by one.</summary>
    public const float StarStagger = 0.4f;

    /// <summary>Sorted above the battle HUD and the versus screen.</summary>
    public const int Priority = 40;

    /// <summary>
    /// Builds the screen under <paramref name="parent"/> (the UI root) and returns it. <paramref name="preview"/> is the
    /// render texture of the local side's preview camera ("rtcam_p1"); without one the preview strip stays empty.
    /// </summary>
    public static QXResultScreen Build(Transform parent, RenderTexture? preview = null)
    {
        var rt = UiKit.Stretch(ObjectName, parent);
        var root = rt.SceneObject;
        var screen = root.AddComponent<QXResultScreen>();
        screen._StarAnimDelay = 0.6f;
        root.AddComponent<UIScreenPriority>()._Priority = Priority;

        var content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();
        var shade = UiKit.Background(content);
        shade.Color = Color.White.WithAlpha(0.97f);
        // The whole screen takes touches, so nothing of the battle below reacts while it is up.
        UiKit.Stretch("touch_block", content).SceneObject.AddComponent<InvisibleGraphic>();

        var reg = RegistryBuilder.For(root);

        // Banner: one of the three titles is shown.
        var banner = UiKit.TopBand("banner", content, 90, 210, 90);
        var winner = Title(banner, "winner_title", "VICTORY", Palette.Good, UiIcon.Crown);
        var defeat = Title(banner, "defeat_title", "DEFEAT", Palette.Bad, UiIcon.Close);
        TierStamp(winner, UITierTextEffect.EHeaderStyle.TierSuccessful, Palette.Good);
        TierStamp(defeat, UITierTextEffect.EHeaderStyle.TierFailed, Palette.Bad);
        reg.Add("winner_title", winner);
        reg.Add("defeat_title", defeat);
        reg.Add("draw_title", Title(banner, "draw_title", "DRAW", Palette.Neutral, UiIcon.Check));

        reg.Add("player_name", UiKit.Label(UiKit.TopBand("player_name", content, 312, 64), "PLAYER", UiKit.Size.Heading, Palette.TextSecondary, bold: true));
        reg.Add("game_time", UiKit.Label(UiKit.TopBand("game_time", content, 312, 64), "", UiKit.Size.Caption, Palette.TextSecondary));

        // Stars.
        var starRow = UiKit.TopBand("stars", content, 392, StarSize + 20);
        var stars = new List<StarUITransition>();
        for (var i = 0; i < Stars; i++) stars.Add(Star(starRow, i));
        reg.Add("star_transition", stars.ToArray());

        // The winner's robots, photographed by the local side's preview camera.
        var previewRt = UiKit.TopBand("robots", content, 590, 300, 90);
        UiKit.Panel(previewRt, Palette.Panel.WithAlpha(0.85f), shadow: false);
        var image = UiKit.Rect("robots_image", previewRt, Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8))
            .SceneObject.AddComponent<RawImage>();
        image.Texture = preview;
        image.Color = preview is null ? Color.Clear : Color.White;
        image.RaycastTarget = false;

        // Rewards: the totals, and the gains that count up beside them.
        var rewards = UiKit.TopBand("rewards", content, 920, 230, 90);
        UiKit.Panel(rewards);
        var (resources, resourcesAdd) = RewardRow(rewards, "resources", UiIcon.Resources, Palette.Resources, 0);
        var (chips, chipsAdd) = RewardRow(rewards, "chips", UiIcon.Chips, Palette.Chips, 1);
        reg.Add("resources", resources).Add("resources_add", resourcesAdd).Add("chips", chips).Add("chips_add", chipsAdd);
        var final = Pulse(rewards.SceneObject, 0.06f);
        reg.Add<TransitionsBase>("final_res_transition", final);

        // Factories owned at the end, each in its side's colour.
        var factories = UiKit.TopBand("factories", content, 1172, 96, 90);
        reg.Add("factories_player_1", FactoryCount(factories, "factories_player_1", 0f, Palette.Player));
        reg.Add("factories_player_2", FactoryCount(factories, "factories_player_2", 1f, Palette.Opponent));
        UiKit.Label(UiKit.Place("versus", factories, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 96)), "VS",
            UiKit.Size.Heading, Palette.TextSecondary, bold: true);

        // Statistics.
        var statsRt = UiKit.TopBand("stats", content, 1290, 6 * 58 + 44, 90);
        UiKit.Panel(statsRt, Palette.Panel.WithAlpha(0.9f));
        var lines = new List<Text>();
        for (var i = 0; i < QXResultScreen.StatLineCount; i++)
        {
            var line = UiKit.TopBand("stat_line_" + i, statsRt, 22 + i * 58, 58, 44);
            lines.Add(UiKit.Label(line, "", UiKit.Size.Body, i % 2 == 0 ? Palette.Text : Palette.TextSecondary, align: TextAnchor.MiddleLeft));
        }
        reg.Add("stat_line", lines.ToArray());

        // Continue: the first tap shows the totals, the second closes.
        var button = UiKit.Button(UiKit.BottomBand("continue", content, 70, 130, 230), "CONTINUE", ButtonStyle.Primary, UiIcon.Play,
            UiKit.Size.Heading);
        button._OnPressInvokeFunction = nameof(QXResultScreen.OnContinueClicked);

        return screen;
    }

    private static Transform Title(RectTransform banner, string name, string text, Color color, UiIcon icon)
    {
        var rt = UiKit.Stretch(name, banner);
        UiKit.Panel(rt, color.Shade(0.55f), color);
        var glow = UiKit.Rect("glow", rt, Vector2.Zero, Vector2.One, new Vector2(6, 6), new Vector2(-6, -6));
        UiKit.Image(glow, UiSprites.Panel(20f), color.WithAlpha(0.35f));
        UiKit.Icon("icon_l", rt, icon, color, 96, new Vector2(-330, 0));
        UiKit.Icon("icon_r", rt, icon, color, 96, new Vector2(330, 0));
        UiKit.Label(UiKit.Stretch("label", rt), text, 96, Palette.Text, bold: true, outline: true);
        var pop = rt.SceneObject.AddComponent<RectTransformUITransition>();
        pop._Data = Resources.Load<TransitionsDataBase>(UiKit.Overshoot);
        pop._SpeedModifier = 2.5f;
        pop._PlayOnActivated = true;
        pop._ScaleOffsetMin = new Vector3(-0.6f, -0.6f, 0f);
        pop._ScaleOffsetMax = Vector3.Zero;
        return rt;
    }

    /// <summary>Where the tier stamp's bottom edge stands below the banner: the stamp is centred on the robots' strip.</summary>
    public static readonly Vector2 TierStampOffset = new(0f, -515f);

    /// <summary>
    /// The tier stamp of a title: when the title shows, its word ("SUCCESS" or "TIER FAILED") lands tilted over the
    /// winner's robots, shrinking from twice its size, stays a moment and fades away.
    /// </summary>
    private static UITierTextEffect TierStamp(Transform title, UITierTextEffect.EHeaderStyle style, Color color)
    {
        var rt = UiKit.Place("tier_stamp", title, new Vector2(0.5f, 0f), TierStampOffset, new Vector2(820, 150));
        rt.LocalEulerAngles = new Vector3(0f, 0f, 8f);
        // Its own canvas draws it over the robots' strip, which comes later in the screen.
        var layer = rt.SceneObject.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = 20;
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var text = UiKit.Label(UiKit.Stretch("text", rt), "", UiKit.Size.Title, color, bold: true, outline: true);
        var land = rt.SceneObject.AddComponent<RectTransformUITransition>();
        land._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        land._SpeedModifier = 3f;
        land._ScaleOffsetMin = new Vector3(1f, 1f, 0f);
        land._ScaleOffsetMax = Vector3.Zero;
        var stamp = rt.SceneObject.AddComponent<UITierTextEffect>();
        stamp._TextStyle = style;
        stamp._FadeoutSpeed = 2f;
        stamp._VisibleDuration = 1.5f;
        stamp._DestroyWhenFinished = false;
        RegistryBuilder.For(rt.SceneObject)
            .Add<Text>(stamp._TextID, text)
            .Add<CanvasGroup>(stamp._CanvasGroupID, group)
            .Add<TransitionsBase>(stamp._TransitionEffectID, land);
        return stamp;
    }

    private static StarUITransition Star(RectTransform row, int index)
    {
        var x = (index - (Stars - 1) * 0.5f) * StarSpacing;
        var rt = UiKit.Place("star_" + index, row, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(StarSize, StarSize));
        var empty = UiKit.Icon(UiKit.Stretch("star_empty", rt), UiIcon.Star, Palette.PanelRaised);
        var full = UiKit.Icon(UiKit.Stretch("star_full", rt), UiIcon.Star, Palette.Resources);
        full.Color = Palette.Resources.WithAlpha(0f);
        var sparks = UiKit.Stretch("star_particles", rt).SceneObject.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.RateOverTime = 0f;

        var star = rt.SceneObject.AddComponent<StarUITransition>();
        star._Data = Resources.Load<TransitionsDataBase>("Transitions/bump");
        star._SpeedModifier = 2.2f;
        star._InitialDelay = index * StarStagger;
        star._ScaleOffsetMax = new Vector3(0.45f, 0.45f, 0f);
        star._FullStarAppearPosition = 0.3f;
        star._StarAppearAudioID = Audio.SoundNames.StarAppear;
        RegistryBuilder.For(rt.SceneObject).Add("star_full", full).Add("star_empty", empty).Add("star_particles", sparks);
        return star;
    }

    private static (Text Total, Text Gain) RewardRow(RectTransform panel, string name, UiIcon icon, Color color, int row)
    {
        var rt = UiKit.TopBand(name + "_row", panel, 18 + row * 98, 96, 36);
        UiKit.Icon(UiKit.Place("icon", rt, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(80, 80)), icon, color);
        var total = UiKit.Label(UiKit.Rect(name, rt, Vector2.Zero, new Vector2(0.6f, 1f), new Vector2(110, 0), Vector2.Zero),
            "0", UiKit.Size.Heading, Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
        Pulse(total.SceneObject, 0.12f);
        var gain = UiKit.Label(UiKit.Rect(name + "_add", rt, new Vector2(0.6f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero),
            "", UiKit.Size.Heading, Palette.Good, bold: true, align: TextAnchor.MiddleRight);
        Pulse(gain.SceneObject, 0.25f);
        return (total, gain);
    }

    private static Text FactoryCount(RectTransform row, string name, float side, Color color)
    {
        var rt = UiKit.Rect(name + "_box", row, new Vector2(side * 0.5f + (side > 0 ? 0.1f : 0f), 0f), new Vector2(side * 0.5f + 0.4f, 1f),
            Vector2.Zero, Vector2.Zero);
        UiKit.Panel(rt, Palette.Panel, color.WithAlpha(0.8f), shadow: false);
        UiKit.Icon(UiKit.Place("icon", rt, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(64, 64)), UiIcon.Factory, color);
        return UiKit.Label(UiKit.Rect(name, rt, Vector2.Zero, Vector2.One, new Vector2(90, 0), new Vector2(-24, 0)), "0",
            UiKit.Size.Heading, color, bold: true, align: TextAnchor.MiddleRight);
    }

    // A short scale pulse on the object's own rect (the rewards counting up, the totals arriving).
    private static TransitionsBase Pulse(SceneObject target, float amount)
    {
        var pulse = target.AddComponent<RectTransformUITransition>();
        pulse._Data = Resources.Load<TransitionsDataBase>("Transitions/bump");
        pulse._SpeedModifier = 3f;
        pulse._ScaleOffsetMax = new Vector3(amount, amount, 0f);
        return pulse;
    }
}
