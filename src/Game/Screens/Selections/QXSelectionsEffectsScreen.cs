using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The effects layer above the selections: the "thank you" burst after a purchase and the flight of resources from
/// one UI element to another. Each effect's objects are active only while it runs.
/// </summary>
public class QXSelectionsEffectsScreen : UIScreen
{
    public new const string TAG = "QXSelectionsEffectsScreen: ";

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_PurchaseEffect))]
    public string _PurchaseEffectID = "thankyou_effect";
    [NonCopied] public List<TransitionsBase> _PurchaseEffect = new();
    [RequiredComponentID(typeof(ParticleSystem), Bind = nameof(_PurchaseParticles))]
    public string _PurchaseParticlesID = "thankyou_particles";
    [NonCopied] public List<ParticleSystem> _PurchaseParticles = new();
    [RequiredComponentID(typeof(QXResourceEffect), Bind = nameof(_ResourcesEffect))]
    public string _ResourcesEffectID = "resources_effect";
    [NonCopied] public QXResourceEffect? _ResourcesEffect;

    public static QXSelectionsEffectsScreen? Get() => SingleInstance<QXSelectionsEffectsScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<QXSelectionsEffectsScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        SingleInstance<QXSelectionsEffectsScreen>.Release(this);
    }

    /// <summary>Shows the burst: every transition from 0 to 1 and the first particle system; the first transition's finish ends it.</summary>
    public void StartThankYouEffect()
    {
        foreach (var t in _PurchaseEffect)
        {
            t.SceneObject.SetActive(true);
            t.StartTransition(0f, 1f);
        }
        if (_PurchaseEffect.Count > 0) _PurchaseEffect[0].OnTransitionFinished += OnThankYouEffectFinished;
        if (_PurchaseParticles.Count > 0) _PurchaseParticles[0].Play();
    }

    public void OnThankYouEffectFinished(TransitionsBase transition)
    {
        transition.OnTransitionFinished -= OnThankYouEffectFinished;
        foreach (var t in _PurchaseEffect)
            if (IsAlive(t)) t.SceneObject.SetActive(false);
    }

    /// <summary>Flies <paramref name="amount"/> resources from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public void StartResourcesEffect(RectTransform start, RectTransform end, int amount)
    {
        if (_ResourcesEffect is null) return;
        _ResourcesEffect.SceneObject.SetActive(true);
        _ResourcesEffect.StartEffect(start, end, amount);
        _ResourcesEffect.OnTransitionFinished += OnResEffectFinished;
    }

    public void OnResEffectFinished(TransitionsBase transition)
    {
        transition.OnTransitionFinished -= OnResEffectFinished;
        if (IsAlive(_ResourcesEffect)) _ResourcesEffect!.SceneObject.SetActive(false);
    }
}

/// <summary>
/// A flight of resources between two UI elements: the transition times it, and one of up to five particle systems,
/// chosen by the amount, carries the particles from the start point to the end point.
/// </summary>
public class QXResourceEffect : TransitionsBase
{
    public new const string TAG = "QXResourceEffect: ";

    [RequiredComponentID(typeof(ParticleSystem), Bind = nameof(_Particles))] public string _ParticlesID = "particles";
    [NonCopied] public List<ParticleSystem> _Particles = new();
    public System.Numerics.Vector3 _ScreenStartPos = System.Numerics.Vector3.Zero;
    public System.Numerics.Vector3 _ScreenEndPos = System.Numerics.Vector3.One;
    public int _ParticleIndex;

    /// <summary>The amount class of a flight: 0 up to 1, 1 up to 4, 2 up to 19, 3 up to 64, 4 above.</summary>
    public static int AmountClass(int amount) => amount switch
    {
        <= 1 => 0,
        <= 4 => 1,
        <= 19 => 2,
        <= 64 => 3,
        _ => 4,
    };

    public void StartEffect(RectTransform startPos, RectTransform endPos, int amount)
    {
        _ParticleIndex = Math.Clamp(AmountClass(amount), 0, Math.Max(_Particles.Count - 1, 0));
        PrepareTransition(startPos, endPos);
        StartTransition(0f, 1f);
    }

    public void PrepareTransition(RectTransform startPos, RectTransform endPos)
    {
        _ScreenStartPos = startPos.GetScreenPosition();
        _ScreenEndPos = endPos.GetScreenPosition();
        Transform.Position = _ScreenEndPos;
        if (_ParticleIndex < _Particles.Count) _Particles[_ParticleIndex].Transform.Position = _ScreenStartPos;
    }

    public override void StartTransitionInternal()
    {
        if (_ParticleIndex < _Particles.Count)
        {
            var chosen = _Particles[_ParticleIndex];
            chosen.SceneObject.SetActive(true);
            chosen.Play();
        }
        foreach (var system in _Particles) system.SceneObject.SetActive(system.IsPlaying);
        base.StartTransitionInternal();
    }

    public override void UpdateTransition() => base.UpdateTransition();
}
