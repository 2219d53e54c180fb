using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;

namespace Our.Window.Tests;

/// <summary>
/// A window that the display turns away for a moment opens on a later try; one that never opens ends in the
/// no-display error after the last try, not in a crash.
/// </summary>
public sealed class WindowOpeningTests
{
    [Theory]
    [InlineData(0, 5, 1)]
    [InlineData(2, 5, 3)]
    [InlineData(4, 5, 5)]
    public void A_refused_window_is_asked_for_again_after_a_pause_until_it_opens(int refusals, int attempts, int openedAt)
    {
        using var capture = new LogCapture();
        var calls = 0;
        var pauses = new List<TimeSpan>();

        var attempt = WindowOpening.Open(() => ++calls > refusals, "no display", attempts, TimeSpan.FromMilliseconds(50), pauses.Add);

        Assert.Equal(openedAt, attempt);
        Assert.Equal(openedAt, calls);
        Assert.Equal(Enumerable.Repeat(TimeSpan.FromMilliseconds(50), refusals), pauses);
        Assert.Equal(refusals, capture.Texts(LogLevel.Warning).Count(t => t.StartsWith("Window: the display refused the window", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_window_refused_at_every_try_ends_in_the_no_display_error_after_the_last_one()
    {
        var calls = 0;
        var pauses = 0;

        var e = Assert.Throws<DisplayUnavailableException>(() =>
            WindowOpening.Open(() => { calls++; return false; }, "no display here", 3, TimeSpan.Zero, _ => pauses++));

        Assert.Equal("no display here", e.Message);
        Assert.Equal(3, calls);
        Assert.Equal(2, pauses);
    }

    [WindowFact]
    public void Windows_closed_and_opened_in_quick_succession_each_open_and_draw()
    {
        // Under a busy virtual display this loop used to end the whole process now and then: raylib went on
        // drawing through the GL entry points of the window before after the display refused a new one.
        for (var i = 0; i < 30; i++)
        {
            using var host = new RaylibHost(new RaylibHostOptions
            {
                Width = 180, Height = 320, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false,
            });
            var colour = i % 2 == 0 ? Color.Red : Color.Blue;
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.BackgroundColor = colour;
            host.RunOneFrame();

            var centre = host.Capture().GetPixel(90, 160);
            Assert.True(MathF.Abs(centre.r - colour.r) < 0.02f && MathF.Abs(centre.b - colour.b) < 0.02f,
                $"window {i + 1} drew {centre}, expected {colour}");
        }
    }
}
