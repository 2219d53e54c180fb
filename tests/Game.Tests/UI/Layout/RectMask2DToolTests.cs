/*
 * Checks a tool that hands the clippable elements of a separate tree to the RectMask on its own
 * object. The constructor builds that tree beside the mask, and MakeTool adds the tool on an
 * inactive rect, with or without a mask, and then activates it. Collection happens on activation,
 * so the lists can be read at once, while the Culled flags are read after a host step.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Game.UI.Layout;

namespace Our.Tests.UI.Layout;

public sealed class RectMask2DToolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RectTransform _canvas;
    private readonly RectTransform _extraRoot;
    private readonly Image _rootImage, _inside, _outside, _hidden;

    public RectMask2DToolTests()
    {
        var c = SceneObject.Create<RectTransform>("Canvas");
        c.AddComponent<Canvas>();
        _canvas = (RectTransform)c.Transform;
        // A tree beside the mask, not below it; the mask covers (0,0)-(100,100) of the canvas.
        _extraRoot = LayoutRig.Rect("extra", _canvas, 0, 0, 1000, 1000);
        _rootImage = _extraRoot.SceneObject.AddComponent<Image>();
        _inside = LayoutRig.Rect("inside", _extraRoot, 10, 10, 50, 50).SceneObject.AddComponent<Image>();
        _outside = LayoutRig.Rect("outside", _extraRoot, 500, 500, 50, 50).SceneObject.AddComponent<Image>();
        _hidden = LayoutRig.Rect("hidden", _extraRoot, 20, 20, 50, 50).SceneObject.AddComponent<Image>();
        _hidden.SceneObject.SetActive(false);
    }

    public void Dispose() => _host.Dispose();

    private RectMask2DTool MakeTool(bool withMask)
    {
        var rt = LayoutRig.Rect("mask", _canvas, 0, 0, 100, 100, active: false);
        if (withMask) rt.SceneObject.AddComponent<RectMask>();
        var tool = rt.SceneObject.AddComponent<RectMask2DTool>();
        // The root must be set before the rect becomes active, because activation is when the tool
        // walks the tree.
        tool._AdditionalRoot = _extraRoot;
        rt.SceneObject.SetActive(true);
        return tool;
    }

    [Fact]
    public void TheMaskClipsTheActiveElementsOfTheExtraRootOnlyWhileTheToolIsActive()
    {
        var tool = MakeTool(withMask: true);
        var mask = tool.GetComponent<RectMask>()!;
        // The root's own image comes first and its children follow in sibling order. The hidden
        // image is missing because its object is inactive.
        IClippable[] expected = [_rootImage, _inside, _outside];
        Assert.Equal(expected, tool._FoundClippables);
        Assert.Equal(expected, mask.ExtraClippables);

        _host.Step();
        // The outside rect spans (500,500)-(550,550) and misses the 100 by 100 mask, while the
        // inside rect, (10,10)-(60,60), lies within it.
        Assert.True(_outside.Culled);
        Assert.False(_inside.Culled);

        tool.Enabled = false;
        Assert.Empty(mask.ExtraClippables);
        _host.Step();
        Assert.False(_outside.Culled);

        // Activated again, it collects the tree as it is now.
        _hidden.SceneObject.SetActive(true);
        tool.Enabled = true;
        Assert.Equal(4, mask.ExtraClippables.Count);
        Assert.Contains(_hidden, mask.ExtraClippables);
    }

    [Fact]
    public void WithoutAMaskTheElementsAreCollectedButClippedByNothing()
    {
        // Collecting does not depend on a mask, so three elements are still found. Switching the
        // tool off must also cope with having no mask to remove them from.
        var tool = MakeTool(withMask: false);
        Assert.Equal(3, tool._FoundClippables.Count);
        _host.Step();
        Assert.False(_outside.Culled);
        tool.Enabled = false;
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
    }
}
