using Our.Engine;

namespace Our.Tests.Core;

/// <summary>Writes "label:Hook" to a shared journal for each hook it receives, and runs optional reactions.</summary>
public class HookRecorder : Component
{
    public List<string> Journal = new();
    public string Label = "";
    [NonCopied] public Action<HookRecorder>? OnCreateAction;
    [NonCopied] public Action<HookRecorder>? OnActivatedAction;

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected override void OnCreate()
    {
        Note("Create");
        OnCreateAction?.Invoke(this);
    }

    protected override void OnActivated()
    {
        Note("Activated");
        OnActivatedAction?.Invoke(this);
    }

    protected override void OnDeactivated() => Note("Deactivated");
    protected override void OnBegin() => Note("Begin");
    protected override void Tick() => Note("Tick");
    protected override void OnDestroyed() => Note("Destroyed");
}

public static class Build
{
    /// <summary>Adds a recorder to <paramref name="o"/> that writes into <paramref name="journal"/>.</summary>
    public static HookRecorder Recorder(this SceneObject o, List<string> journal, string label,
        Action<HookRecorder>? onCreate = null, Action<HookRecorder>? onActivated = null)
    {
        // Set the reactions before the component can be created.
        var r = new HookRecorder { Journal = journal, Label = label, OnCreateAction = onCreate, OnActivatedAction = onActivated };
        return (HookRecorder)o.AddComponent(r);
    }
}
