using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Game.Core;

/// <summary>Raised once when a damage receiver dies, with the receiver.</summary>
public delegate void OnDamageReceiverDestroyedDelegate(IDamageReceiver destroyed);

/// <summary>One hit: made by the sender, only read by the receiver.</summary>
public class DamageInfo
{
    /// <summary>Damage points; a negative amount heals.</summary>
    public float _Amount;
    public Vector3 _HitWorldPos = Vector3.Zero;
    public Vector3 _HitWorldNorm = new(0f, 0f, 1f);
    public Vector3 _InstigatorPos = Vector3.Zero;
    public bool _WasShieldContact;

    public DamageInfo()
    {
    }

    public DamageInfo(float amount, Vector3 position, Vector3 normal)
    {
        _Amount = amount;
        _HitWorldPos = position;
        _HitWorldNorm = normal;
    }
}

/// <summary>What weapons can target and damage.</summary>
public interface IDamageReceiver
{
    /// <summary>Applies one hit; the instigator may be null.</summary>
    void ReceiveDamage(IDamageSender? instigator, DamageInfo damage);
    void AddOnDestroyedCallback(OnDamageReceiverDestroyedDelegate callback);
    void RemoveOnDestroyedCallback(OnDamageReceiverDestroyedDelegate callback);
    bool IsTargettable();

    /// <summary>The box to aim at, in the receiver's local space.</summary>
    Bounds GetLocalHitBounds();

    /// <summary>The receiver's scene node.</summary>
    Transform transform { get; }

    /// <summary>Set and cleared by homing missiles flying at the receiver.</summary>
    bool IsMissileIncoming { set; }
}

/// <summary>The source named with every damage and kill report.</summary>
public interface IDamageSender
{
    /// <summary>The sender's scene node.</summary>
    Transform transform { get; }
}

/// <summary>A target with directional shields.</summary>
public interface IShieldedTarget
{
    float GetShieldWorldSize();
    bool HasShields(Vector3 direction);
}
