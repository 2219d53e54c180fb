using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.UI;
using Our.Game.Presentation;

namespace Our.Game.UI.ScreenTransitions;

/// <summary>
/// Fades the canvas group on the screen's object with the screen: alpha = the curve value. A group that is not
/// interactable when hidden takes no input for the whole run and gets its authored flags back only when the run
/// ends visible; a fade-out can stop the particle systems below it from emitting.
/// </summary>
public class CanvasGroupScreenTransition : UIScreenTransition
{
    /// <summary>A run that ends below this alpha leaves a group that is not interactable when hidden without input.</summary>
    public const float HiddenAlpha = 0.25f;

    /// <summary>When fading out, stop the particle systems below.</summary>
    public bool _DisableChildParticles;

    /// <summary>Added to 1 to give the simulation speed of the stopped systems.</summary>
    public float _ChildParticlesSimulationSpeedDelta;

    [NonCopied] public List<ParticleSystem> _CachedParticleSystems = new();

    [NonCopied] public CanvasGroup? _CachedCanvasGroup;

    /// <summary>False: the group takes no input while it runs, nor after a run that ends nearly transparent.</summary>
    public bool _InteractableWhenHidden = true;

    public bool _OriginalCanvasGroupStateInteractable;

    public bool _OriginalCanvasGroupStateBlocking;

    protected override void OnCreate()
    {
        _CachedCanvasGroup = GetComponent<CanvasGroup>();
        if (_CachedCanvasGroup is not null)
        {
            _OriginalCanvasGroupStateInteractable = _CachedCanvasGroup.Interactable;
            _OriginalCanvasGroupStateBlocking = _CachedCanvasGroup.BlocksRaycasts;
        }
        base.OnCreate();
    }

    public override void StartTransitionInternal()
    {
        if (!_InteractableWhenHidden && _CachedCanvasGroup is not null)
        {
            _CachedCanvasGroup.Interactable = false;
            _CachedCanvasGroup.BlocksRaycasts = false;
        }
        base.StartTransitionInternal();
        if (!_DisableChildParticles || _DesiredTransitionPosition > 0f) return;
        ChildParticleFade.StopEmitting(this, _CachedParticleSystems, _ChildParticlesSimulationSpeedDelta);
    }

    public override void UpdateTransition()
    {
        if (_CachedCanvasGroup is not null) _CachedCanvasGroup.Alpha = EvaluateCurve();
    }

    public override void OnTransitionFinishedInternal()
    {
        ChildParticleFade.Restore(_CachedParticleSystems);
        var group = _CachedCanvasGroup;
        if (group is not null && (_InteractableWhenHidden || group.Alpha >= HiddenAlpha))
        {
            group.Interactable = _OriginalCanvasGroupStateInteractable;
            group.BlocksRaycasts = _OriginalCanvasGroupStateBlocking;
        }
        base.OnTransitionFinishedInternal();
    }
}
