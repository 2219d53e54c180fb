/*
 * Builds a menu tree in code from the root canvas down and returns that canvas. The rectangles
 * below the root come from two helpers: Child makes a parented object and Stretch makes it fill
 * its parent. Any other geometry is set after them, in units of the 1080 x 1920 reference
 * resolution.
 */
using System.Numerics;
using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Engine.Fixtures;

/// <summary>
/// A full-screen menu for frame tests and the draw benchmark: a scaled overlay canvas of rows of buttons (an image
/// and a label each) in a clipped, faded scroll area, a nested canvas sorted above it, and a title.
/// </summary>
internal static class FullScreenMenu
{
    public static Canvas Build(int rows = 60, int columns = 3)
    {
        var root = SceneObject.Create<RectTransform>("menu");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        Stretch(Child(root, "background")).SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.16f);

        var areaRt = Stretch(Child(root, "scroll area"));
        var area = areaRt.SceneObject;
        // The insets must follow Stretch, which zeroes both offsets. At the reference resolution
        // they leave an area 1040 wide and 1520 high.
        areaRt.OffsetMin = new Vector2(20, 200);
        areaRt.OffsetMax = new Vector2(-20, -200);
        area.AddComponent<RectMask>();
        area.AddComponent<CanvasGroup>().Alpha = 0.9f;
        // With three columns a cell is about 346.7 x 80, so 19 rows fit the area's height and the
        // mask clips the rest.
        var cell = new Vector2(1040f / columns, 1600f / 20);
        for (var i = 0; i < rows * columns; i++)
        {
            var rt = Child(area, "button " + i);
            var button = rt.SceneObject;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = cell - new Vector2(8, 8);
            // Cells fill row by row from the top left, with y going negative downward: with three
            // columns, button 4 is in column 1 of row 1, at about (346.7, -80).
            rt.AnchoredPosition = new Vector2(i % columns * cell.X, -(i / columns) * cell.Y);
            var image = button.AddComponent<Image>();
            image.Color = i % 2 == 0 ? new Color(0.3f, 0.5f, 0.9f) : new Color(0.9f, 0.5f, 0.3f);
            var label = Stretch(Child(button, "label")).SceneObject.AddComponent<Text>();
            label.text = "Item " + i;
            label.FontSize = 36;
            label.Alignment = TextAnchor.MiddleCenter;
        }

        var topRt = Child(root, "top bar");
        var top = topRt.SceneObject;
        // Anchors and pivot on the top edge make the bar as wide as its parent (size delta 0) and
        // hang it 180 down, ending 20 above the scroll area.
        topRt.AnchorMin = new Vector2(0, 1);
        topRt.AnchorMax = Vector2.One;
        topRt.Pivot = new Vector2(0.5f, 1);
        topRt.SizeDelta = new Vector2(0, 180);
        var bar = top.AddComponent<Canvas>();
        bar.OverrideSorting = true;
        bar.SortingOrder = 5;
        top.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f);
        var title = Stretch(Child(top, "title")).SceneObject.AddComponent<Text>();
        title.text = "<b>Deck</b> <color=#ffcc00>21</color>";
        title.FontSize = 96;
        title.Alignment = TextAnchor.MiddleCenter;
        return canvas;
    }

    private static RectTransform Child(SceneObject parent, string name)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(parent.Transform, false);
        return (RectTransform)o.Transform;
    }

    private static RectTransform Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        return rt;
    }
}
