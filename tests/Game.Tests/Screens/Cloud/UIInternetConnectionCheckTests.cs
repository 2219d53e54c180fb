/*
 * Checks that the connection indicator reads the online state when it is activated and keeps
 * showing that answer until its next activation.
 */
using Our.Game.Screens.Cloud;
using Our.Fixtures;
namespace Our.Tests.Screens.Cloud;

public sealed class UIInternetConnectionCheckTests : IDisposable
{
    private readonly CloudScreensRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Each_activation_checks_afresh_and_shows_the_matching_root()
    {
        CloudScreensRig.Online = false;
        var indicator = CloudScreensRig.Indicator();
        _rig.Host.Step();
        Assert.False(indicator._InternetOKRoot!.ActiveSelf);
        Assert.True(indicator._InternetOffRoot!.ActiveSelf);

        // The indicator does not follow the connection while active.
        CloudScreensRig.Online = true;
        _rig.Host.Step();
        Assert.True(indicator._InternetOffRoot.ActiveSelf);

        // Switching the object off and on counts as a new activation; the roots have changed by
        // the time SetActive returns, without a host step.
        indicator.SceneObject.SetActive(false);
        indicator.SceneObject.SetActive(true);
        Assert.True(indicator._InternetOKRoot.ActiveSelf);
        Assert.False(indicator._InternetOffRoot.ActiveSelf);
    }
}
