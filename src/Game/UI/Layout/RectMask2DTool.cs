using Our.Engine;
using Our.Engine.UI;

namespace Our.Game.UI.Layout;

/// <summary>
/// Lets the rectangular clip mask on its object also clip the UI elements under another root, which is not below
/// the mask. The elements are tied to the mask only while this component is active.
/// </summary>
public class RectMask2DTool : Component
{
    public const string TAG = "RectMask2DTool: ";

    public RectTransform? _AdditionalRoot;

    [NonCopied] public List<IClippable> _FoundClippables = new();

    protected override void OnActivated()
    {
        _FoundClippables.Clear();
        if (EngineObject.IsAlive(_AdditionalRoot))
            _AdditionalRoot!.SceneObject.GetComponentsInChildren(_FoundClippables);
        if (GetComponent<RectMask>() is not { } mask) return;
        foreach (var c in _FoundClippables) mask.AddClippable(c);
    }

    protected override void OnDeactivated()
    {
        if (GetComponent<RectMask>() is not { } mask) return;
        foreach (var c in _FoundClippables) mask.RemoveClippable(c);
    }
}
