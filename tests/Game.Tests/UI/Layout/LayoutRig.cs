using System.Numerics;
using Our.Engine;
using Our.Engine.UI;

namespace Our.Tests.UI.Layout;

internal static class LayoutRig
{
    /// <summary>A rect under <paramref name="parent"/> (or a root), anchored and pivoted at the parent's lower-left corner.</summary>
    public static RectTransform Rect(string name, Transform? parent, float x, float y, float w, float h, bool active = true)
    {
        var o = SceneObject.Create<RectTransform>(name);
        if (!active) o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }
}
