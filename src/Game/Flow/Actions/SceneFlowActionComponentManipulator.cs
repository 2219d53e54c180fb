using Our.Engine;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Registers one component of the scene under a string ID, so that flows can switch it or call its methods by
/// name. Every live registration is listed once, from its creation to its destruction.
/// </summary>
public class SceneFlowActionComponentManipulator : Component
{
    public const string TAG = "SceneFlowActionComponentManipulator: ";

    private static readonly List<SceneFlowActionComponentManipulator> _AllComponentManipulators = new();

    public string _ID = "";
    public Component? _Component;

    static SceneFlowActionComponentManipulator()
    {
        Runtime.RegisterStaticReset(() => _AllComponentManipulators.Clear());
    }

    /// <summary>Every live registration, in creation order.</summary>
    public static IReadOnlyList<SceneFlowActionComponentManipulator> AllComponentManipulators => _AllComponentManipulators;

    public string ID => _ID;

    public Component? Component => _Component;

    protected override void OnCreate()
    {
        if (!_AllComponentManipulators.Contains(this)) _AllComponentManipulators.Add(this);
    }

    protected override void OnDestroyed()
    {
        _AllComponentManipulators.Remove(this);
    }
}
