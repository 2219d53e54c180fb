using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Robots.Weapons;

/// <summary>
/// The blaster beam: the hit lands in the frame of the shot; the beam is then drawn as stretched sprites from the
/// muzzle, bent toward the aim point, and fades over <see cref="_LifeTime"/> seconds of engine time. It does not
/// follow the target: its end points are those of the shot.
/// </summary>
public class QXProjectileBlaster : Projectile
{
    public new const string TAG = "QXProjectileBlaster: ";

    [RequiredComponentID(typeof(SpriteRenderer), Bind = nameof(_Sprites))]
    public string _SpriteID = "sprite";
    [NonCopied] public List<SpriteRenderer> _Sprites = new();
    public float _LifeTime = 1f;
    public float _FalloffSpeed = 1f;
    public float _CurrentLifeTime;
    public Color _ProjectileSpriteColor = Color.White;
    public Vector3 _TargetPos;
    public Vector3 _SourcePos;
    public Vector3 _ForwardVec = new(0f, 0f, 1f);
    public Vector3 _LastHitPos;
    public Vector3 _LastHitNorm;
    public Vector3 _WorldHitOffset;
    public Vector3 _OwnerScale = Vector3.One;

    public Vector3 LastHitPos => _LastHitPos;
    public Vector3 LastHitNorm => _LastHitNorm;

    /// <summary>The beam's current alpha.</summary>
    public float Alpha => _Sprites.Count > 0 ? _Sprites[0].Color.a : 0f;

    public override void Initialize(Transform? origin, Vector3 worldAimTarget, IDamageSender? instigator, IDamageReceiver? target, GunInfo info)
    {
        base.Initialize(origin, worldAimTarget, instigator, target, info);
        _CurrentLifeTime = 0f;
        SetSpriteColor(_ProjectileSpriteColor.WithAlpha(0f));
        _OwnerScale = IsLiveSender(instigator) ? instigator!.transform.LossyScale : Vector3.One;
        if (_Target is not null) _WorldHitOffset = worldAimTarget - _Target.transform.Position;
        _TargetPos = worldAimTarget;
        if (IsAlive(origin))
        {
            _SourcePos = origin!.Position;
            _ForwardVec = origin.Forward;
        }
        UpdateTransform();
        OnTargetReached(_LastHitPos, _LastHitNorm);
    }

    /// <summary>Places the beam from the source, one unit short of the aim point, bent from the muzzle's forward.</summary>
    public void UpdateTransform()
    {
        var l = _TargetPos - _SourcePos;
        var d = l.Normalized();
        var length = (l - d).Length();
        var b = (_ForwardVec + 5f * d).Normalized();
        if (b == Vector3.Zero) b = new Vector3(0f, 0f, 1f);
        var t = Transform;
        t.Rotation = Mathx.LookRotation(b);
        t.Position = _SourcePos;
        t.LocalScale = new Vector3(_OwnerScale.X, _OwnerScale.Y, length);
        _LastHitPos = _SourcePos + b * length;
        _LastHitNorm = (_LastHitPos - _TargetPos).Normalized();
    }

    protected override void Tick()
    {
        _CurrentLifeTime += Time.DeltaTime;
        if (_LifeTime <= _CurrentLifeTime)
        {
            OptimizedDestroy();
            return;
        }
        var alpha = MathF.Min((1f - _CurrentLifeTime / _LifeTime) * _FalloffSpeed, 1f);
        SetSpriteColor(_ProjectileSpriteColor.WithAlpha(alpha));
        UpdateTransform();
    }

    private void SetSpriteColor(Color color)
    {
        foreach (var sprite in _Sprites)
            if (IsAlive(sprite)) sprite.Color = color;
    }
}

/// <summary>The same beam under its second name.</summary>
public class BlasterProjectile : QXProjectileBlaster
{
    public new const string TAG = "BlasterProjectile: ";
}

/// <summary>
/// The heal beam: for one reload period of engine time it heals its friend continuously (a negative damage each
/// frame) and is drawn as a horizontal beam from the healer to the friend. Heals are not reported to the event hub.
/// </summary>
public class QXProjectileHealer : Projectile
{
    public new const string TAG = "QXProjectileHealer: ";

    [RequiredComponentID(typeof(Renderer), Bind = nameof(_Renderers))]
    public string _RendererID = "renderer";
    [NonCopied] public List<Renderer> _Renderers = new();
    [NonCopied] public MaterialPropertyBlock? _TempBlock;
    public string _MaterialParameterName = "";
    public float _CurrentLifeTime;
    public float _Lifetime = 1f;
    [NonCopied] public DamageInfo? _CachedDamageInfo;
    public float _HealsPerSecond;

    public float Lifetime
    {
        get => _Lifetime;
        set
        {
            _Lifetime = value;
            _HealsPerSecond = value > 0f ? _Damage / value : 0f;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _TempBlock = new MaterialPropertyBlock();
    }

    public override void Initialize(Transform? origin, Vector3 worldAimTarget, IDamageSender? instigator, IDamageReceiver? target, GunInfo info)
    {
        base.Initialize(origin, worldAimTarget, instigator, target, info);
        if (_Target is Component c) SceneObject.Name = "p_projectile_healing_" + c.SceneObject.Name;
        _CurrentLifeTime = 0f;
        Lifetime = info._ReloadTime;
        _CachedDamageInfo = new DamageInfo();
        if (_Target is not null && IsLiveSender(_Instigator)) UpdateTransform();
    }

    protected override void Tick()
    {
        _CurrentLifeTime += Time.DeltaTime;
        if (_Lifetime <= _CurrentLifeTime || _Target is null || !IsLiveSender(_Instigator))
        {
            OptimizedDestroy();
            return;
        }
        UpdateTransform();
        _CachedDamageInfo ??= new DamageInfo();
        _CachedDamageInfo._Amount = -(Time.DeltaTime * _HealsPerSecond);
        _Target.ReceiveDamage(_Instigator, _CachedDamageInfo);
    }

    /// <summary>A level beam one unit above the higher end, centred between healer and friend, as long as their flat distance.</summary>
    public void UpdateTransform()
    {
        if (_Target is null || !IsLiveSender(_Instigator)) return;
        var s = _Instigator!.transform.Position;
        var t = _Target.transform.Position;
        var h = MathF.Max(s.Y, t.Y) + 1f;
        var v = new Vector3(t.X - s.X, 0f, t.Z - s.Z);
        var node = Transform;
        if (v != Vector3.Zero) node.Rotation = Mathx.LookRotation(Vector3.Normalize(v));
        node.Position = new Vector3(s.X, h, s.Z) + 0.5f * v;
        var scale = node.LocalScale;
        node.LocalScale = new Vector3(scale.X, scale.Y, v.Length());
        if (_TempBlock is null || string.IsNullOrEmpty(_MaterialParameterName)) return;
        var progress = _Lifetime > 0f ? _CurrentLifeTime / _Lifetime : 1f;
        foreach (var r in _Renderers)
        {
            if (!IsAlive(r)) continue;
            r.GetPropertyBlock(_TempBlock);
            _TempBlock.SetFloat(_MaterialParameterName, progress);
            r.SetPropertyBlock(_TempBlock);
        }
    }
}
