using System.Collections;
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Core;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Controls the stereo display from a flow: switches stereo on or off (in the action's first frame), loads a
/// device by name (succeeding one frame after the request), or recentres head tracking. Loading the device the
/// game controller would choose is not settled: that operation never reports, so its flow stops there.
/// </summary>
public class SceneFlowActionEnableVRMode : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionEnableVRMode: ";

    public const string DaydreamDevice = "Daydream";

    public enum Operation
    {
        GlobalEnable = 0,
        GlobalDisable = 1,
        LoadNone = 2,
        LoadCardboard = 3,
        LoadDaydream = 4,
        LoadOculus = 5,
        LoadFromGameController = 6,
        Recenter = 7,
    }

    public Operation _Operation = Operation.GlobalEnable;

    [NonCopied] private Routine? _LoadRoutine;

    protected override void OnActivated()
    {
        base.OnActivated();
        switch (_Operation)
        {
            case Operation.LoadNone:
                _LoadRoutine = StartRoutine(LoadDevice(StereoDisplay.NoDevice));
                break;
            case Operation.LoadCardboard:
                _LoadRoutine = StartRoutine(LoadDevice("Cardboard"));
                break;
            case Operation.LoadOculus:
                _LoadRoutine = StartRoutine(LoadDevice("Oculus"));
                break;
            case Operation.LoadDaydream:
                if (StereoDisplay.IsDeviceActive || StereoDisplay.LoadedDeviceName == DaydreamDevice)
                    SetState(ActionState.Succeeded);
                else
                    _LoadRoutine = StartRoutine(LoadDevice(DaydreamDevice));
                break;
            case Operation.Recenter:
                StereoDisplay.Recenter();
                SetState(ActionState.Succeeded);
                break;
        }
    }

    protected override void Tick()
    {
        if (CurrentState != ActionState.Started) return;
        if (_Operation is not (Operation.GlobalEnable or Operation.GlobalDisable)) return;
        SetVREnabled(_Operation == Operation.GlobalEnable);
        SetState(ActionState.Succeeded);
    }

    /// <summary>Asks the stereo layer for the device, waits one frame and succeeds.</summary>
    public IEnumerator LoadDevice(string newDevice)
    {
        StereoDisplay.LoadDevice(newDevice);
        yield return null;
        _LoadRoutine = null;
        SetState(ActionState.Succeeded);
    }

    protected override void OnDeactivated()
    {
        // The wait belongs to this run: stopping the action ends it.
        StopRoutine(_LoadRoutine);
        _LoadRoutine = null;
        base.OnDeactivated();
    }

    private static void SetVREnabled(bool enabled)
    {
        var app = App.Get();
        if (EngineObject.IsAlive(app)) app.SetVREnabled(enabled);
        else StereoDisplay.Enabled = enabled;
    }
}
