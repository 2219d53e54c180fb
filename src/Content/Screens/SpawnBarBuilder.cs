using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Presentation.Lights;
using Our.Game.Screens.Battle;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Game.UI.Progress;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens;

/// <summary>
/// The spawn bar at the bottom of the battle view (<see cref="QXSpawnScreen"/>): the energy bar across the width
/// with a tick per energy unit and the current value, above it three blueprint cards per page and the page button
/// ("I" / "II"). Also the battlefield pieces a drag needs: the spawn gizmo (<see cref="BuildGizmo"/>) and, for a scene
/// without a world-space canvas of its own, the invisible touch surface over the ground (<see cref="BuildTouchSurface"/>).
/// </summary>
public static class SpawnBarBuilder
{
    public const string ScreenName = "spawn_screen";
    public const int CardsPerPage = 3;

    /// <summary>Energy units the bar's ticks stand for (a player's maximum energy).</summary>
    public const int EnergyUnits = 20;

    public const float CardWidth = 288f;
    public const float CardHeight = 300f;
    public const float Margin = 24f;
    public const float EnergyBarHeight = 60f;

    /// <summary>The energy badge's width: room for the lightning and a two-digit value (the most a player holds is 20).</summary>
    public const float EnergyBadgeWidth = 140f;

    /// <summary>Canvas units a card travels before its drag fade starts (and as many more until it ends).</summary>
    public const float DragFadeUnits = 140f;

    /// <summary>
    /// Builds the spawn bar under <paramref name="parent"/> (a screen root of the battle's HUD canvas, usually the
    /// scene's <see cref="SceneFlowUIRoot"/>). <paramref name="spawnEffect"/> is the pooled drop-in template; by default
    /// the game data's spawn effect. The scene also needs a <see cref="SpawnOptimizationManager"/>, the gizmo and a
    /// world-space canvas over the ground. It opens itself on start (its cards stay locked until the local player joins).
    /// </summary>
    public static QXSpawnScreen Build(Transform parent, SceneObject? spawnEffect = null, bool enabledOnStart = true)
    {
        var screen = UiKitBattle.Screen<QXSpawnScreen>(ScreenName, parent, priority: 10, out var content);
        screen._EnabledOnStart = enabledOnStart;
        screen._RobotSpawnPrefab = spawnEffect ?? GameData.LoadSpawnEffectTemplate();

        // Bottom shade so the cards and the bar read over any ground.
        var shade = UiKit.BottomBand("shade", content, 0f, 520f);
        UiKit.Image(shade, UiSprites.Gradient("spawn_bar_shade", new Color(0.05f, 0.08f, 0.14f, 0f), new Color(0.05f, 0.08f, 0.14f, 0.85f)), Color.White);

        // Energy bar across the width, its value in a badge at the left end.
        var energyBand = UiKit.BottomBand("energy", content, Margin, EnergyBarHeight, Margin);
        var barWidth = Screen.ReferenceWidth - 2 * Margin - EnergyBadgeWidth - 10f;
        var barRt = UiKit.Rect("energy_bar", energyBand, Vector2.Zero, Vector2.One, new Vector2(EnergyBadgeWidth + 10f, 10f), new Vector2(0f, -10f));
        var bar = UiKitBattle.ProgressBar(barRt, barWidth, Palette.Energy, 0.5f, EnergyUnits);
        var badge = UiKit.Place("energy_value", energyBand, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(EnergyBadgeWidth, 60f));
        UiKit.Panel(badge, Palette.Panel, Palette.Energy, radius: 30f, shadow: false);
        var value = UiKitBattle.IconValue(UiKit.Rect("value", badge, Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8)),
            UiIcon.Energy, Palette.Energy, "0", UiKit.Size.Body);
        var bump = UiKitBattle.Pulse(badge, 0.18f, 5f);

        // Cards: two pages of three over the bar, the page button at the right.
        var cardsBand = UiKit.BottomBand("cards", content, Margin + EnergyBarHeight + 20f, CardHeight, Margin);
        var pages = UiKit.Rect("pages", cardsBand, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-136f, 0f));
        var pageSwap = UiKitBattle.Fade(pages, 1f, 0f, 7f);
        var pageRoots = new Transform[2];
        var buttons = new List<QXRobotBlueprintButton>();
        for (var p = 0; p < 2; p++)
        {
            var page = UiKit.Stretch("page_" + p, pages);
            pageRoots[p] = page;
            for (var i = 0; i < CardsPerPage; i++)
            {
                var card = UiKit.Place("card_" + (p * CardsPerPage + i), page, new Vector2(0f, 0f),
                    new Vector2(i * (CardWidth + 16f), 0f), new Vector2(CardWidth, CardHeight));
                var button = BlueprintCardBuilder.Build(card);
                // The own factories stand a short way above the bar in the battle camera's view: a drag of about
                // a third of the screen reaches them, so the fade ends sooner than the widget's default.
                button._DragFadeOffsetPixels = DragFadeUnits;
                buttons.Add(button);
            }
        }

        var pageButtonRt = UiKit.Place("page_button", cardsBand, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(120f, CardHeight));
        var pageButton = UiKit.Button(pageButtonRt, null, ButtonStyle.Secondary);
        pageButton._OnPressInvokeFunction = nameof(QXSpawnScreen.OnPageButtonClicked);
        UiKit.Icon("pages_icon", pageButtonRt, UiIcon.Deck, Palette.TextSecondary, 56f, new Vector2(0f, 60f));
        var pageLabel = UiKit.Label(UiKit.Place("page_label", pageButtonRt, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(110f, 90f)),
            "I", UiKit.Size.Title, Palette.Text, bold: true);

        RegistryBuilder.For(screen.SceneObject)
            .Add<Text>(screen._PageButtonTextID, pageLabel)
            .Add<TransitionsBase>(screen._SwapButtonsTransitionID, pageSwap)
            .Add<Transform>(screen._PageRootID, pageRoots)
            .Add<QXRobotBlueprintButton>(screen._BlueprintButtonID, buttons.ToArray())
            .Add<UIProgressBar>(screen._EnergyProgressBarID, bar)
            .Add<Text>(screen._AvailableEnergyID, value)
            .Add<TransitionsBase>(screen._EnergyBarBumpTransitionID, bump);
        return screen;
    }

    // ---- battlefield pieces ----

    /// <summary>
    /// The spawn gizmo under <paramref name="parent"/> (the scene root when none), sized for ground cells of
    /// <paramref name="cellSize"/> world units: a white ring over the touched point, a ring in the player's colour at
    /// the spawn point (which holds the robot preview), an arrow of the robot's facing and a bar between the two. It
    /// hides itself on its first frame.
    /// </summary>
    public static QXSpawnGizmo BuildGizmo(Transform? parent, Color playerColor, float cellSize = 1f)
    {
        var c = cellSize;
        var root = new SceneObject("spawn_gizmo");
        if (parent is not null) root.Transform.SetParent(parent, false);

        var desired = new SceneObject("desired_spawn_pos_root");
        desired.Transform.SetParent(root.Transform, false);
        Ring(desired.Transform, "touch_ring", 0.7f * c, new Color(1f, 1f, 1f, 0.75f), 0.05f * c);
        Piece(desired.Transform, "touch_dot", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.18f * c, 0.18f * c, 0.18f * c), new Color(1f, 1f, 1f, 0.9f));

        var actual = new SceneObject("spawn_pos_root");
        actual.Transform.SetParent(root.Transform, false);
        Ring(actual.Transform, "spawn_ring", 1.0f * c, playerColor.WithAlpha(0.9f), 0.03f * c);
        SpawnGlow(actual.Transform, c);

        var connection = new SceneObject("connection_root");
        connection.Transform.SetParent(root.Transform, false);
        // A unit-long bar along z; the gizmo scales its node to the length and thickness.
        Piece(connection.Transform, "bar", PrimitiveType.Cube, Vector3.Zero, Vector3.One, new Color(1f, 1f, 1f, 0.7f));

        var arrow = new SceneObject("robot_rot_indicator");
        arrow.Transform.SetParent(actual.Transform, false);
        Piece(arrow.Transform, "shaft", PrimitiveType.Cube, new Vector3(0f, 0.04f * c, 0.62f * c), new Vector3(0.1f * c, 0.02f * c, 0.3f * c),
            playerColor.WithAlpha(0.95f));
        var head = Piece(arrow.Transform, "head", PrimitiveType.Cube, new Vector3(0f, 0.04f * c, 0.8f * c), new Vector3(0.22f * c, 0.02f * c, 0.22f * c),
            playerColor.WithAlpha(0.95f));
        head.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f);

        var gizmo = root.AddComponent<QXSpawnGizmo>();
        gizmo._ConnectionThickness = 0.08f * c;
        gizmo._ConnectionToCenterOffset = 0.5f * c;
        gizmo._GizmoGroundOffset = 0.25f * c;
        RegistryBuilder.For(root)
            .Add<Transform>(gizmo._GizmoDesiredSpawnLocationID, desired.Transform)
            .Add<Transform>(gizmo._GizmoActualSpawnLocationID, actual.Transform)
            .Add<Transform>(gizmo._GizmoConnectionID, connection.Transform)
            .AddOptional<SpriteRenderer>(gizmo._GizmoConnectionSpritesID)
            .Add<Transform>(gizmo._RobotRotationIndicatorID, arrow.Transform);
        return gizmo;
    }

    /// <summary>
    /// An invisible world-space canvas lying on the ground (<paramref name="center"/>, <paramref name="size"/> in world
    /// units along x and z) whose raycaster gives a drag its battlefield point. Factories stand above it, so taps on
    /// them still reach them first.
    /// </summary>
    public static Canvas BuildTouchSurface(Transform? parent, Vector3 center, Vector2 size)
    {
        var rt = UiKit.Rect("spawn_touch_surface", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        rt.SceneObject.AddComponent<OurGraphicsRaycaster>();
        rt.SizeDelta = size;
        rt.Position = center;
        // Lying flat and facing down, as the battle camera looks at it.
        rt.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
        UiKit.Image(UiKit.Stretch("surface", rt), null, new Color(1f, 1f, 1f, 0f), raycastTarget: true);
        return canvas;
    }

    /// <summary>
    /// The spawn-range grid (<see cref="QXSpawnLimitVisualizer"/>): a dark red veil over every cell where the player may
    /// not deploy, the cells around its own factories left open. Shown only while a card is dragged.
    /// </summary>
    public static QXSpawnLimitVisualizer BuildSpawnRangeGrid(Transform? parent)
    {
        var o = new SceneObject("spawn_range_grid");
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.AddComponent<MeshFilter>();
        var material = new Material(LitShader.Unlit, "spawn_range_grid")
        {
            Color = Palette.Opponent.Shade(0.45f).WithAlpha(0.32f),
            RenderQueue = Material.TransparentQueue,
        };
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o.AddComponent<QXSpawnLimitVisualizer>();
    }

    /// <summary>Name of the team-coloured fan glowing on the ground under the spawn point while a card is dragged.</summary>
    public const string SpawnGlowName = "spawn_glow";

    /// <summary>The spawn point's ground glow: the flat indicator fan (its material is in the player's colour), a little inside the spawn ring.</summary>
    private static HitDirectionMeshController SpawnGlow(Transform parent, float cellSize)
    {
        Templates.HudTemplates.RegisterHitDirectionMaterial();
        var o = new SceneObject(SpawnGlowName);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(0f, 0.02f * cellSize, 0f);
        o.Transform.LocalScale = new Vector3(0.9f * cellSize, 1f, 0.9f * cellSize);
        // Set up before it comes alive: it builds its fan and its own material on activation.
        o.SetActive(false);
        var fan = o.AddComponent<HitDirectionMeshController>();
        fan._NumTriangles = 24;
        o.SetActive(true);
        return fan;
    }

    private static SceneObject Piece(Transform parent, string name, PrimitiveType shape, Vector3 position, Vector3 scale, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(shape);
        var material = new Material(LitShader.Unlit, "gizmo_" + name) { Color = color };
        if (color.a < 1f) material.RenderQueue = Material.TransparentQueue;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>A flat ring of <paramref name="diameter"/>, <paramref name="height"/> above its node.</summary>
    private static void Ring(Transform parent, string name, float diameter, Color color, float height)
    {
        const int segments = 24;
        var ring = new SceneObject(name);
        ring.Transform.SetParent(parent, false);
        var mesh = new Mesh();
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var outer = diameter * 0.5f;
        var inner = outer * 0.78f;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            vertices.Add(d * outer + new Vector3(0f, height, 0f));
            vertices.Add(d * inner + new Vector3(0f, height, 0f));
        }
        for (var i = 0; i < segments; i++)
        {
            var o = 2 * i;
            // Clockwise seen from above.
            triangles.AddRange([o, o + 2, o + 1, o + 1, o + 2, o + 3]);
        }
        mesh.Vertices = vertices.ToArray();
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        ring.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(LitShader.Unlit, "gizmo_" + name) { Color = color, RenderQueue = Material.TransparentQueue };
        ring.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
