using Our.Engine;
using Our.Game.Flow;

namespace Our.Fixtures;

/// <summary>An action that writes its name to a shared journal when it starts and reports as it is told.</summary>
internal class JournalAction : SceneFlowActionBase
{
    public List<string> Journal = new();

    /// <summary>What it reports inside its activation; null: it waits for <see cref="Report"/>.</summary>
    public ActionState? Outcome = ActionState.Succeeded;

    /// <summary>Jump target after success for the first <see cref="JumpTimes"/> runs, none afterwards.</summary>
    public SceneFlowActionBase? JumpBackTo;
    public int JumpTimes;

    public int Runs;
    public ActionState StateBeforeRun;

    protected override void OnActivated()
    {
        StateBeforeRun = CurrentState;
        base.OnActivated();
        Runs++;
        Journal.Add(Name);
        if (JumpBackTo is not null) _EnforcedOnSucceededAction = Runs <= JumpTimes ? JumpBackTo : null;
        if (Outcome is { } outcome) SetState(outcome);
    }

    public void Report(ActionState state) => SetState(state);
}

/// <summary>An action that succeeds in its first tick.</summary>
internal sealed class TickAction : JournalAction
{
    public TickAction() => Outcome = null;

    protected override void Tick() => SetState(ActionState.Succeeded);
}

/// <summary>Builds flow runners as a loaded scene holds them: the whole tree authored first, then brought alive.</summary>
internal static class FlowRig
{
    public static T Runner<T>(string name, List<string> journal, Action<T>? setup, params (string Name, Action<JournalAction>? Setup)[] actions)
        where T : SceneFlowController, new() =>
        Runner(name, setup, actions.Select(a => Child<JournalAction>(a.Name, x =>
        {
            x.Journal = journal;
            a.Setup?.Invoke(x);
        })).ToArray());

    /// <summary>A runner on a new root object with one child object per entry; each entry adds its action.</summary>
    public static T Runner<T>(string name, Action<T>? setup, params Func<SceneObject, SceneFlowActionBase?>[] children)
        where T : SceneFlowController, new()
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        var runner = root.AddComponent<T>();
        setup?.Invoke(runner);
        foreach (var make in children)
        {
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            make(child);
        }
        root.SetActive(true);
        return runner;
    }

    public static Func<SceneObject, SceneFlowActionBase?> Child<TAction>(string name, Action<TAction>? setup = null)
        where TAction : SceneFlowActionBase, new() => o =>
    {
        o.Name = name;
        var a = o.AddComponent<TAction>();
        setup?.Invoke(a);
        return a;
    };

    /// <summary>The runner's action on the child named <paramref name="name"/> (also before its list is built).</summary>
    public static JournalAction Action(this SceneFlowController runner, string name) => runner.Action<JournalAction>(name);

    public static T Action<T>(this SceneFlowController runner, string name) where T : SceneFlowActionBase =>
        runner.GetComponentsInChildren<T>(includeInactive: true).First(a => a.Name == name);
}
