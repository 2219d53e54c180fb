using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Loads the next scene through the application object's held-back preload. <c>LoadDelayed</c> announces the load
/// at once and starts loading <see cref="_MinLoadTime"/> - 0.25 s later; <c>LoadFast</c> starts loading now. The
/// action succeeds, and then releases the new scene, once <see cref="_MinLoadTime"/> of real time has passed, the
/// preload has reached 0.8 and (with <see cref="_BlockedByGameSave"/>) the save store is ready; because success comes
/// first, the flow's next action runs before the old scene goes.
/// </summary>
public class SceneFlowActionLoadMap : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionLoadMap: ";

    /// <summary>How much earlier than the minimum load time a delayed load starts loading.</summary>
    public const float DelayedLoadLead = 0.25f;

    /// <summary>The preload progress from which the held-back scene may be swapped in.</summary>
    public const float SwapProgress = 0.8f;

    public enum EOperation
    {
        LoadDelayed = 0,
        LoadFast = 1,
    }

    public EOperation _Operation = EOperation.LoadDelayed;
    public string _CustomMapName = "";
    public bool _BlockedByGameSave = true;
    public float _MinLoadTime = 1.25f;

    [NonCopied] public float _RemainingTimeToStartNextLevel;

    protected override void OnActivated()
    {
        base.OnActivated();
        var app = App.Get();
        switch (_Operation)
        {
            case EOperation.LoadDelayed:
                app?.PreloadLevel(_CustomMapName, _MinLoadTime - DelayedLoadLead);
                break;
            case EOperation.LoadFast:
                app?.PreloadLevel(_CustomMapName);
                break;
        }
        _RemainingTimeToStartNextLevel = _MinLoadTime;
        Debug.Log(TAG + "Loading level: " + _CustomMapName);
    }

    protected override void Tick()
    {
        if (CurrentState != ActionState.Started) return;
        _RemainingTimeToStartNextLevel -= Time.UnscaledDeltaTime;
        if (_BlockedByGameSave && GameSaveController.Get() is { IsGameSaveReady: false }) return;
        var app = App.Get();
        if (app?.PreloadedLevel is not { } preload) return;
        if (_RemainingTimeToStartNextLevel >= 0f || preload.Progress < SwapProgress) return;
        Debug.Log(TAG + "Swapping level: " + _CustomMapName);
        SetState(ActionState.Succeeded);
        app.StartPreloadedLevel();
    }
}
