using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Presentation;
using Our.Game.Presentation.Lights;
using Our.Game.UI.Hud;
using Our.Game.UI.Progress;
using Our.Game.UI.Texts;
using Color = Our.Engine.Color;

namespace Our.Content.Templates;

/// <summary>
/// The world-anchored HUD elements of a battle, spawned by <see cref="HUDWorldSpaceAnchor"/>s into the HUD screen:
/// a robot's health bar, a factory's capture bar, the owner label on a factory's roads and the energy sign of an
/// energized defense point. Each keeps its size on screen whatever the zoom (the follower scales it).
/// </summary>
public static class HudTemplates
{
    public const string HealthBar = "Objects/UI/hud_health_bar";
    public const string CaptureBar = "Objects/UI/hud_capture_bar";
    public const string OwnerLabel = "Objects/UI/hud_owner_label";

    /// <summary>The widest an owner label grows for a long name, in its canvas units.</summary>
    public const float OwnerLabelMaxWidth = 340f;
    public const string EnergyPlus = "Objects/UI/hud_energy_plus";

    public static void Register()
    {
        Resources.RegisterTemplate(HealthBar, root => BuildBar(root, new Vector2(96, 14), Palette.Good));
        Resources.RegisterTemplate(CaptureBar, root => BuildBar(root, new Vector2(130, 20), Palette.Text));
        Resources.RegisterTemplate(OwnerLabel, BuildOwnerLabel);
        Resources.RegisterTemplate(EnergyPlus, BuildEnergyPlus);
        RegisterHitDirectionMaterial();
    }

    /// <summary>
    /// The ground indicator fan's material (<see cref="HitDirectionMeshController"/>), in the local player's colour:
    /// additive and faint, so it brightens the ground under the spawn point rather than covering it. Each fan draws
    /// with its own copy.
    /// </summary>
    public static void RegisterHitDirectionMaterial()
    {
        if (Resources.Exists(HitDirectionMeshController.MaterialPath)) return;
        Resources.Register(HitDirectionMeshController.MaterialPath, () => new Engine.Rendering.Material(Engine.Rendering.LitShader.Additive, "hud_hit_dir_mat")
        {
            Color = Palette.Player.WithAlpha(0.3f),
            RenderQueue = Engine.Rendering.Material.TransparentQueue,
        });
    }

    /// <summary>
    /// The element's UI rect, sized in HUD units, below the template's root (a plain node that sits at the lower-left
    /// corner of its follower): moved by half the follower's base size, so it is centred over the anchor.
    /// </summary>
    private static RectTransform Root(SceneObject root, Vector2 size) =>
        UiKit.Place("element", root.Transform, new Vector2(0.5f, 0.5f), HUDWorldToScreenTransform._HUDUISIZE / 2f, size);

    /// <summary>A bar that scales its fill horizontally from the left (the progress bar's default mode).</summary>
    private static void BuildBar(SceneObject root, Vector2 size, Color fillColor)
    {
        var rt = Root(root, size);
        var radius = size.Y * 0.5f;
        var outline = UiKit.Rect("outline", rt, Vector2.Zero, Vector2.One, new Vector2(-3, -3), new Vector2(3, 3));
        UiKit.Image(outline, UiSprites.Panel(radius + 3), new Color(0.02f, 0.03f, 0.06f, 0.85f));
        UiKit.Image(UiKit.Stretch("track", rt), UiSprites.Panel(radius), new Color(0.1f, 0.12f, 0.18f, 0.9f));
        var barRt = UiKit.Rect("bar", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        barRt.Pivot = new Vector2(0f, 0.5f);
        var bar = UiKit.Image(barRt, UiSprites.Panel(radius), fillColor);
        var progress = root.AddComponent<UIProgressBar>();
        progress._Mode = UIProgressBar.EProgressBarMode.AnimateHorizontalScale;
        progress._InstantTransition = false;
        progress._BarTransitionSpeed = 4f;
        progress._StartFillAmmount = 1f;
        RegistryBuilder.For(root)
            .Add<Image>("image_progress_bar", bar)
            .Add<RectTransform>("rect_progress_bar", barRt)
            .AddOptional<TransitionsBase>("bar_update_anim");
    }

    /// <summary>The owner's name on a pill with a triangle in the owner's colour pointing at the factory.</summary>
    private static void BuildOwnerLabel(SceneObject root)
    {
        // Sized to stay legible over the whole field at the battle camera's distance.
        var rt = Root(root, new Vector2(OwnerLabelMaxWidth, 96));
        var pill = UiKit.Rect("pill", rt, new Vector2(0, 0.35f), Vector2.One, Vector2.Zero, Vector2.Zero);
        UiKit.Image(pill, UiSprites.Panel(28), Palette.Panel.WithAlpha(0.85f));
        var name = UiKit.Label<UITextFitToWidth>(UiKit.Rect("player_name", pill, Vector2.Zero, Vector2.One, new Vector2(14, 0), new Vector2(-14, 0)),
            "", 40, Palette.Text, bold: true);
        // The pill follows the name, up to a set width; a longer name takes a smaller font on its one line.
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        name._MaxFontSize = 40;
        name._MinFontSize = 26;
        name._WidthFollower = rt;
        name._WidthPadding = 28 + 24;
        name._MinWidth = 180;
        name._MaxWidth = OwnerLabelMaxWidth;
        var triangle = UiKit.Place("triangle_color", rt, new Vector2(0.5f, 0f), new Vector2(0, 3), new Vector2(38, 30));
        var tri = UiKit.Image(triangle, UiSprites.Icon(UiIcon.Play), Palette.Neutral);
        triangle.LocalEulerAngles = new Vector3(0, 0, -90);
        // The factory finds the two by tag inside the spawned label.
        RegistryBuilder.Tag(name, "player_name");
        RegistryBuilder.Tag(tri, "triangle_color");
    }

    /// <summary>An energy bolt with "+1" that pops up and fades when a defense point grants energy.</summary>
    private static void BuildEnergyPlus(SceneObject root)
    {
        var rt = Root(root, new Vector2(120, 56));
        UiKit.Icon(UiKit.Place("bolt", rt, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(48, 48)), UiIcon.Energy, Palette.Energy);
        UiKit.Label(UiKit.Rect("value", rt, Vector2.Zero, Vector2.One, new Vector2(50, 0), Vector2.Zero), "+1", 34, Palette.Energy,
            bold: true, align: TextAnchor.MiddleLeft, outline: true);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var pop = rt.SceneObject.AddComponent<CanvasGroupUITransition>();
        pop._Data = Resources.Load<TransitionsDataBase>("Transitions/bump");
        var rise = rt.SceneObject.AddComponent<TransformTransition>();
        rise._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        rise._PositionOffsetMax = new Vector3(0, 40, 0);
        // The point finds its animations by their tags anywhere in the spawned element.
        RegistryBuilder.Tag(pop, QXGroundDefenseEnergized.EnergyAnimID);
        RegistryBuilder.Tag(rise, QXGroundDefenseEnergized.EnergyAnimID);
    }
}
