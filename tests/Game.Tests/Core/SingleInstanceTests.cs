/*
 * Checks how `SingleInstance<T>` keeps one held component per type and what each DuplicateRule
 * does with a second one. Solo claims the place in OnCreate and gives it up in OnDestroyed, so
 * adding or destroying a Solo drives the holder. The rule is static and is read during
 * AddComponent, so a test must set it before it spawns anything. Each test also opens its own
 * HeadlessHost first.
 */
using Our.Engine;
using Our.Game.Core;

namespace Our.Tests.Core;

/// <summary>A component registered through the holder with whatever rule the test sets.</summary>
public sealed class Solo : Component
{
    public static DuplicateRule Rule { get; set; } = DuplicateRule.DestroysItself("Solo: ");
    /// <summary>
    /// Keeps the answer Claim gave at creation: true for the holder, false for a refused duplicate.
    /// It is not updated later.
    /// </summary>
    public bool Registered;

    protected override void OnCreate() => Registered = SingleInstance<Solo>.Claim(this, Rule);

    /// <summary>
    /// Runs for refused duplicates as well, so Release must change nothing when the caller is not
    /// the held instance.
    /// </summary>
    protected override void OnDestroyed() => SingleInstance<Solo>.Release(this);
}

public sealed class SingleInstanceTests
{
    /// <summary>
    /// The claim has run by the time this returns; under DestroyObjectNow the returned component's
    /// object is already dead.
    /// </summary>
    private static Solo Spawn(string name) => new SceneObject(name).AddComponent<Solo>();

    /// <summary>
    /// The object name is appended with no separator, so a message ending in "exists" logs
    /// "existssecond". AppendName: false leaves the name out, and a null level logs nothing at all.
    /// </summary>
    public static TheoryData<DuplicateRule, bool, bool, bool, string?> Rules => new()
    {
        // rule, newcomer alive in its creation frame, alive after the frame, the newcomer holds, the one log line
        { DuplicateRule.DestroysItself("Solo: "), true, false, false, "Solo: Instance already exists on object: second" },
        { DuplicateRule.StaysPassive("Solo: Instance already exists"), true, true, false, "Solo: Instance already existssecond" },
        { new DuplicateRule("Solo: dup", LogLevel.Log, EDuplicateInstance.DestroyObjectNow), false, false, false, "Solo: dupsecond" },
        { new DuplicateRule("Solo: dup.", LogLevel.Warning, EDuplicateInstance.DestroyObject, AppendName: false), true, false, false, "Solo: dup." },
        { new DuplicateRule("", null, EDuplicateInstance.ReplaceHeld), true, true, true, null },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_second_instance_follows_its_class_rule(DuplicateRule rule, bool aliveInFrame, bool aliveAfter, bool newcomerHolds, string? logged)
    {
        using var host = new HeadlessHost();
        Solo.Rule = rule;
        var first = Spawn("first");
        // Drops whatever the first spawn logged, so the exact comparison and Single() below see
        // only lines caused by the newcomer.
        host.LogCapture.Clear();
        var second = Spawn("second");
        var secondObject = second.SceneObject;
        Assert.Equal(aliveInFrame, EngineObject.IsAlive(secondObject));
        // Carries out deferred destruction. DestroyObject and DestroyObjectNow differ only in the
        // check before this step: the first leaves the newcomer alive until here, the second does
        // not.
        host.Step();

        Assert.Same(newcomerHolds ? second : first, SingleInstance<Solo>.Get());
        Assert.Equal(newcomerHolds, second.Registered);
        Assert.Equal(aliveAfter, EngineObject.IsAlive(secondObject));
        Assert.Equal(logged is null ? [] : new[] { logged }, host.LogCapture.Lines.Select(l => l.Text));
        if (logged is not null) Assert.Equal(rule.Level, host.LogCapture.Lines.Single().Level);
    }

    [Theory]
    [InlineData(true)]  // the newcomer destroys itself
    [InlineData(false)] // the newcomer stays passive and is destroyed later
    public void Destroying_a_duplicate_leaves_the_held_instance_registered(bool destroysItself)
    {
        using var host = new HeadlessHost();
        Solo.Rule = destroysItself ? DuplicateRule.DestroysItself("Solo: ") : DuplicateRule.StaysPassive("Solo: ");
        var first = Spawn("first");
        var second = Spawn("second");
        // In the self-destroying case the newcomer is already waiting for the end of the frame, so
        // this destroys it early and the Step after it must cope with that. In the passive case
        // this is its only destruction.
        SceneObject.DestroyImmediate(second.SceneObject);
        host.Step();
        Assert.Same(first, SingleInstance<Solo>.Get());

        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(SingleInstance<Solo>.Get());
        var third = Spawn("third");
        Assert.True(third.Registered); // a destroyed instance counts as none
        Assert.Same(third, SingleInstance<Solo>.Get());
    }

    [Fact]
    public void Get_is_none_once_the_held_object_is_destroyed_and_the_reset_clears_it_between_runs()
    {
        using (var host = new HeadlessHost())
        {
            Solo.Rule = DuplicateRule.DestroysItself("Solo: ");
            var solo = Spawn("first");
            SceneObject.Destroy(solo.SceneObject);
            Assert.Same(solo, SingleInstance<Solo>.Get()); // Destroy waits for the end of the frame
            host.Step();
            Assert.Null(SingleInstance<Solo>.Get());
        }

        // A runtime torn down without destroying its objects one by one still leaves nothing behind.
        var left = new HeadlessHost();
        Spawn("left over");
        left.Dispose();
        // The holder is asked only once the next host exists, so this covers teardown and new
        // start together. A leftover would also make the fresh claim below fail.
        using var next = new HeadlessHost();
        Assert.Null(SingleInstance<Solo>.Get());
        Assert.True(Spawn("fresh").Registered);
    }
}
