using System.Globalization;
using System.Numerics;
using Our.Bench;
using Our.Engine;
using Our.Engine.Fixtures;
using Our.Engine.Particles;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Engine.UI;

// Window drawing benchmark. Run under a virtual display:
//   xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench/DrawBench [-- [case] [frames [width height]]]
// Cases:
//   cubes  (the default) 1,000 lit, turning cubes in four team colours and 2,000 particles in four systems;
//   battle 100 robots of a few primitives each, every one with a health bar on a world-space canvas, under a
//          full-screen menu canvas of a few hundred images and texts; the window is 1080 x 1920 unless given.
// Prints frame-time percentiles (bench/Bench's harness) once without a frame cap (the cost of a frame) and once at
// the 60 fps target.

var rest = args;
var scene = "cubes";
if (rest.Length > 0 && !int.TryParse(rest[0], out _))
{
    scene = rest[0];
    rest = rest[1..];
}
if (scene is not ("cubes" or "battle"))
{
    Console.Error.WriteLine($"unknown case {scene}: cubes or battle");
    return 2;
}
var battle = scene == "battle";
var frames = rest.Length > 0 && int.TryParse(rest[0], out var f) ? f : 600;
int? width = rest.Length > 2 && int.TryParse(rest[1], out var w) ? w : battle ? Screen.ReferenceWidth : null;
int? height = rest.Length > 2 && int.TryParse(rest[2], out var h) ? h : battle ? Screen.ReferenceHeight : null;
RaylibHost host;
try
{
    host = new RaylibHost(new RaylibHostOptions { CapFrameRate = false, Resizable = false, Title = "draw benchmark", Width = width, Height = height });
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

using (host)
{
    using var ui = battle ? UiRenderer.Attach(host) : null;
    var what = Build(battle);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {Screen.Width} x {Screen.Height}, {what}"));
    Measure(host, "uncapped", warmUp: 120, frames);
    Application.TargetFrameRate = 60;
    ui?.Dispose();
    host.Dispose();
}

// A second window for the capped run (the frame cap is set when the loop starts).
using (var capped = new RaylibHost(new RaylibHostOptions { CapFrameRate = true, Resizable = false, Title = "draw benchmark", Width = width, Height = height }))
{
    using var ui = battle ? UiRenderer.Attach(capped) : null;
    Build(battle);
    Measure(capped, "at 60 fps", warmUp: 60, Math.Min(frames, 300));
}
return 0;

static string Build(bool battle)
{
    if (!battle)
    {
        BuildScene();
        return "1000 cubes, 2000 particles";
    }
    RobotField.Build(100);
    var menu = FullScreenMenu.Build(rows: 30, columns: 5);
    var graphics = menu.SceneObject.GetComponentsInChildren<Graphic>().Count;
    return $"100 robots with world-space health bars, a menu of {graphics} graphics";
}

static void BuildScene()
{
    var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    cam.Transform.Position = new Vector3(0, 14, -34);
    cam.Transform.LookAt(new Vector3(0, 0, 0));
    cam.FieldOfView = 60;
    var sun = new SceneObject("sun").AddComponent<Light>();
    sun.Transform.Forward = new Vector3(0.3f, -1f, 0.5f);

    var teams = new[] { Color.Red, Color.Blue, Color.Green, Color.Yellow };
    var materials = teams.Select(c => new Material { Color = c }).ToArray();
    var mesh = Primitives.Get(PrimitiveType.Cube);
    for (var i = 0; i < 1000; i++)
    {
        var o = new SceneObject("cube " + i);
        o.Transform.Position = new Vector3(i % 10 * 2.2f - 10f, i / 100 * 2.2f - 8f, i / 10 % 10 * 2.2f - 10f);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        o.AddComponent<Turn>();
    }
    for (var s = 0; s < 4; s++)
    {
        var o = new SceneObject("particles " + s);
        o.SetActive(false);
        o.Transform.Position = new Vector3(s * 8 - 12, -10, -12);
        o.Transform.Forward = Vector3.UnitY;
        var ps = o.AddComponent<ParticleSystem>();
        ps.MaxParticles = 500;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 2f;
        ps.RateOverTime = 300f;
        ps.StartSpeedMin = 4f;
        ps.StartSpeedMax = 8f;
        ps.StartSizeMin = 0.3f;
        ps.StartSizeMax = 0.6f;
        ps.StartColorMin = teams[s];
        ps.StartColorMax = Color.White;
        ps.GravityModifier = 0.3f;
        ps.EndColor = new Color(1, 1, 1, 0);
        o.SetActive(true);
        ps.Simulate(2.5f);
    }
}

// The frames are timed by bench/Bench's harness (one line of percentiles and bytes a frame); a second line says
// what each frame drew.
static void Measure(RaylibHost host, string label, int warmUp, int frames)
{
    var result = Harness.Measure("draw " + label, warmUp, frames, host.RunOneFrame);
    var particles = Renderer.AllRenderers.OfType<ParticleSystem>().Sum(p => p.ParticleCount);
    var uiDrawn = UISystem.ScreenBatches.Concat(UISystem.WorldBatches).Sum(b => b.DrawList.Count);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {frames} frames ({1000 / result.MeanMs:0} fps), {particles} live particles, {host.MeshDrawCalls} mesh draw calls, {uiDrawn} UI graphics a frame"));
}

internal sealed class Turn : Component
{
    protected override void Tick() => Transform.Rotate(new Vector3(0, 45f * Time.DeltaTime, 0));
}
