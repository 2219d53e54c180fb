using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Platform;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Sets the screen resolution from a flow, always full screen: an authored size, or an authored height with the
/// screen's aspect kept. With <see cref="_EnforceDisplayResolution"/> it instead applies the current size again,
/// which some versions of the headset service need after they took the display over.
/// </summary>
public class SceneFlowActionChangeResolution : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionChangeResolution: ";

    /// <summary>The headset service whose installed version decides whether the size is applied again.</summary>
    public const string VRServicePackage = "com.google.vr.vrcore";

    /// <summary>The newest service version code, less one, that needs the size applied again.</summary>
    public const uint LastEnforcedVersionCode = 160729827u;

    /// <summary>Width and height in pixels; a width of 0 keeps the screen's aspect at the given height.</summary>
    public Vector2 _ScreenSize = Vector2.Zero;

    public bool _EnforceDisplayResolution;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (_EnforceDisplayResolution) EnforceDisplayResolution();
        else ApplyScreenSize();
        SetState(ActionState.Succeeded);
    }

    private void ApplyScreenSize()
    {
        int width, height;
        if (_ScreenSize.X > 0f)
        {
            width = (int)_ScreenSize.X;
            height = (int)_ScreenSize.Y;
        }
        else
        {
            var f = _ScreenSize.Y / Screen.Height;
            width = (int)(f * Screen.Width);
            height = (int)(f * Screen.Height);
        }
        // A size without pixels would shrink the screen to nothing; it is refused.
        if (width < 1 || height < 1)
        {
            Debug.LogWarning(TAG + "Invalid screen size " + width + "x" + height + " on " + SceneObject.Name);
            return;
        }
        Screen.SetResolution(width, height, true);
    }

    private static void EnforceDisplayResolution()
    {
        var platform = PlatformController.Get();
        var version = EngineObject.IsAlive(platform) ? platform.GetPackageVersion(VRServicePackage) : 0;
        // 0 (not installed) wraps round to the largest value and does not qualify.
        if (unchecked((uint)(version - 1)) <= LastEnforcedVersionCode)
            Screen.SetResolution(Screen.Width, Screen.Height, true);
    }
}
