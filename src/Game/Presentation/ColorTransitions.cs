using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// Fades the canvas group on its object: alpha = the curve value, not limited. Optionally the group stops taking
/// input while nearly transparent, and a fade-out can stop the particle systems below it from emitting.
/// </summary>
public class CanvasGroupUITransition : TransitionsBase
{
    /// <summary>Below this alpha a group that is not interactable when hidden stops taking input.</summary>
    public const float HiddenAlpha = 0.25f;

    /// <summary>When fading out, stop the particle systems below.</summary>
    public bool _DisableChildParticles;

    /// <summary>Added to 1 to give the simulation speed of the stopped systems.</summary>
    public float _ChildParticlesSimulationSpeedDelta;

    [NonCopied] public List<ParticleSystem> _CachedParticleSystems = new();

    [NonCopied] public CanvasGroup? _CachedCanvasGroup;

    /// <summary>False: a nearly transparent group stops taking input.</summary>
    public bool _InteractableWhenHidden = true;

    /// <summary>The group's input flags are currently switched off by this transition.</summary>
    public bool _InteractabilityAltered;

    public bool _OriginalCanvasGroupStateInteractable;

    public bool _OriginalCanvasGroupStateBlocking;

    protected override void OnCreate()
    {
        FindGroup();
        base.OnCreate();
    }

    /// <summary>
    /// The group on this object, looked up once it exists, with its authored input flags kept at that moment. A run
    /// started before this component was created (its owner set up first) finds it at its first step, so creation
    /// later keeps what was found then instead of reading flags the run may have switched off.
    /// </summary>
    private CanvasGroup? FindGroup()
    {
        if (_CachedCanvasGroup is not null) return _CachedCanvasGroup;
        _CachedCanvasGroup = GetComponent<CanvasGroup>();
        if (_CachedCanvasGroup is { } group)
        {
            _OriginalCanvasGroupStateInteractable = group.Interactable;
            _OriginalCanvasGroupStateBlocking = group.BlocksRaycasts;
            // A group authored hidden with its input off counts as switched off by this transition, so it takes
            // input once it fades in.
            if (!_InteractableWhenHidden && group.Alpha < HiddenAlpha && !group.Interactable && !group.BlocksRaycasts)
            {
                _OriginalCanvasGroupStateInteractable = true;
                _OriginalCanvasGroupStateBlocking = true;
                _InteractabilityAltered = true;
            }
        }
        return _CachedCanvasGroup;
    }

    public override void UpdateTransition()
    {
        if (FindGroup() is not { } group) return;
        group.Alpha = EvaluateCurve();
        UpdateCanvasGroupInteracability();
    }

    /// <summary>Switches input off below <see cref="HiddenAlpha"/> and back to the authored flags at or above it.</summary>
    public void UpdateCanvasGroupInteracability()
    {
        if (_InteractableWhenHidden) return;
        var group = _CachedCanvasGroup;
        if (group is null) return;
        if (group.Alpha < HiddenAlpha)
        {
            if (_InteractabilityAltered) return;
            group.Interactable = false;
            group.BlocksRaycasts = false;
            _InteractabilityAltered = true;
        }
        else if (_InteractabilityAltered)
        {
            group.Interactable = _OriginalCanvasGroupStateInteractable;
            group.BlocksRaycasts = _OriginalCanvasGroupStateBlocking;
            _InteractabilityAltered = false;
        }
    }

    public override void StartTransitionInternal()
    {
        base.StartTransitionInternal();
        if (!_DisableChildParticles || _DesiredTransitionPosition > 0f) return;
        ChildParticleFade.StopEmitting(this, _CachedParticleSystems, _ChildParticlesSimulationSpeedDelta);
    }

    public override void OnTransitionFinishedInternal()
    {
        ChildParticleFade.Restore(_CachedParticleSystems);
        UpdateCanvasGroupInteracability();
        base.OnTransitionFinishedInternal();
    }
}

/// <summary>Tints the image on its object from its authored colour toward <see cref="_ModifiedColor"/> by the curve value limited to 0..1.</summary>
public class ImageColorUITransition : TransitionsBase
{
    public Color _ModifiedColor = Color.White;

    public Color _OriginalColor;

    [NonCopied] public Image? _CachedImage;

    protected override void OnCreate()
    {
        base.OnCreate();
        _CachedImage = GetComponent<Image>();
        if (_CachedImage is not null) _OriginalColor = _CachedImage.Color;
    }

    public override void UpdateTransition()
    {
        if (_CachedImage is not null) _CachedImage.Color = Color.Lerp(_OriginalColor, _ModifiedColor, EvaluateCurve());
    }
}

/// <summary>
/// Tints every sprite renderer registered under <see cref="_SpriteID"/> by the curve value limited to 0..1;
/// optionally hides the ones the colour has made invisible.
/// </summary>
public class SpriteColorTransition : TransitionsBase
{
    /// <summary>Above this alpha a sprite counts as visible.</summary>
    public const float VisibleAlpha = 0.01f;

    [RequiredComponentID(typeof(SpriteRenderer), Bind = nameof(_Sprites))]
    public string _SpriteID = "animated_sprite";

    [NonCopied] public List<SpriteRenderer> _Sprites = new();

    public Color _StartColor = Color.White;

    public Color _EndColor = Color.White;

    /// <summary>Each renderer is enabled exactly while the colour's alpha is above <see cref="VisibleAlpha"/>.</summary>
    public bool _DisableRenderersWhenNotVisible;

    public override void UpdateTransition()
    {
        var c = Color.Lerp(_StartColor, _EndColor, EvaluateCurve());
        foreach (var sprite in _Sprites)
        {
            sprite.Color = c;
            if (_DisableRenderersWhenNotVisible) sprite.Enabled = c.a > VisibleAlpha;
        }
    }
}

/// <summary>Drives the alpha of a text outline's colour by the curve value (not limited); its red, green and blue stay.</summary>
public class TextOutlineUITransition : TransitionsBase
{
    public Outline? _TextOutline;

    public override void UpdateTransition()
    {
        if (_TextOutline is not null) _TextOutline.EffectColor = _TextOutline.EffectColor.WithAlpha(EvaluateCurve());
    }
}

/// <summary>Fades a menu screen's canvas group: alpha = the curve value; the group starts transparent.</summary>
public class MenuScreenAlphaBlendTranstion : TransitionsBase
{
    [NonCopied] public CanvasGroup? _CanvasGroup;

    protected override void OnCreate()
    {
        base.OnCreate();
        _CanvasGroup = GetComponent<CanvasGroup>();
        if (_CanvasGroup is not null) _CanvasGroup.Alpha = 0f;
    }

    public override void UpdateTransition()
    {
        if (_CanvasGroup is not null) _CanvasGroup.Alpha = EvaluateCurve();
    }
}

/// <summary>A scale bump: local scale = the scale at creation + the curve value x <see cref="_BumpStrength"/>.</summary>
public class MenuScreenBumpUITransition : TransitionsBase
{
    public Vector3 _BumpStrength = Vector3.One;

    public Vector3 _OriginalScale;

    protected override void OnCreate()
    {
        base.OnCreate();
        _OriginalScale = Transform.LocalScale;
    }

    public override void UpdateTransition()
    {
        Transform.LocalScale = _OriginalScale + EvaluateCurve() * _BumpStrength;
    }
}

/// <summary>
/// Writes the curve value into one float parameter of the materials of the renderers registered under
/// <see cref="_RenderersID"/>: into per-renderer property blocks, into per-renderer material copies, or into the
/// shared materials (which changes every object that uses them). The base of the robot dissolve effect.
/// </summary>
public class MaterialParameterTransition : TransitionsBase
{
    public string _MaterialParameterName = "material_parameter_name";

    [RequiredComponentID(typeof(Renderer), Bind = nameof(_Renderers))]
    public string _RenderersID = "renderer";

    [NonCopied] public List<Renderer> _Renderers = new();

    /// <summary>Write through per-renderer property blocks instead of materials.</summary>
    public bool _UsePropertyBlocks;

    /// <summary>Write into per-renderer material copies instead of the shared materials.</summary>
    public bool _CreateMaterialInstances = true;

    /// <summary>The distinct materials written to.</summary>
    [NonCopied] public List<Material> _RelatedMaterials = new();

    /// <summary>Scratch block reused for every renderer (block mode).</summary>
    [NonCopied] public MaterialPropertyBlock? _TempBlock;

    /// <summary>The last value written.</summary>
    public float _AnimPos;

    public IReadOnlyList<Renderer> Renderers => _Renderers;

    public IReadOnlyList<Material> RelatedMaterials => _RelatedMaterials;

    /// <summary>The last value written.</summary>
    public float AnimPos => _AnimPos;

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateMaterials();
    }

    /// <summary>Replaces (with <paramref name="clear"/>) or extends the renderers and collects their materials again.</summary>
    public void AddRenderers(List<Renderer> renderers, bool clear)
    {
        if (clear) _Renderers.Clear();
        _Renderers.AddRange(renderers);
        UpdateMaterials();
    }

    /// <summary>Collects the materials written to (or makes the scratch block in block mode).</summary>
    public void UpdateMaterials()
    {
        if (_Renderers.Count == 0) return;
        _RelatedMaterials.Clear();
        if (_UsePropertyBlocks)
        {
            _TempBlock = new MaterialPropertyBlock();
            return;
        }
        // Each renderer's first material: its own copy (asking for it makes one), or the shared one. Further slots
        // are neither written nor copied.
        foreach (var renderer in _Renderers)
        {
            if (!IsAlive(renderer)) continue;
            var m = _CreateMaterialInstances ? renderer.Material : renderer.SharedMaterial;
            if (m is not null && !_RelatedMaterials.Contains(m)) _RelatedMaterials.Add(m);
        }
    }

    public override void UpdateTransition()
    {
        var v = EvaluateCurve();
        _AnimPos = v;
        if (_UsePropertyBlocks)
        {
            var block = _TempBlock;
            if (block is null) return;
            foreach (var renderer in _Renderers)
            {
                if (!IsAlive(renderer)) continue;
                renderer.GetPropertyBlock(block);
                block.SetFloat(_MaterialParameterName, v);
                renderer.SetPropertyBlock(block);
            }
            return;
        }
        foreach (var m in _RelatedMaterials) m.SetFloat(_MaterialParameterName, v);
    }
}
