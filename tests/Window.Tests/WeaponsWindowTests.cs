/*
 * Stages a ten-robot, two-team fight in a real window and saves pictures of it at three moments.
 * The scene is built by hand, the robots are spawned through BattleSandbox, one frame runs, and
 * then each robot gets its team colour, blueprint and owner before the timed frames start. The
 * pictures are not compared with anything; the single assertion is that some robot has lost
 * health. The host sits in a field so that Dispose can close it even when the test throws.
 */
using System.Globalization;
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Robots;
using Xunit.Abstractions;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;

namespace Our.Window.Tests;

/// <summary>Robots of every weapon kind fighting under the real backend, photographed at battle distance.</summary>
public sealed class WeaponsWindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private RaylibHost? _host;

    public WeaponsWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _host?.Dispose();

    [WindowFact]
    public void A_skirmish_shows_beams_shells_rockets_and_heals()
    {
        // The fixed step ties frame counts to game time whatever the machine's speed: 70 frames
        // are about 1.17 seconds of battle.
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        // Either folder is registered if it holds GameData.json; when neither does, the test
        // carries on without adding one.
        foreach (var data in new[] { Path.Combine(AppContext.BaseDirectory, "data"), Path.Combine(AppContext.BaseDirectory, "Content", "data") })
            if (File.Exists(Path.Combine(data, "GameData.json"))) _host.Runtime.Resources.AddDataFolder(data);
        GameContent.Install();
        BattleSandbox.Build();
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = Mathx.Euler(55f, -30f, 0f);
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "ground");
        var groundMaterial = new Material(LitShader.Name);
        groundMaterial.SetColor(LitShader.Color, new Color(0.33f, 0.55f, 0.3f));
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = groundMaterial;
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);

        var cameraObject = new SceneObject("battle camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 30f, -20f);
        cameraObject.Transform.Rotation = Mathx.Euler(55f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.11f, 0.16f, 0.27f);

        var blue = new SceneObject("blue").AddComponent<QXLocalPlayer>();
        blue._Team = ETeam.Team1;
        blue._TeamColor = new Color(0.18f, 0.55f, 1f);
        var red = new SceneObject("red").AddComponent<QXLocalPlayer>();
        red._Team = ETeam.Team2;
        red._TeamColor = new Color(1f, 0.29f, 0.29f);
        var robots = new List<QXRobot>();
        // Keeps what each robot needs for the second pass, because initialization waits until a
        // frame has run.
        var owners = new Dictionary<QXRobot, (QXRobotBlueprint Bp, QXPlayer Owner)>();
        string[] blueSide = ["SCOUT", "BRUISER", "SEEKER", "MEDIC", "SIEGE"];
        string[] redSide = ["SCOUT", "BRUISER", "SEEKER", "SCOUT", "SIEGE"];
        for (var i = 0; i < blueSide.Length; i++)
        {
            // Lanes are 4 units apart, from x = -8 to 8, and opponents face each other across 7
            // units (z = -2 against 5). Index 3, the blue MEDIC, stands 3 units further back at z
            // = -5.
            foreach (var (design, owner, at, yaw) in new[] { (blueSide[i], (QXPlayer)blue, new Vector3(-8f + i * 4f, 0f, i == 3 ? -5f : -2f), 0f), (redSide[i], red, new Vector3(-8f + i * 4f, 0f, 5f), 180f) })
            {
                var (robot, bp) = BattleSandbox.Robot(design, new SceneObject("arena").Transform, at, yaw);
                robots.Add(robot);
                owners[robot] = (bp, owner);
            }
        }
        _host.RunOneFrame();
        foreach (var r in robots)
        {
            r.SetTeamColor(owners[r].Owner._TeamColor);
            r.InitializeRobot(owners[r].Bp, owners[r].Owner);
        }

        var folder = Path.Combine(Path.GetTempPath(), "our-weapons-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        // Must stay in ascending order: the frame counter is never reset, so these run 70, then
        // 25, then 35 frames. A smaller later number would photograph the same moment again.
        var shots = new[] { 70, 95, 130 };
        var frame = 0;
        foreach (var at in shots)
        {
            while (frame < at)
            {
                _host.RunOneFrame();
                frame++;
            }
            _host.TakeScreenshot(Path.Combine(folder, $"skirmish_{at:000}.png"));
        }
        _host.RunOneFrame();
        _out.WriteLine("screenshots written to " + folder);
        Console.WriteLine("screenshots written to " + folder);
        Assert.Contains(robots, r => r.CurrentHealth < r.MaxHealth);
    }
}
