/*
 * Drives two specialised runners on a headless host: one starts after a request made through its
 * registered instance, the other when Escape is released. Tests build them with the `FlowRig`
 * helper, advance frames with `_host.Step` and read from `_journal` which actions ran and in what
 * order. The runners share static state (the registered instance, the controller list and the
 * running flag), so one runner can block or replace another.
 */
using Our.Engine;
using Our.Engine.Input;
using Our.Game.Flow;
using static Our.Fixtures.FlowRig;
using Our.Fixtures;

namespace Our.Tests.Flow;

public class EngineRunnersTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_change_scene_flow_starts_at_its_first_tick_after_the_request_and_only_once()
    {
        var flow = Runner<SceneFlowControllerChangeScene>("change", _journal, null, ("Load", null));
        Assert.Same(flow, SceneFlowControllerChangeScene.Get());
        _host.Step(3);
        Assert.Empty(_journal);

        SceneFlowControllerChangeScene.Get()!.SetFlowEnabled(true);
        // Enabling only records the request. The runner acts on it in its next tick, so one step
        // has to pass before "Load" appears.
        Assert.Empty(_journal);
        _host.Step();
        Assert.Equal(["Load"], _journal);

        flow.SetFlowEnabled(true);
        _host.Step(3);
        Assert.Equal(["Load"], _journal);
    }

    [Fact]
    public void The_change_scene_flow_waits_for_a_running_flow()
    {
        var other = Runner<SceneFlowController>("other", _journal, null, ("Other", x => x.Outcome = null));
        // The request is already set during setup, so only the running "other" flow holds this one
        // back.
        var flow = Runner<SceneFlowControllerChangeScene>("change", _journal, r => r._StartRequested = true, ("Load", null));
        _host.Step(2);
        Assert.Equal(["Other"], _journal);
        other.Action("Other").Report(SceneFlowActionBase.ActionState.Succeeded);
        _host.Step();
        Assert.Equal(["Other", "Load"], _journal);
        Assert.False(flow._Allow);
    }

    [Fact]
    public void A_second_change_scene_flow_destroys_its_own_object_and_the_first_stays_registered()
    {
        var first = Runner<SceneFlowControllerChangeScene>("change", _journal, null, ("Load", null));
        // This one is requested from the start, so "Load2" would show up in the journal if the
        // duplicate survived to tick.
        var second = Runner<SceneFlowControllerChangeScene>("change 2", _journal, r => r._StartRequested = true, ("Load2", null));

        Assert.False(EngineObject.IsAlive(second.SceneObject));
        Assert.Same(first, SceneFlowControllerChangeScene.Get());
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SceneFlowControllerChangeScene: Instance already exists change 2"));
        Assert.DoesNotContain(second, SceneFlowController.AllFlowControllers);
        _host.Step(2);
        Assert.Empty(_journal);

        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(SceneFlowControllerChangeScene.Get());
    }

    [Fact]
    public void The_back_key_flow_starts_on_the_first_release_of_escape_and_not_on_later_ones()
    {
        var input = new ScriptedInputSource().Install();
        Runner<SceneFlowControllerEscPressed>("back", _journal, null, ("Back", null));
        // One frame is used per step: up, down, down, up, down, up. The releases therefore fall on
        // steps 4 and 6, and only the first may start the flow.
        input.Enqueue(new InputFrame())
            .Enqueue(new InputFrame().Key(KeyCode.Escape))
            .Enqueue(new InputFrame().Key(KeyCode.Escape))
            .Enqueue(new InputFrame())
            .Enqueue(new InputFrame().Key(KeyCode.Escape))
            .Enqueue(new InputFrame());

        _host.Step(3);
        Assert.Empty(_journal);
        _host.Step();
        Assert.Equal(["Back"], _journal);
        _host.Step(2);
        Assert.Equal(["Back"], _journal);
    }

    [Fact]
    public void Another_key_released_does_not_start_the_back_key_flow()
    {
        var input = new ScriptedInputSource().Install();
        Runner<SceneFlowControllerEscPressed>("back", _journal, null, ("Back", null));
        input.Enqueue(new InputFrame().Key(KeyCode.Space)).Enqueue(new InputFrame());
        _host.Step(3);
        Assert.Empty(_journal);
    }
}
