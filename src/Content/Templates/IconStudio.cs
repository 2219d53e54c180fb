using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Robots.Icons;

namespace Our.Content.Templates;

/// <summary>
/// Photographs every part of the game database and a set-up of every arena when the content is installed. Each
/// icon is a render texture filled by its own camera (a <see cref="QXRobotIconMaker"/> or <see cref="QXIconMaker"/>)
/// during the first frames the window draws; the textures keep their picture afterwards, and the sprites over them
/// are what "RobotComponentIcons/..." and "ArenaIcons/..." load. Without a window the sprites exist all the same,
/// only nothing is drawn into them.
/// </summary>
public static class IconStudio
{
    public const string TAG = "IconStudio: ";
    public const string StudioObjectName = "_IconStudio";
    public const int IconSize = 256;

    /// <summary>Frames each camera draws before it is switched off.</summary>
    public const int PhotoFrames = 3;

    /// <summary>Far below the battlefield, where no battle camera looks; cells 20 units apart see only their own set-up.</summary>
    private static readonly Vector3 StudioOrigin = new(0f, -2000f, 0f);
    private const float CellSpacing = 20f;

    /// <summary>Builds the studio for the installed game database and registers the icon sprites.</summary>
    public static SceneObject? Install()
    {
        var game = Resources.Load<GameData>(ContentCheck.GameDataPath);
        if (game is null) return null;
        var studio = new SceneObject(StudioObjectName);
        studio.Transform.Position = StudioOrigin;
        SceneObject.KeepAcrossScenes(studio);
        var cell = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in game._RobotParts)
        {
            if (string.IsNullOrEmpty(part._UITemplateName) || !seen.Add("p" + part._UITemplateName)) continue;
            var (camera, rt) = Cell(studio, cell++, "icon_" + part._UITemplateName);
            var maker = camera.AddComponent<QXRobotIconMaker>();
            maker._GameDataObject = game;
            maker._TemplateTransformRoot = ModelRoot(camera);
            if (Resources.Exists("Objects/Game/" + part._TemplateName)) maker.ChangeRenderedComponent(part);
            StillLife(maker._TemplateTransformRoot);
            foreach (var shown in maker._TemplateTransformRoot.SceneObject.GetComponentsInChildren<QXRobotPart>(includeInactive: true))
                shown.SetTeamColor(PlayerColor);
            Frame(camera, maker._TemplateTransformRoot);
            camera.AddComponent<IconPhotoShoot>()._Subject = maker._TemplateTransformRoot;
            Register("RobotComponentIcons/" + part._UITemplateName, rt);
        }
        foreach (var arena in game.MissionData?.Arenas ?? [])
        {
            if (string.IsNullOrEmpty(arena._ArenaImage) || !seen.Add("a" + arena._ArenaImage)) continue;
            var (camera, rt) = Cell(studio, cell++, "icon_" + arena._ArenaImage);
            var maker = camera.AddComponent<QXIconMaker>();
            maker._TextureName = arena._ArenaImage;
            maker._TemplateTransformRoot = ModelRoot(camera);
            maker.ChangeRenderedComponent(ArenaSetup(arena._ArenaID));
            Frame(camera, maker._TemplateTransformRoot);
            camera.AddComponent<IconPhotoShoot>()._Subject = maker._TemplateTransformRoot;
            Register(maker.IconsFolderPath + arena._ArenaImage, rt);
        }
        return studio;
    }

    /// <summary>Parts are shown in the player's colour.</summary>
    private static readonly Color PlayerColor = new(0.18f, 0.55f, 1f, 1f);

    /// <summary>Moves the subject so that its bounding sphere fills the camera's view.</summary>
    private static void Frame(Camera camera, Transform subject)
    {
        var renderers = subject.SceneObject.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count == 0) return;
        var bounds = renderers[0].WorldBounds;
        foreach (var r in renderers)
        {
            bounds.Encapsulate(r.WorldBounds.Min);
            bounds.Encapsulate(r.WorldBounds.Max);
        }
        var radius = MathF.Max(bounds.Extents.Length(), 0.1f);
        // The box's corners are seldom all in view at once: a little tighter than the bounding sphere.
        var distance = radius / MathF.Sin(camera.FieldOfView * 0.5f * Mathx.Deg2Rad) * 0.8f;
        var wanted = camera.Transform.Position + camera.Transform.Forward * distance;
        subject.Position += wanted - bounds.Center;
    }

    private static void Register(string path, RenderTexture rt)
    {
        if (Resources.Exists(path)) return;
        var sprite = new Sprite(rt);
        Resources.Register(path, () => sprite);
    }

    /// <summary>One photo cell: a camera looking down at a model root 6 units ahead, drawing into its own texture.</summary>
    private static (Camera camera, RenderTexture target) Cell(SceneObject studio, int index, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(studio.Transform, false);
        o.Transform.LocalPosition = new Vector3(index * CellSpacing, 2.6f, -4.6f);
        o.Transform.LocalRotation = Mathx.Euler(28f, 0f, 0f);
        var rt = new RenderTexture(IconSize, IconSize) { InitialColor = Color.Clear };
        var camera = o.AddComponent<Camera>();
        camera.TargetTexture = rt;
        camera.FieldOfView = 26f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.Depth = -100f;
        return (camera, rt);
    }

    private static Transform ModelRoot(Camera camera)
    {
        var root = new SceneObject("model_root");
        root.Transform.SetParent(camera.Transform.Parent, false);
        var c = camera.Transform.LocalPosition;
        root.Transform.LocalPosition = new Vector3(c.X, 0f, 0f);
        // A three-quarter view reads best.
        root.Transform.LocalRotation = Mathx.Euler(0f, 215f, 0f);
        // Under the tool's own object, where the icon makers look for what they show.
        root.Transform.SetParent(camera.Transform, true);
        return root.Transform;
    }

    /// <summary>An icon is a still life: nothing under it runs, smokes or sounds.</summary>
    private static void StillLife(Transform root)
    {
        foreach (var c in root.SceneObject.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is ParticleSystem ps) ps.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
            else if (c is not (Transform or Renderer or MeshFilter)) c.Enabled = false;
        }
    }

    /// <summary>A small diorama of an arena: its ground plate, a road, a factory and props in the arena's colours.</summary>
    private static SceneObject ArenaSetup(string arenaId)
    {
        var (ground, accent) = arenaId switch
        {
            "arena_foundry" => (new Color(0.42f, 0.36f, 0.3f, 1f), new Color(1f, 0.55f, 0.15f, 1f)),
            "arena_canyon" => (new Color(0.78f, 0.55f, 0.33f, 1f), new Color(0.95f, 0.8f, 0.45f, 1f)),
            "arena_citadel" => (new Color(0.45f, 0.5f, 0.6f, 1f), new Color(0.7f, 0.45f, 1f, 1f)),
            _ => (new Color(0.33f, 0.6f, 0.3f, 1f), new Color(0.18f, 0.55f, 1f, 1f)),
        };
        var root = new SceneObject("arena_setup_" + arenaId);
        Block(root, PrimitiveType.Cube, new Vector3(0f, -0.1f, 0f), new Vector3(4.4f, 0.2f, 4.4f), ground);
        Block(root, PrimitiveType.Cube, new Vector3(0f, 0.01f, 0f), new Vector3(1.1f, 0.04f, 4.4f), new Color(0.22f, 0.22f, 0.25f, 1f));
        Block(root, PrimitiveType.Cube, new Vector3(1.2f, 0.45f, 0.6f), new Vector3(1.1f, 0.9f, 1.1f), new Color(0.75f, 0.75f, 0.78f, 1f));
        Block(root, PrimitiveType.Cylinder, new Vector3(1.2f, 1.25f, 0.6f), new Vector3(0.35f, 0.4f, 0.35f), accent);
        Block(root, PrimitiveType.Sphere, new Vector3(-1.4f, 0.35f, -1.2f), new Vector3(0.7f, 0.7f, 0.7f), ground * 0.7f);
        Block(root, PrimitiveType.Cylinder, new Vector3(-1.5f, 0.45f, 1.3f), new Vector3(0.2f, 0.45f, 0.2f), new Color(0.4f, 0.27f, 0.15f, 1f));
        Block(root, PrimitiveType.Sphere, new Vector3(-1.5f, 1.15f, 1.3f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.2f, 0.45f, 0.22f, 1f));
        return root;
    }

    private static void Block(SceneObject root, PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var o = Primitives.CreateObject(type);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var m = new Material(LitShader.Name, "icon_setup");
        m.SetColor(LitShader.Color, color.WithAlpha(1f));
        o.GetComponent<MeshRenderer>()!.SharedMaterial = m;
    }
}

/// <summary>
/// Keeps an icon camera drawing for its first few frames, then switches it off and hides its subject: the texture
/// keeps the picture and the studio costs nothing more.
/// </summary>
public sealed class IconPhotoShoot : Component
{
    public int _FramesLeft = IconStudio.PhotoFrames;
    public Transform? _Subject;

    protected override void Tick()
    {
        if (--_FramesLeft > 0) return;
        var camera = GetComponent<Camera>();
        if (camera is not null) camera.Enabled = false;
        if (_Subject is not null && IsAlive(_Subject)) _Subject.SceneObject.SetActive(false);
        Enabled = false;
    }
}
