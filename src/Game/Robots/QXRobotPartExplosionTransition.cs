using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.Robots;

/// <summary>
/// The death tumble of one robot part: rolls a random tumble once, turns the part from where it stood toward the
/// tumbled rotation along the transition curve, and plays the explosion particles at the rolled point (the same
/// point the part's damage smoke comes from).
/// </summary>
public class QXRobotPartExplosionTransition : TransitionsBase
{
    public new const string TAG = "QXRobotPartExplosionTransition: ";

    /// <summary>Largest tumble angle per axis, in degrees.</summary>
    public Vector3 _MaxRotation;

    /// <summary>Scale of the explosion point's offset.</summary>
    public Vector3 _ParticleRepositionScale;

    public bool _DontRepositionExplosionParticles;

    /// <summary>Every start re-rolls the tumble and starts from no rotation.</summary>
    public bool DEBUG_ResetRotationOnStart;

    [RequiredComponentID(typeof(ParticleSystem), Bind = nameof(_Particles))] public string _ParticlesID = "explosion_particles";
    [NonCopied] public ParticleSystem? _Particles;
    public Quaternion _StartRotation = Quaternion.Identity;
    public Quaternion _EndRotation = Quaternion.Identity;
    public Vector3 _ExplosionPosition;
    public Vector3 _RotationOffset;
    public bool _MovementGenerated;

    public ParticleSystem? Particles => _Particles;

    /// <summary>The local point where smoke and explosion appear; rolls the tumble first when needed.</summary>
    public Vector3 GetExplosionPosition()
    {
        if (!_MovementGenerated) GenerateExplosionRot();
        return _ExplosionPosition;
    }

    /// <summary>Rolls the tumble the first time; every call recomputes the end rotation from the start rotation.</summary>
    public void GenerateExplosionRot()
    {
        if (!_MovementGenerated)
        {
            var u = new Vector2(2f * (Rng.Value - 0.5f), 2f * (Rng.Value - 0.5f));
            var n = u.LengthSquared() > 0f ? Vector2.Normalize(u) : Vector2.Zero;
            var product = u.X * u.Y;
            var sign = product < 0f ? -1f : 1f;
            _RotationOffset = new Vector3(n.X * _MaxRotation.X, sign * _MaxRotation.Y, n.Y * _MaxRotation.Z);
            _ExplosionPosition = new Vector3(n.Y * _ParticleRepositionScale.X, _ParticleRepositionScale.Y, n.X * _ParticleRepositionScale.Z);
            _MovementGenerated = true;
        }
        _EndRotation = _StartRotation
                       * Mathx.AngleAxis(_RotationOffset.Y, new Vector3(0f, 1f, 0f))
                       * Mathx.AngleAxis(_RotationOffset.X, new Vector3(-1f, 0f, 0f))
                       * Mathx.AngleAxis(_RotationOffset.Z, new Vector3(0f, 0f, 1f));
    }

    public override void StartTransitionInternal()
    {
        if (DEBUG_ResetRotationOnStart)
        {
            _MovementGenerated = false;
            _StartRotation = Quaternion.Identity;
        }
        else
        {
            _StartRotation = Transform.Rotation;
        }
        GenerateExplosionRot();
        StartParticles();
        base.StartTransitionInternal();
    }

    /// <summary>Moves the explosion particles to the rolled point (unless told not to) and plays them.</summary>
    public void StartParticles()
    {
        if (!IsAlive(_Particles)) return;
        if (!_DontRepositionExplosionParticles) _Particles!.Transform.LocalPosition = _ExplosionPosition;
        _Particles!.Play(withChildren: true);
    }

    public override void UpdateTransition()
    {
        var t = Mathx.Clamp01(EvaluateCurve());
        Transform.Rotation = Quaternion.Lerp(_StartRotation, _EndRotation, t);
    }
}

/// <summary>The whole-robot explosion effect: a plain transition.</summary>
public class QXRobotExplosionTransition : TransitionsBase
{
    public new const string TAG = "QXRobotExplosionTransition: ";
}
