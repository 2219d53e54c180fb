using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Platform;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Runs one operation of the cloud account from a flow: checks whether automatic sign-in is on and the internet
/// is reachable, signs in, submits a score, asks for the rank, or loads or saves the game in the cloud. Operations
/// with a callback hold the flow until the cloud client answers; a client that never answers holds it for good.
/// </summary>
public class SceneFlowActionSocialSignIn : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionSocialSignIn: ";

    public enum EOperation
    {
        CheckOnlineSignInState = 0,
        CloudSignIn = 1,
        SubmitScore = 2,
        RetrieveRank = 3,
        LoadGameData = 4,
        SaveGameData = 5,
    }

    public EOperation _CloudOp = EOperation.CheckOnlineSignInState;
    public int _LeaderboardIndex;
    public int _ScoreToSubmit = 1;

    // Counts the runs, so that an answer to an earlier run cannot report for a later one.
    [NonCopied] private int _RunNumber;

    protected override void OnActivated()
    {
        base.OnActivated();
        var run = ++_RunNumber;

        if (_CloudOp == EOperation.CheckOnlineSignInState)
        {
            // Both are always asked: the connection check also refreshes the remembered result.
            var automaticSignIn = false;
            GameController.Get()?._PlayerData?.GetPreInitData(out automaticSignIn);
            var platform = PlatformController.Get();
            var online = IsAlive(platform) && platform.IsInternetConnectionAvailable(true);
            OnOperationFinished(automaticSignIn && online);
            return;
        }

        if (!Enum.IsDefined(_CloudOp)) return;

        var cloud = PlatformController.GetCloudController();
        if (cloud is null)
        {
            Debug.LogError(TAG + "No cloud client for " + _CloudOp);
            SetState(ActionState.Failed);
            return;
        }

        switch (_CloudOp)
        {
            case EOperation.CloudSignIn:
                cloud.TryLoginUser(result => Answer(run, result));
                break;
            case EOperation.SubmitScore:
                cloud.SubmitHighScore(_ScoreToSubmit, _LeaderboardIndex);
                SetState(ActionState.Succeeded);
                break;
            case EOperation.RetrieveRank:
                cloud.RetrieveLeaderboardPosition(_LeaderboardIndex, rank =>
                {
                    if (run == _RunNumber) OnOperationFinished(rank);
                });
                break;
            case EOperation.LoadGameData:
                cloud.LoadGameFromCloud(result => Answer(run, result));
                break;
            case EOperation.SaveGameData:
                cloud.SaveGameToCloud(result => Answer(run, result));
                break;
        }
    }

    private void Answer(int run, bool result)
    {
        if (run == _RunNumber) OnOperationFinished(result);
    }

    /// <summary>Logs the outcome of the operation, then succeeds or fails by it.</summary>
    public void OnOperationFinished(bool result)
    {
        Debug.Log(TAG + _CloudOp + (result ? " successful!" : " failed!"));
        SetState(result ? ActionState.Succeeded : ActionState.Failed);
    }

    /// <summary>The rank arrived: logs it and succeeds.</summary>
    public void OnOperationFinished(int rank)
    {
        Debug.Log(TAG + "Received RANK " + rank);
        SetState(ActionState.Succeeded);
    }
}
