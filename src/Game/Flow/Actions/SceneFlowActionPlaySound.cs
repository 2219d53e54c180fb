using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.Flow.Actions;

/// <summary>Plays a bank sound once in 2D or as the music, or stops the music; succeeds at once, also for an unknown name.</summary>
public class SceneFlowActionPlaySound : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionPlaySound: ";

    public enum EPlaySoundOperation
    {
        PlaySound = 0,
        PlayMusic = 1,
        StopMusic = 2,
    }

    public EPlaySoundOperation _Operation = EPlaySoundOperation.PlaySound;
    public string _AudioName = "";

    protected override void OnActivated()
    {
        base.OnActivated();
        var audio = AudioController.Get();
        if (audio is not null)
        {
            if (_Operation == EPlaySoundOperation.StopMusic) audio.StopMusic();
            else if (audio.CheckSoundData(_AudioName))
            {
                if (_Operation == EPlaySoundOperation.PlayMusic) audio.PlayMusic(_AudioName);
                else if (_Operation == EPlaySoundOperation.PlaySound) audio.PlaySound(_AudioName);
            }
            else Debug.LogWarning(TAG + "Sound " + _AudioName + " not found!");
        }
        SetState(ActionState.Succeeded);
    }
}
