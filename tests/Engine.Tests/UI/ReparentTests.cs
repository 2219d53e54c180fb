/*
 * Checks that moving an object between canvases takes the graphics below it along: the image must
 * leave the old canvas's registry list, enter the new one's and report the new canvas.
 */
using Our.Engine;
using Our.Engine.UI;

namespace Our.Tests.UI;

public class ReparentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Canvas MakeCanvas(string name)
    {
        var go = SceneObject.Create<RectTransform>(name);
        return go.AddComponent<Canvas>();
    }

    [Fact]
    public void GraphicsBelowAMovedObjectJoinTheNewCanvas()
    {
        var a = MakeCanvas("a");
        var b = MakeCanvas("b");
        var panel = SceneObject.Create<RectTransform>("panel");
        panel.Transform.SetParent(a.Transform, worldPositionStays: false);
        var icon = SceneObject.Create<RectTransform>("icon");
        icon.Transform.SetParent(panel.Transform, worldPositionStays: false);
        var image = icon.AddComponent<Image>();
        _host.Step();
        Assert.Contains(image, GraphicRegistry.GetGraphicsForCanvas(a));

        // Only the panel is reparented. The icon keeps its parent, so the image has to learn of
        // the change through an ancestor, and the host is stepped before the registry is read
        // again.
        panel.Transform.SetParent(b.Transform, worldPositionStays: false);
        _host.Step();
        Assert.DoesNotContain(image, GraphicRegistry.GetGraphicsForCanvas(a));
        Assert.Contains(image, GraphicRegistry.GetGraphicsForCanvas(b));
        Assert.Same(b, image.Canvas);
    }
}
