/*
 * Checks that the notice opens, closes through its OK button, is registered once behind Get(), and
 * lets go of button and registration when destroyed. Each test case has its own rig, made without
 * a save and disposed afterwards. Host.Step comes after creation and after opening, so that
 * registration and screen state have settled before they are read.
 */
using Our.Engine;
using Our.Game.Screens.Platform;
using Our.Fixtures;

namespace Our.Tests.Screens.Platform;

public sealed class NougatWarningScreenTests : IDisposable
{
    private readonly PlatformScreensRig _rig = new(withSave: false);

    public void Dispose() => _rig.Dispose();

    private HeadlessHost Host => _rig.Host;

    [Fact]
    public void The_OK_button_closes_the_notice()
    {
        var notice = PlatformScreensRig.Nougat();
        Host.Step();
        Assert.Same(notice, NougatWarningScreen.Get());
        Assert.False(notice.IsOpened());

        notice.OpenScreen();
        Host.Step();
        Assert.True(notice._ScreenOpened);

        notice._ButtonOK!.OnClick.Invoke();
        Host.Step();
        Assert.False(notice.IsOpened());
    }

    [Fact]
    public void A_second_notice_logs_an_error_destroys_itself_and_leaves_the_first_registered_and_working()
    {
        var first = PlatformScreensRig.Nougat("nougat_a");
        var second = PlatformScreensRig.Nougat("nougat_b");
        Host.Step();

        Assert.True(Host.LogCapture.Contains(LogLevel.Error, "NougatWarningScreen: Instance already exists on object: nougat_b"));
        Assert.False(EngineObject.IsAlive(second.SceneObject));
        // The duplicate was bound at creation like any copy; the first keeps its own, live, components.
        Assert.True(EngineObject.IsAlive(first._ButtonOK));
        Assert.NotSame(first._ButtonOK, second._ButtonOK);
        Assert.Same(first, NougatWarningScreen.Get());

        // The duplicate's removal must not unhook the first notice's button, so the click is tried
        // again here.
        first.OpenScreen();
        Host.Step();
        first._ButtonOK!.OnClick.Invoke();
        Host.Step();
        Assert.False(first.IsOpened());
    }

    [Fact]
    public void A_destroyed_notice_frees_its_button_and_its_registration()
    {
        var notice = PlatformScreensRig.Nougat("nougat_a");
        Host.Step();
        var ok = notice._ButtonOK!;
        Assert.Equal(1, ok.OnClick.ListenerCount);

        // Destroys the component alone, not its scene object. The button is fetched beforehand, so
        // its listener count, from 1 to 0, shows that the notice removed its own handler.
        SceneObject.DestroyImmediate(notice);

        Assert.Equal(0, ok.OnClick.ListenerCount);
        Assert.Null(NougatWarningScreen.Get());
        var next = PlatformScreensRig.Nougat("nougat_b");
        Host.Step();
        Assert.Same(next, NougatWarningScreen.Get());
        Assert.False(Host.LogCapture.Contains(LogLevel.Error, "NougatWarningScreen: Instance already exists on object: nougat_b"));
    }
}
