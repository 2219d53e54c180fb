using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Game.UI.TouchControls;

/// <summary>
/// An invisible graphic that catches touches; it draws its ordinary quad only when allowed to. With a hole set it
/// leaves the hole's rect undrawn and lets touches there through, so exactly that one control stays bright and live.
/// </summary>
public class DummyUIComponent : MaskableGraphic, ICanvasRaycastFilter
{
    public const string TAG = "DummyUIComponent: ";

    public bool _AllowRendering;
    [NonCopied] public RectTransform? _Hole;

    /// <summary>The rect touches pass through and the drawing leaves out; none covers everything.</summary>
    public void SetHole(RectTransform? hole)
    {
        _Hole = hole;
        SetVerticesDirty();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsAlive(_Hole) || !_Hole.SceneObject.ActiveInHierarchy || !_Hole.ContainsScreenPoint(screenPoint, eventCamera);

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (!_AllowRendering)
        {
            mesh.Clear();
            return;
        }
        if (!IsAlive(_Hole) || RectTransform is not { } rt)
        {
            base.OnPopulateMesh(mesh);
            return;
        }
        // The four bands around the hole, the hole taken in this rect's local space.
        var r = rt.Rect;
        var corners = _Hole.GetWorldCorners();
        var a = Transform.InverseTransformPoint(corners[0]);
        var b = Transform.InverseTransformPoint(corners[2]);
        var hx0 = Math.Clamp(MathF.Min(a.X, b.X), r.XMin, r.XMax);
        var hx1 = Math.Clamp(MathF.Max(a.X, b.X), r.XMin, r.XMax);
        var hy0 = Math.Clamp(MathF.Min(a.Y, b.Y), r.YMin, r.YMax);
        var hy1 = Math.Clamp(MathF.Max(a.Y, b.Y), r.YMin, r.YMax);
        var uv = new Rect(0, 0, 1, 1);
        mesh.AddRect(Rect.MinMax(r.XMin, r.YMin, r.XMax, hy0), uv, Color);
        mesh.AddRect(Rect.MinMax(r.XMin, hy1, r.XMax, r.YMax), uv, Color);
        mesh.AddRect(Rect.MinMax(r.XMin, hy0, hx0, hy1), uv, Color);
        mesh.AddRect(Rect.MinMax(hx1, hy0, r.XMax, hy1), uv, Color);
    }
}
