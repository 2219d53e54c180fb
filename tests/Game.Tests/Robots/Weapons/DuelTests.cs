/*
 * Plays mirror duels between twin robots and checks how long they last and what the damage
 * recorder heard. The constructor installs the content, builds the sandbox with the recorder on it
 * and steps the host; the test then spawns one robot per team and runs until one is dead. Every
 * robot shares the one host, so stepping for one moves the others too.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Robots;
using Our.Game.Robots.Weapons;
using Xunit.Abstractions;
using Our.Fixtures;

namespace Our.Tests.Robots.Weapons;

/// <summary>
/// Two robots of the same starting design, built from the shipped templates and data, face each other inside
/// weapon range on an open field: one must die in a few seconds, with every hit reported to the event hub.
/// </summary>
public sealed class DuelTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedData.Host();
    private readonly ITestOutputHelper _out;

    public DuelTests(ITestOutputHelper output)
    {
        _out = output;
        GameContent.Install();
        Hub = BattleSandbox.Build().SceneObject.AddComponent<DamageRecorder>();
        _host.Step();
    }

    private DamageRecorder Hub { get; }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps the host between building and initialising. The first robot therefore lives through
    /// the step taken for the second, before the duel is timed.
    /// </summary>
    private QXRobot Spawn(string design, QXPlayer owner, Vector3 position, float yaw)
    {
        var (robot, bp) = BattleSandbox.Robot(design, new SceneObject("arena").Transform, position, yaw);
        _host.Step();
        robot.InitializeRobot(bp, owner);
        return robot;
    }

    [Theory]
    [InlineData("SCOUT", 5f)]
    [InlineData("BRUISER", 7f)]
    [InlineData("SEEKER", 9f)]
    [InlineData("SIEGE", 10f)]
    [InlineData("RAIDER", 5f)]
    public void An_equal_enemy_dies_in_a_few_seconds(string design, float distance)
    {
        var blue = FactoryRig.Player(ETeam.Team1, Color.Blue, "Blue");
        var red = FactoryRig.Player(ETeam.Team2, Color.Red, "Red");
        var a = Spawn(design, blue, Vector3.Zero, 0f);
        // Placed along z and turned by 180 degrees, so that it looks back at the first robot.
        var b = Spawn(design, red, new Vector3(0f, 0f, distance), 180f);

        var start = Time.TimeSinceStartup;
        // The limit of 30 seconds turns a stalemate into a failed assertion instead of an endless
        // run.
        var ended = _host.RunUntil(() => !a.IsAlive() || !b.IsAlive(), 30f);
        var seconds = Time.TimeSinceStartup - start;
        _out.WriteLine($"{design}: {seconds:0.0} s, health {a.CurrentHealth:0}/{a.MaxHealth:0} and {b.CurrentHealth:0}/{b.MaxHealth:0}, {Hub.Reports.Count} hits");
        Assert.True(ended, design + " never killed its twin");
        Assert.InRange(seconds, 1.5f, 10f);
        Assert.Contains(Hub.Reports, r => r.Receiver == (IDamageReceiver)a || r.Receiver == (IDamageReceiver)b);
        Assert.All(Hub.Reports, r => Assert.IsAssignableFrom<QXRobotPartWeapon>(r.Sender));
        // A killing blow is reported without a receiver, so a finished duel must contain such a
        // report.
        Assert.Contains(Hub.Reports, r => r.Receiver is null);
        // Each distinct warning is printed for the reader; the check below fails only on those
        // that begin with a weapon or projectile prefix.
        foreach (var l in _host.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).Distinct()) _out.WriteLine(l);
        Assert.DoesNotContain(_host.LogLines, l => l.Level >= LogLevel.Warning && (l.Text.StartsWith("QXWeapon", StringComparison.Ordinal) || l.Text.StartsWith("Projectile", StringComparison.Ordinal) || l.Text.StartsWith("QXProjectile", StringComparison.Ordinal)));
    }
}
