/*
 * Creates a named child box whose anchors and pivot are all zero, so its anchored position is its
 * bottom-left corner and its size delta is its full width and height.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;

namespace Our.Window.Tests;

/// <summary>Rect transforms placed in pixels from the bottom-left of their parent.</summary>
internal static class UiBoxes
{
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }
}
