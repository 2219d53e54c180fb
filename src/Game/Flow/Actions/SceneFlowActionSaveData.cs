/*
 * Stores an authored value during activation itself, with no later tick or callback: the save type
 * selects which of the three data fields goes to its matching setter, and the other two are
 * ignored.
 */
using Our.Engine;
using Our.Game.Core.Save;

namespace Our.Game.Flow.Actions;

/// <summary>Writes one value under <see cref="_Key"/> through the save store (int, float or text), then lets the flow go on.</summary>
public class SceneFlowActionSaveData : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionSaveData: ";

    public enum ESaveDataType
    {
        Int = 0,
        Float = 1,
        String = 2,
    }

    public string _Key = "SAVE_KEY";
    public ESaveDataType _SaveType = ESaveDataType.Int;
    public int _IntData;
    public float _FloatData;
    public string _String = "SAVE_STRING";

    protected override void OnActivated()
    {
        base.OnActivated();
        // Without a save controller the null-conditional calls below write nothing, and the action
        // still succeeds.
        var save = GameSaveController.Get();
        // There is no default case, so a value outside the enum, such as 3, stores nothing.
        switch (_SaveType)
        {
            case ESaveDataType.Int:
                save?.SetInt(_Key, _IntData);
                break;
            case ESaveDataType.Float:
                save?.SetFloat(_Key, _FloatData);
                break;
            case ESaveDataType.String:
                save?.SetString(_Key, _String);
                break;
        }
        SetState(ActionState.Succeeded);
    }
}
