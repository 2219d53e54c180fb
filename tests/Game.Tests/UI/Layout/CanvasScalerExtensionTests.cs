/*
 * Checks that a canvas scaler extension takes its width-or-height match from the table row nearest
 * to the screen's aspect ratio, and that the canvas scale follows. A test sets the screen size,
 * lets MakeCanvas build and activate the canvas, then steps the host one frame before reading the
 * match, the row index and the scale. xUnit creates the class anew for each test, so a
 * HeadlessHost lasts for one test and Dispose ends it.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.UI.Layout;

namespace Our.Tests.UI.Layout;

public sealed class CanvasScalerExtensionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive while it is filled, so activation already sees the resolution and
    /// the table. No table in these tests contains 0.3, so a match of 0.3 cannot have come from a
    /// row.
    /// </summary>
    private static (Canvas Canvas, CanvasScalerExtension Scaler) MakeCanvas(params (float ScreenAR, float Match)[] rows)
    {
        var o = SceneObject.Create<RectTransform>("Canvas");
        o.SetActive(false);
        var canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScalerExtension>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.3f;
        foreach (var (ar, m) in rows) scaler._AspectRatioDefinitions.Add(new CanvasScalerExtension.ARToMatchDefinition(ar, m));
        o.SetActive(true);
        return (canvas, scaler);
    }

    [Theory]
    [InlineData(2340, 1080, 0.0f, 2)] // 2.1667: the widest row
    [InlineData(1920, 1080, 0.5f, 1)] // 1.7778
    [InlineData(1080, 1920, 1.0f, 0)] // portrait: the narrowest row is closest
    public void TheClosestRowGivesTheMatchAndTheScaleFollows(int w, int h, float expectedMatch, int expectedIdx)
    {
        Screen.SetSize(w, h);
        var (canvas, scaler) = MakeCanvas((1.33f, 1.0f), (1.78f, 0.5f), (2.17f, 0.0f));
        _host.Step();

        Assert.Equal(expectedMatch, scaler.MatchWidthOrHeight);
        // UsedAR reports the match of the chosen row, not a ratio: 1920x1080 gives 1.7778, the
        // nearest row is 1.78, and UsedAR becomes 0.5.
        Assert.Equal(expectedMatch, scaler.UsedAR);
        Assert.Equal(expectedIdx, scaler._LastIdx);
        var expectedScale = CanvasScaler.ComputeScale(new Vector2(w, h), scaler.ReferenceResolution,
            CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, expectedMatch);
        Assert.Equal(expectedScale, canvas.ScaleFactor, 5);
    }

    /// <summary>
    /// The values 1.5, 1.75 and 2.0 are exact in binary floating point, so the tie is real and not
    /// decided by rounding. A later row must be strictly closer to win.
    /// </summary>
    [Fact]
    public void ARatioExactlyBetweenTwoRowsTakesTheEarlierRow()
    {
        Screen.SetSize(1750, 1000); // 1.75, 0.25 from both rows
        var (_, scaler) = MakeCanvas((1.5f, 0.8f), (2.0f, 0.2f));
        _host.Step();
        Assert.Equal(0.8f, scaler.UsedAR);
        Assert.Equal(0, scaler._LastIdx);
    }

    [Fact]
    public void TheRowIsChosenAgainWhenTheScreenChanges()
    {
        Screen.SetSize(1920, 1080);
        var (_, scaler) = MakeCanvas((1.33f, 1.0f), (1.78f, 0.5f), (2.17f, 0.0f));
        _host.Step();
        Assert.Equal(0.5f, scaler.UsedAR);
        Screen.SetSize(1440, 1080);
        _host.Step();
        Assert.Equal(1.0f, scaler.UsedAR);
        Assert.Equal(0, scaler._LastIdx);
    }

    [Fact]
    public void AnEmptyTableOrExtendedScalingOffKeepsTheAuthoredMatch()
    {
        Screen.SetSize(2340, 1080);
        var (_, empty) = MakeCanvas();
        // The planted 4 is no valid row, so finding it again after the frame proves that an empty
        // table leaves the index untouched.
        empty._LastIdx = 4;
        _host.Step();
        Assert.Equal(0.3f, empty.MatchWidthOrHeight);
        Assert.Equal(4, empty._LastIdx);
        Assert.Equal(0.3f, empty.GetBestMatch());

        var (_, off) = MakeCanvas((2.17f, 0.0f));
        off._EnableExtendedScaling = false;
        // Activation ran with the row enabled, so the match is set back to 0.3 here. UsedAR must
        // then still return the planted _LastAR of 1 after both a frame and a direct call.
        off.MatchWidthOrHeight = 0.3f;
        off._LastAR = 1f;
        _host.Step();
        off.UpdateToBestAR();
        Assert.Equal(0.3f, off.MatchWidthOrHeight);
        Assert.Equal(1f, off.UsedAR);
    }

    [Fact]
    public void UpdateToBestARSetsTheMatchWithoutRescaling()
    {
        Screen.SetSize(2340, 1080);
        var (canvas, scaler) = MakeCanvas((2.17f, 0.0f));
        scaler._EnableExtendedScaling = false;
        _host.Step();
        var before = canvas.ScaleFactor;

        scaler._EnableExtendedScaling = true;
        // No frame runs between the two scale readings, so the comparison covers this call alone.
        scaler.UpdateToBestAR();
        Assert.Equal(0.0f, scaler.MatchWidthOrHeight);
        Assert.Equal(0.0f, scaler.UsedAR);
        Assert.Equal(before, canvas.ScaleFactor);
    }

    [Fact]
    public void ScreenDimensionsComeFromTheScreen_AlsoForAMissingTargetDisplay()
    {
        Screen.SetSize(2340, 1080);
        var (canvas, scaler) = MakeCanvas();
        Assert.Equal(new Vector2(2340, 1080), scaler.GetScreenDimensions());
        Assert.Equal(2340f / 1080f, scaler.GetCurrentAR(), 5);
        canvas.TargetDisplay = 1; // the desktop has one display
        Assert.Equal(new Vector2(2340, 1080), scaler.GetScreenDimensions());
    }
}
