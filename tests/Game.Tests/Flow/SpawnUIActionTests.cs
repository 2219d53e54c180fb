/*
 * Checks the spawning action base through a small concrete action that carries out its operation
 * on activation. The constructor registers a popup template and creates a UI root; tests then run
 * such actions as one flow within a single step and inspect the instances. Registered operations
 * share a static list of records keyed by an identity string, through which a later action finds,
 * reuses or removes what an earlier one spawned.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Flow;
using Our.Game.UI;
using Op = Our.Game.Flow.SceneFlowSpawnUIActionBase.Operation;
using static Our.Fixtures.FlowRig;
using Our.Fixtures;

namespace Our.Tests.Flow;

/// <summary>Carries out its operation when it runs, remembers the answer and succeeds.</summary>
internal sealed class SpawnUIAction : SceneFlowSpawnUIActionBase
{
    /// <summary>
    /// Null until the action has run; then true only when a new instance was created. Reuse,
    /// removal and a missing template all give false.
    /// </summary>
    public bool? Spawned;

    protected override void OnActivated()
    {
        base.OnActivated();
        Spawned = HandleUISpawnOperation();
        // Reported last, because the flow can go on to the next action from inside this call, and
        // the operation's result must be stored by then.
        SetState(ActionState.Succeeded);
    }

    public Transform? Root => GetUIRoot();
}

public class SpawnUIActionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _template;
    private readonly SceneFlowUIRoot _uiRoot;

    public SpawnUIActionTests()
    {
        Resources.RegisterTemplate("Objects/UI/test_popup", root =>
        {
            root.Transform.LocalPosition = new Vector3(3f, 4f, 0f);
            new SceneObject("label").Transform.SetParent(root.Transform, false);
        });
        // Loading has to follow the registration above, which supplies the template for this path.
        _template = Resources.Load<SceneObject>("Objects/UI/test_popup")!;
        var rootObject = new SceneObject("ui_root");
        // The offset makes the two placements distinguishable: an instance that kept its world
        // position would get local x = 3 - 100 = -97 instead of 3.
        rootObject.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        _uiRoot = rootObject.AddComponent<SceneFlowUIRoot>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Actions given the same `identity` address the same registry record, even though each is a
    /// separate component with its own instance field.
    /// </summary>
    private Func<SceneObject, SceneFlowActionBase?> Spawn(string name, Op op, string identity) =>
        Child<SpawnUIAction>(name, a =>
        {
            a._Operation = op;
            a._UniqueUIIdentityString = identity;
            a._UITemplateToSpawn = _template;
        });

    private static SpawnUIAction Act(SceneFlowController runner, string name) =>
        runner.Action<SpawnUIAction>(name);

    [Fact]
    public void Registered_enable_twice_spawns_once_under_the_ui_root_and_the_second_run_reuses_the_instance()
    {
        var runner = Runner<SceneFlowController>("flow", null,
            Spawn("first", Op.RegisteredEnable, "popup"),
            Spawn("second", Op.RegisteredEnable, "popup"));
        _host.Step();

        var first = Act(runner, "first");
        var second = Act(runner, "second");
        Assert.True(first.Spawned);
        Assert.False(second.Spawned);
        var instance = first._UITemplateInstance!;
        Assert.Same(instance, second._UITemplateInstance);
        Assert.Same(_uiRoot.Transform, instance.Transform.Parent);
        Assert.Same(_uiRoot.Transform, first.Root);
        // Its local layout applies below the root; the template's world placement is not kept.
        Assert.Equal(new Vector3(3f, 4f, 0f), instance.Transform.LocalPosition);
        Assert.Single(_uiRoot.Transform.Children);
        var record = Assert.Single(SceneFlowSpawnUIActionBase.ActiveUIComponents);
        Assert.Equal("popup", record._UniqueUIIdentityString);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SceneFlowUIActionBase: Reusing flow ID: popup"));
    }

    [Fact]
    public void Registered_disable_removes_the_record_and_destroys_its_instance_and_just_spawn_registers_nothing()
    {
        // "extra" uses the same identity but bypasses the registry, so two instances exist when
        // "hide" runs and only the registered one may be destroyed.
        var runner = Runner<SceneFlowController>("flow", null,
            Spawn("show", Op.RegisteredEnable, "popup"),
            Spawn("extra", Op.JustSpawn, "popup"),
            Spawn("hide", Op.RegisteredDisable, "popup"),
            Spawn("hide again", Op.RegisteredDisable, "popup"));
        _host.Step();

        var shown = Act(runner, "show")._UITemplateInstance!;
        var extra = Act(runner, "extra")._UITemplateInstance!;
        Assert.True(Act(runner, "extra").Spawned);
        Assert.NotSame(shown, extra);
        Assert.False(Act(runner, "hide").Spawned);
        Assert.Empty(SceneFlowSpawnUIActionBase.ActiveUIComponents);
        // "hide" takes the instance over from the record it removes, so its field still refers to
        // the destroyed object. "hide again" finds no record and its field stays null.
        Assert.Same(shown, Act(runner, "hide")._UITemplateInstance);
        Assert.Null(Act(runner, "hide again")._UITemplateInstance);
        Assert.False(EngineObject.IsAlive(shown));
        Assert.True(EngineObject.IsAlive(extra));
    }

    [Fact]
    public void Destroying_a_spawning_action_empties_the_registry_but_leaves_the_instances_to_the_scene()
    {
        var runner = Runner<SceneFlowController>("flow", null, Spawn("show", Op.RegisteredEnable, "popup"));
        _host.Step();
        var instance = Act(runner, "show")._UITemplateInstance!;

        // The action dies with its runner and takes the record along, but the instance hangs below
        // the UI root, outside the runner's hierarchy, and survives.
        SceneObject.DestroyImmediate(runner.SceneObject);

        Assert.Empty(SceneFlowSpawnUIActionBase.ActiveUIComponents);
        Assert.True(EngineObject.IsAlive(instance));
    }

    [Fact]
    public void A_spawning_action_without_a_template_logs_and_spawns_nothing()
    {
        // Only the identity is set, leaving the template null. The operation logs an error and
        // returns false, yet the action still succeeds, so the flow ends and releases the flag.
        var runner = Runner<SceneFlowController>("flow", null,
            Child<SpawnUIAction>("empty", a => a._UniqueUIIdentityString = "nothing"));
        _host.Step();
        Assert.False(Act(runner, "empty").Spawned);
        Assert.Empty(SceneFlowSpawnUIActionBase.ActiveUIComponents);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SceneFlowUIActionBase: No UI template to spawn"));
        Assert.False(SceneFlowController.FlowRunning);
    }
}
