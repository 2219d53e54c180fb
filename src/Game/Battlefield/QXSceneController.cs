using Our.Engine;
using Our.Game.Presentation;

namespace Our.Game.Battlefield;

/// <summary>The game's scene-controller base: picks the scene's music from a playlist and answers which local player the scene has.</summary>
public class QXSceneController : SceneController
{
    public new const string TAG = "QXSceneController: ";

    /// <summary>Sound names; one of them, chosen at random, becomes the scene's music.</summary>
    public List<string> _MusicPlaylist = new();

    public static new QXSceneController? Get() => SceneController.Get() as QXSceneController;

    /// <summary>Whether the scene's controller is the combat kind.</summary>
    public static bool IsCombatScene() => SceneController.Get() is QXSceneControllerCombat;

    protected override void OnBegin()
    {
        if (_MusicPlaylist.Count > 0) _ScenePersistentAudio = _MusicPlaylist[Rng.Range(0, _MusicPlaylist.Count)];
        base.OnBegin();
    }

    public virtual QXLocalPlayer? GetLocalPlayer() => null;
}
