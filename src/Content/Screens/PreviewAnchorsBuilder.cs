using System.Numerics;
using Our.Content.Battlefield;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Presentation.RTCameras;
using Our.Game.Screens;
using Color = Our.Engine.Color;

namespace Our.Content.Screens;

/// <summary>
/// The battle's robot preview stage, far below the battlefield: eight anchors (for each side three robot spots on a
/// low platform and a defeat display of scattered scrap), a key light, and per side a preview camera ("rtcam_p1",
/// "rtcam_p2") that draws its spots into a render texture when asked. The versus and result screens show those
/// textures.
/// </summary>
public static class PreviewAnchorsBuilder
{
    public const string ObjectName = "PreviewAnchors";
    public const int TextureWidth = 900;
    public const int TextureHeight = 300;

    /// <summary>Where the stage stands, out of sight of the battle camera.</summary>
    public static readonly Vector3 StagePosition = new(0f, -400f, 0f);

    /// <summary>Spacing of the three robot spots of a side.</summary>
    public const float SpotSpacing = 2.1f;

    /// <summary>Distance between the two sides' stages.</summary>
    public const float SideSpacing = 40f;

    /// <summary>Height of the platform's top, where the robots stand.</summary>
    public const float SpotHeight = 0.15f;

    /// <summary>
    /// The tallest a robot may stand on its spot: the preview camera frames the spots up to a little above this, and a
    /// taller design is shrunk to it (<see cref="PreviewHeightFit"/>).
    /// </summary>
    public const float MaxRobotHeight = 2.4f;

    /// <summary>The stage and its two render textures (player 0's, player 1's).</summary>
    public readonly record struct Stage(QXRobotPreviewAnchorManager Manager, RenderTexture PlayerOne, RenderTexture PlayerTwo);

    public static Stage Build(Transform? parent = null)
    {
        var root = new SceneObject(ObjectName);
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.Transform.Position = StagePosition;
        var manager = root.AddComponent<QXRobotPreviewAnchorManager>();

        var anchors = new List<Transform>();
        var textures = new RenderTexture[2];
        for (var p = 0; p < 2; p++)
        {
            var side = new SceneObject("side_" + (p + 1));
            side.Transform.SetParent(root.Transform, false);
            side.Transform.LocalPosition = new Vector3(p * SideSpacing, 0f, 0f);
            Platform(side.Transform);
            for (var k = 0; k < 3; k++)
            {
                var anchor = new SceneObject("preview_root_anchor");
                anchor.Transform.SetParent(side.Transform, false);
                anchor.Transform.LocalPosition = new Vector3((k - 1) * SpotSpacing, SpotHeight, 0f);
                // Robots face the camera, a little turned for depth.
                anchor.Transform.LocalEulerAngles = new Vector3(0f, 180f - (k - 1) * 20f, 0f);
                anchor.AddComponent<PreviewHeightFit>()._MaxHeight = MaxRobotHeight;
                anchors.Add(anchor.Transform);
            }
            anchors.Add(DefeatDisplay(side.Transform).Transform);
            textures[p] = Camera(side.Transform, p == 0 ? QXRobotPreviewAnchorManager.PlayerOneCameraID : QXRobotPreviewAnchorManager.PlayerTwoCameraID);
        }
        RegistryBuilder.For(root).Add("preview_root_anchor", anchors.ToArray());

        var light = new SceneObject("preview_light");
        light.Transform.SetParent(root.Transform, false);
        light.Transform.EulerAngles = new Vector3(40f, 150f, 0f);
        var l = light.AddComponent<Light>();
        l.Intensity = 0.35f;
        return new Stage(manager, textures[0], textures[1]);
    }

    private static void Platform(Transform side)
    {
        var disc = new SceneObject("platform");
        disc.Transform.SetParent(side, false);
        disc.Transform.LocalScale = new Vector3(7.6f, 0.15f, 2.6f);
        disc.AddComponent<MeshFilter>().SharedMesh = MeshKit.Prism(40, 0.5f, 1f);
        disc.AddComponent<MeshRenderer>().SharedMaterial = BattlefieldDressing.Mat("preview_platform", new Color(0.2f, 0.24f, 0.32f));
    }

    /// <summary>A heap of scrap where the robots would stand: shown instead of them after a defeat.</summary>
    private static SceneObject DefeatDisplay(Transform side)
    {
        var heap = new SceneObject("preview_root_anchor");
        heap.Transform.SetParent(side, false);
        heap.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        var metal = BattlefieldDressing.Mat("preview_scrap", new Color(0.3f, 0.31f, 0.34f));
        var rust = BattlefieldDressing.Mat("preview_scrap_rust", new Color(0.45f, 0.26f, 0.16f));
        var pieces = new (Vector3 Pos, Vector3 Scale, Vector3 Euler, bool Rust)[]
        {
            (new(-1.6f, 0.25f, 0.1f), new(1.1f, 0.5f, 0.8f), new(0, 25, 12), false),
            (new(-0.4f, 0.18f, -0.2f), new(0.7f, 0.36f, 0.7f), new(0, -15, -20), true),
            (new(0.8f, 0.3f, 0.2f), new(1.3f, 0.6f, 0.9f), new(8, 40, 0), false),
            (new(1.9f, 0.14f, -0.1f), new(0.6f, 0.28f, 0.5f), new(0, 70, 25), true),
            (new(0.2f, 0.7f, 0.1f), new(0.25f, 0.25f, 1.4f), new(30, 10, 60), false),
        };
        for (var i = 0; i < pieces.Length; i++)
        {
            var (pos, scale, euler, isRust) = pieces[i];
            var o = new SceneObject("scrap_" + i);
            o.Transform.SetParent(heap.Transform, false);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalScale = scale;
            o.Transform.LocalEulerAngles = euler;
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
            o.AddComponent<MeshRenderer>().SharedMaterial = isRust ? rust : metal;
        }
        return heap;
    }

    private static RenderTexture Camera(Transform side, string id)
    {
        var o = new SceneObject(id);
        o.Transform.SetParent(side, false);
        // Framed from just below the platform to a little above the tallest robot a spot holds.
        o.Transform.LocalPosition = new Vector3(0f, 2.55f, -9.2f);
        o.Transform.LocalEulerAngles = new Vector3(8f, 0f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 19f;
        camera.BackgroundColor = new Color(0.11f, 0.15f, 0.23f, 1f);
        var texture = new RenderTexture(TextureWidth, TextureHeight);
        camera.TargetTexture = texture;
        o.AddComponent<RTCameraController>()._ID = id;
        return texture;
    }
}
