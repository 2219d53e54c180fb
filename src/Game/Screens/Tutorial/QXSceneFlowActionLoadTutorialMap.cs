using Our.Game.Flow.Actions;
using Our.Game.Model;

namespace Our.Game.Screens.Tutorial;

/// <summary>
/// Loads the map of the first tutorial of its list the player has not finished, or its own map when every one of
/// them is finished.
/// </summary>
public class QXSceneFlowActionLoadTutorialMap : SceneFlowActionLoadMap
{
    public new const string TAG = "QXSceneFlowActionLoadTutorialMap: ";

    [Serializable]
    public class TutorialSaveInfo
    {
        /// <summary>A tutorial ID.</summary>
        public string _TutorialSaveString = "";

        /// <summary>The scene to load while that tutorial is unfinished.</summary>
        public string _TutorialMapName = "";
    }

    public List<TutorialSaveInfo> _TutorialSaveInfo = new();

    protected override void OnActivated()
    {
        var data = GameController.Get()?._PlayerData;
        foreach (var info in _TutorialSaveInfo)
        {
            if (data is not null && data.IsTutorialFinished(info._TutorialSaveString)) continue;
            _CustomMapName = info._TutorialMapName;
            break;
        }
        base.OnActivated();
    }
}
