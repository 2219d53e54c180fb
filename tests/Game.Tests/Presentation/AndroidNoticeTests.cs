using System.Reflection;
using Our.Content;
using Our.Content.Screens;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Platform;
using Our.Game.Screens.FlowActions;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Selections;
using Our.Fixtures;

namespace Our.Tests.Presentation;

/// <summary>The Android version notice of the title: never on a desktop, on a newer Android once, and its OK closes it.</summary>
public sealed class AndroidNoticeTests
{
    /// <summary>A device of the given platform code and OS version, standing in for the running one.</summary>
    private sealed class FakeDevice : DummyPlatformController
    {
        public int Platform = SceneFlowActionOpenScreen.AndroidPlatform;
        public int Version = 26;
        public override int GetRutimePlatform() => Platform;
        public override int GetOSVersion() => Version;
    }

    private static void UseDevice(int platform, int version)
    {
        var device = new SceneObject("fake_device").AddComponent<FakeDevice>();
        // Kept with the platform facade across the scene loads below.
        device.Transform.SetParent(PlatformController.Get()!.Transform, false);
        device.Platform = platform;
        device.Version = version;
        typeof(PlatformController).GetField("_CurrentClient", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(PlatformController.Get(), device);
    }

    [Theory]
    [InlineData(SceneFlowActionOpenScreen.AndroidPlatform, 26, true)]
    [InlineData(SceneFlowActionOpenScreen.AndroidPlatform, 23, false)]
    [InlineData(0, 30, false)]
    public void The_title_shows_the_notice_only_on_an_Android_from_version_7_and_its_OK_closes_it(int platform, int version, bool shown)
    {
        using var game = new ShippedGame();
        GameContent.InstallAndLoadStartScene();
        game.Host.Step(5);
        // The desktop this runs on: no notice.
        Assert.NotNull(NougatWarningScreen.Get());
        Assert.False(NougatWarningScreen.Get()!.IsOpened());

        UseDevice(platform, version);
        App.Get()!.LoadLevel(GameContent.StartSceneIndex);
        game.Host.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 5f);
        game.Host.Step(10);
        var notice = NougatWarningScreen.Get()!;
        Assert.Equal(shown, notice.IsOpened());
        if (!shown) return;

        Assert.Contains(NoticeScreenBuilder.Heading, notice.SceneObject.GetComponentsInChildren<Our.Engine.UI.Text>().Select(t => t.text));
        notice._ButtonOK!.OnClick.Invoke();
        Assert.True(game.Host.RunUntil(() => !notice.IsOpened(), 2f), "OK did not close the notice");

        // Within the week it does not come back.
        App.Get()!.LoadLevel(GameContent.StartSceneIndex);
        game.Host.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 5f);
        game.Host.Step(10);
        Assert.False(NougatWarningScreen.Get()!.IsOpened());
    }
}
