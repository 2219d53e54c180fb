namespace Our.Engine.UI;

/// <summary>
/// Settings shared by a subtree of UI: an alpha multiplied down the tree, whether its controls are interactable
/// and whether its graphics take touches. A group that ignores its parent groups starts the products afresh.
/// </summary>
public class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (_alpha == value) return;
            _alpha = value;
            Changed();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Changed();
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            Changed();
        }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            Changed();
        }
    }

    protected override void OnActivated() => Changed();

    protected override void OnDeactivated() => Changed();

    private void Changed()
    {
        if (SceneObject is null || !SceneObject.ActiveInHierarchy) return;
        foreach (var b in SceneObject.GetComponentsInChildren<UIBehaviour>())
            if (!b.IsDestroyed) b.RunCanvasGroupChanged();
    }

    /// <summary>The groups' alpha product for an object (its own groups included).</summary>
    public static float GetAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || !g.IsLive) continue;
                alpha *= g._alpha;
                if (g._ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return alpha;
    }

    /// <summary>False when a live group on or above the object is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || !g.IsLive) continue;
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>False when a live group on or above the object lets touches through.</summary>
    public static bool AllowsRaycasts(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || !g.IsLive) continue;
                if (!g._blocksRaycasts) return false;
                if (g._ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }
}
