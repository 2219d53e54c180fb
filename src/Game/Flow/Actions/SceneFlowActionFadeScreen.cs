using Our.Engine;
using Our.Game.Presentation;
using Our.Game.UI.Screens;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Fades the view in (covered with <see cref="_FadeColor"/>) or out through the scene's fade screen, optionally
/// fading the 3D and 2D sound groups along, and switches the cameras' lens flares. Without
/// <see cref="_BlockingFlow"/> the flow goes on at once; with it, once the fade time has run out. The remaining time
/// is taken afresh at every activation.
/// </summary>
public class SceneFlowActionFadeScreen : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionFadeScreen: ";

    public FadeoutScreen.EFadeMode _FadeMode = FadeoutScreen.EFadeMode.FadeIn;
    public Color _FadeColor = new(0f, 0f, 0f, 1f);
    public float _FadeDuration = 1f;
    public bool _AllowLensFlares = true;
    public bool _BlockingFlow;
    public bool _Fade3DAudio = true;
    public bool _Fade2DAudio;

    [NonCopied] public float _RemainingFadeTime;

    protected override void OnActivated()
    {
        base.OnActivated();
        _RemainingFadeTime = _FadeDuration;

        FadeoutScreen.Get()?.StartFade(_FadeMode, _FadeColor, _FadeDuration, null);

        var audio = AudioController.Get();
        if (audio is not null)
        {
            var covering = _FadeMode == FadeoutScreen.EFadeMode.FadeIn;
            if (_Fade3DAudio)
            {
                if (covering) audio.FadeOut3DSounds(_FadeDuration);
                else audio.FadeIn3DSounds(_FadeDuration * 0.5f);
            }
            if (_Fade2DAudio)
            {
                if (covering) audio.FadeOut2DSounds(_FadeDuration);
                else audio.FadeIn2DSounds(_FadeDuration * 0.5f);
            }
        }

        SceneController.Get()?.SetLensFlareLayerEnabled(_AllowLensFlares);

        if (!_BlockingFlow) SetState(ActionState.Succeeded);
    }

    protected override void Tick()
    {
        if (!_BlockingFlow || CurrentState != ActionState.Started) return;
        _RemainingFadeTime -= Time.DeltaTime;
        if (_RemainingFadeTime < 0f) SetState(ActionState.Succeeded);
    }
}
