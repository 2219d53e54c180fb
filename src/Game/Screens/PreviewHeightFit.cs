using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Game.Screens;

/// <summary>
/// On a preview anchor: shrinks what is built under it, evenly, until it is no taller than <see cref="_MaxHeight"/>
/// above the anchor, so a preview camera framed for that height never cuts a tall robot at the top. Designs that
/// fit keep their size. The fit is made again whenever the anchor's children change, in the late tick before
/// the frame's drawing.
/// </summary>
public class PreviewHeightFit : Component
{
    public const string TAG = "PreviewHeightFit: ";

    /// <summary>World height, at the anchor's parent's scale, that the anchor's content may reach.</summary>
    public float _MaxHeight = 2f;

    // The children the last fit was made for.
    [NonCopied] private readonly List<Transform> _fittedChildren = new();
    [NonCopied] private readonly List<Renderer> _renderers = new();

    protected override void OnActivated() => _fittedChildren.Clear();

    protected override void LateTick()
    {
        if (SameChildren()) return;
        Fit();
    }

    /// <summary>Measures the content at its own size and scales the anchor so it fits the height.</summary>
    public void Fit()
    {
        _fittedChildren.Clear();
        _fittedChildren.AddRange(Transform.Children);

        var scale = Transform.LocalScale.Y > 0f ? Transform.LocalScale.Y : 1f;
        var height = ContentHeight() / scale;
        var fit = height > _MaxHeight && height > 0f ? _MaxHeight / height : 1f;
        Transform.LocalScale = new Vector3(fit, fit, fit);
    }

    /// <summary>Height of the top of every drawn renderer below the anchor over the anchor, in world units.</summary>
    public float ContentHeight()
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: false);
        var baseY = Transform.Position.Y;
        var top = baseY;
        foreach (var r in _renderers)
            if (r.Enabled) top = MathF.Max(top, r.WorldBounds.Max.Y);
        return top - baseY;
    }

    private bool SameChildren()
    {
        var children = Transform.Children;
        if (children.Count != _fittedChildren.Count) return false;
        for (var i = 0; i < children.Count; i++)
            if (children[i] != _fittedChildren[i]) return false;
        return true;
    }
}
