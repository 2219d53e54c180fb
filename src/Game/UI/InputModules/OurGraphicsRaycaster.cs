using Our.Engine;
using Our.Engine.UI;

namespace Our.Game.UI.InputModules;

/// <summary>
/// The toolkit's graphic raycaster with a static list of every active instance (in activation order) and the
/// render mode of its canvas. Its blocking layer mask is the inherited <see cref="GraphicRaycaster.BlockingMask"/>.
/// </summary>
public class OurGraphicsRaycaster : GraphicRaycaster
{
    private static readonly List<OurGraphicsRaycaster> _AllRaycasters = new();

    static OurGraphicsRaycaster()
    {
        Runtime.RegisterStaticReset(_AllRaycasters.Clear);
    }

    /// <summary>Every active instance, in the order they became active.</summary>
    public static IReadOnlyList<OurGraphicsRaycaster> AllRaycasters => _AllRaycasters;

    /// <summary>The render mode of the canvas on this object (screen overlay without a canvas).</summary>
    public RenderMode CanvasRenderMode => Canvas?.RenderMode ?? RenderMode.ScreenSpaceOverlay;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (!_AllRaycasters.Contains(this)) _AllRaycasters.Add(this);
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        _AllRaycasters.Remove(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _AllRaycasters.Remove(this);
    }
}
