/*
 * Checks a controller that fits a rect to an aspect ratio, or scales it, using rows that map a
 * screen ratio to a desired ratio and scale. Make builds the controller inactive under a 400 by
 * 300 parent, sets its modes and rows, and activates it. Activation applies the result at once, so
 * most tests read size, scale and driven properties without stepping the host. Tests that depend
 * on the screen ratio must set the screen size before calling Make.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.UI.Layout;
using Mode = Our.Game.UI.Layout.UIAspectRatioController.EAspectMode;
using Control = Our.Game.UI.Layout.UIAspectRatioController.EControlMode;

namespace Our.Tests.UI.Layout;

public sealed class UIAspectRatioControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RectTransform _parent = LayoutRig.Rect("parent", null, 0, 0, 400, 300);

    public void Dispose() => _host.Dispose();

    private UIAspectRatioController Make(Mode mode, Control control, float w, float h, params UIAspectRatioController.ARDefinition[] rows)
    {
        var rt = LayoutRig.Rect("fitted", _parent, 0, 0, w, h, active: false);
        var c = rt.SceneObject.AddComponent<UIAspectRatioController>();
        c._AspectMode = mode;
        c._ControlMode = control;
        c._AspectRatioDefinitions.AddRange(rows);
        rt.SceneObject.SetActive(true);
        return c;
    }

    /// <summary>
    /// Without a scale the row carries zero, which the controller does not apply, so tests about
    /// size keep a local scale of one.
    /// </summary>
    private static UIAspectRatioController.ARDefinition Row(float screen, float desired, Vector3? scale = null) =>
        new(screen, desired, scale ?? Vector3.Zero);

    private static Vector2 Size(UIAspectRatioController c) => c.rectTransform!.Rect.Size;

    [Theory]
    [InlineData(1920, 1080, Control.PerfectMathOnly, 200f)] // 1.7778 is within 0.01 of the row: width / 1.5
    [InlineData(2160, 1080, Control.PerfectMathOnly, 150f)] // no row fits: the screen's own 2.0
    [InlineData(1920, 1080, Control.ClosestMatch, 200f)]
    [InlineData(2160, 1080, Control.ClosestMatch, 200f)]
    public void WidthControlsHeight(int sw, int sh, Control control, float expectedHeight)
    {
        Screen.SetSize(sw, sh);
        var c = Make(Mode.WidthControlsHeight, control, 300, 50, Row(1.78f, 1.5f));
        Assert.Equal(300f, Size(c).X);
        Assert.Equal(expectedHeight, Size(c).Y, 3);
        // The nearest row's index is recorded even when PerfectMathOnly finds it too far away to
        // use.
        Assert.Equal(0, c._BestARMatchIndex);
        Assert.Equal(DrivenTransformProperties.SizeDeltaY, c.m_Tracker.DrivenOn(c.rectTransform!));
    }

    [Fact]
    public void HeightControlsWidth_AndTheClosestOfSeveralRowsWins()
    {
        Screen.SetSize(1920, 1080);
        var c = Make(Mode.HeightControlsWidth, Control.ClosestMatch, 10, 100, Row(1.33f, 1f), Row(1.78f, 1.5f), Row(2.17f, 3f));
        // The screen's 1.7778 is nearest to 1.78 at index 1, so the width is the height times that
        // row's ratio: 100 * 1.5 = 150.
        Assert.Equal(1, c._BestARMatchIndex);
        Assert.Equal(new Vector2(150, 100), Size(c));
        Assert.Equal(DrivenTransformProperties.SizeDeltaX, c.m_Tracker.DrivenOn(c.rectTransform!));
    }

    [Fact]
    public void ResizingTheRectReappliesTheRatio()
    {
        Screen.SetSize(1920, 1080);
        var c = Make(Mode.WidthControlsHeight, Control.ClosestMatch, 300, 50, Row(1.78f, 1.5f));
        // The resize alone must trigger the update, as neither SetDirty nor a host step follows:
        // 600 / 1.5 = 400.
        c.rectTransform!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 600);
        Assert.Equal(new Vector2(600, 400), Size(c));
    }

    [Fact]
    public void AnEmptyTableUsesTheScreenRatioAndLeavesTheScale()
    {
        Screen.SetSize(2000, 1000);
        var c = Make(Mode.WidthControlsHeight, Control.PerfectMathOnly, 300, 50);
        // An index of -1 means that no row exists. The ratio then falls back to 2000 / 1000 = 2,
        // which gives a height of 300 / 2 = 150.
        Assert.Equal(-1, c._BestARMatchIndex);
        Assert.Equal(2f, c._SelectedAspectRatio);
        Assert.Equal(150f, Size(c).Y, 3);
        Assert.Equal(Vector3.One, c.Transform.LocalScale);
    }

    [Theory]
    [InlineData(2f, 3f, 1f, true)]
    [InlineData(2f, 0f, 1f, false)] // a zero component leaves the scale alone
    public void ScaleOnlyAppliesTheRowScaleWhenItIsPositive(float x, float y, float z, bool applied)
    {
        Screen.SetSize(1920, 1080);
        var c = Make(Mode.ScaleOnly, Control.ClosestMatch, 300, 50, Row(1.78f, 1.5f, new Vector3(x, y, z)));
        // The row's scale is taken whole or not at all: with (2, 0, 1) the valid x of 2 is not
        // applied either.
        Assert.Equal(applied ? new Vector3(x, y, z) : Vector3.One, c.Transform.LocalScale);
        Assert.Equal(new Vector2(300, 50), Size(c)); // the size is not driven
    }

    [Fact]
    public void ScaleByParentFillsTheParentRect()
    {
        var c = Make(Mode.ScaleByParent, Control.PerfectMathOnly, 200, 100);
        // Each axis is the parent's size divided by the rect's own, 400 / 200 = 2 and 300 / 100 =
        // 3, so the proportions are not kept. The z component is set to 0.
        Assert.Equal(new Vector3(2, 3, 0), c.Transform.LocalScale);
        Assert.Equal(new Vector2(400, 300), c.GetParentSize());
    }

    [Fact]
    public void ScaleByParentLeavesAFlatRectOrARectWithoutParentRectAlone()
    {
        // A width of 0 would make 400 / 0 infinite, so the scale has to stay at one on both axes,
        // although the height alone could be fitted.
        var flat = Make(Mode.ScaleByParent, Control.PerfectMathOnly, 0, 100);
        Assert.Equal(Vector3.One, flat.Transform.LocalScale);

        var o = SceneObject.Create<RectTransform>("orphan");
        o.SetActive(false);
        var orphan = o.AddComponent<UIAspectRatioController>();
        orphan._AspectMode = Mode.ScaleByParent;
        o.SetActive(true);
        Assert.Equal(Vector2.Zero, orphan.GetParentSize());
        Assert.Equal(Vector3.One, orphan.Transform.LocalScale);
    }

    [Fact]
    public void AZeroDesiredRatioDoesNotGiveAnInfiniteHeight()
    {
        Screen.SetSize(1920, 1080);
        var c = Make(Mode.WidthControlsHeight, Control.ClosestMatch, 300, 50, Row(1.78f, 0f));
        // Dividing 300 by the row's ratio of 0 would be infinite, so the height keeps its authored
        // 50.
        Assert.Equal(new Vector2(300, 50), Size(c));
    }

    [Fact]
    public void NothingHappensWhileDisabled_ADelayedRequestRunsOnTheNextFrame()
    {
        Screen.SetSize(1920, 1080);
        // Mode.None lets activation pass without touching the height, so the 50 read below shows
        // that SetDirty did nothing while the component was disabled.
        var c = Make(Mode.None, Control.ClosestMatch, 300, 50, Row(1.78f, 1.5f));
        c.Enabled = false;
        c._AspectMode = Mode.WidthControlsHeight;
        c.SetDirty();
        Assert.Equal(50f, Size(c).Y);

        c.Enabled = true; // activation updates at once
        Assert.Equal(200f, Size(c).Y, 3);

        // Replacing a row is not noticed by itself, and setting the flag changes nothing yet
        // either. The next frame consumes the flag, clears it and applies 300 / 3 = 100.
        c._AspectRatioDefinitions[0] = Row(1.78f, 3f);
        c._DelayedSetDirty = true;
        Assert.Equal(200f, Size(c).Y, 3);
        _host.Step();
        Assert.False(c._DelayedSetDirty);
        Assert.Equal(100f, Size(c).Y, 3);
    }

    [Fact]
    public void DeactivationReleasesTheDrivenSize()
    {
        Screen.SetSize(1920, 1080);
        var c = Make(Mode.WidthControlsHeight, Control.ClosestMatch, 300, 50, Row(1.78f, 1.5f));
        c.SceneObject.SetActive(false);
        Assert.Equal(DrivenTransformProperties.None, c.m_Tracker.DrivenOn(c.rectTransform!));
    }

    /// <summary>
    /// The delta is the wanted size minus the part of the parent that the anchors span. Stretched,
    /// that is 500 - 400 * 1 = 100; with both anchors at one point, 500 - 0 = 500; vertically over
    /// half the parent, 200 - 300 * 0.5 = 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0, 500f, 100f)] // stretched across the 400 wide parent
    [InlineData(0.5f, 0.5f, 0, 500f, 500f)] // anchored at a point: the size is the delta
    [InlineData(0f, 0.5f, 1, 200f, 50f)] // half of the 300 high parent
    public void SizeDeltaToProduceASize(float anchorMin, float anchorMax, int axis, float size, float expected)
    {
        var c = Make(Mode.None, Control.PerfectMathOnly, 10, 10);
        c.rectTransform!.AnchorMin = new Vector2(anchorMin, anchorMin);
        c.rectTransform!.AnchorMax = new Vector2(anchorMax, anchorMax);
        Assert.Equal(expected, c.GetSizeDeltaToProduceSize(size, axis), 3);
    }
}
