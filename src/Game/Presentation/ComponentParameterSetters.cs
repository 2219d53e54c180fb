using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// Puts the renderer on its object into a named parameter state (float, colour and vector material parameters),
/// or to a normalized position between two authored values. Static operations do the same for a list of setters.
/// </summary>
public abstract class ComponentParameterSetterBase : Component
{
    public const string TAG = "ComponentParameterSetterBase: ";

    public class FloatParameter
    {
        public string _Name = "";
        public float _Param;
    }

    public class ColorParameter
    {
        public string _Name = "";
        public Color _Param;
    }

    public class VectorParameter
    {
        public string _Name = "";
        public Vector4 _Param;
    }

    /// <summary>One named set of material parameters.</summary>
    public class ParameterState
    {
        public string _StateName = "";
        public List<FloatParameter> _FloatParams = new();
        public List<ColorParameter> _ColorParams = new();
        public List<VectorParameter> _VectorParams = new();
    }

    [NonCopied] public Renderer? _CachedRenderer;

    public List<ParameterState> _States = new();

    protected override void OnCreate() => _CachedRenderer = GetComponent<Renderer>();

    public abstract void SetNormalizedPosition(float position);

    /// <summary>The index of the first state of that name, or -1 (logged).</summary>
    public int GetStateIndex(string name)
    {
        for (var i = 0; i < _States.Count; i++)
            if (_States[i]._StateName == name) return i;
        Debug.LogWarning(TAG + "Parameter state: " + name + " doesn't exist");
        return -1;
    }

    public void SetRendererState(string stateName) => SetRendererState(GetStateIndex(stateName));

    /// <summary>Writes the state's floats, then its colours, then its vectors; an index out of range does nothing.</summary>
    public virtual void SetRendererState(int state)
    {
        if (state < 0 || state >= _States.Count) return;
        var s = _States[state];
        foreach (var p in s._FloatParams) SetFloat(p._Name, p._Param);
        foreach (var p in s._ColorParams) SetColor(p._Name, p._Param);
        foreach (var p in s._VectorParams) SetVector(p._Name, p._Param);
    }

    public virtual void SetRendererEnabled(bool enabled)
    {
        if (_CachedRenderer is not null) _CachedRenderer.Enabled = enabled;
    }

    public virtual void SetFloat(string propertyName, float val) { }

    public virtual void SetColor(string propertyName, Color c) { }

    public virtual void SetVector(string propertyName, Vector4 v) { }

    // ---- over a list ----

    public static void SetRenderersState(string stateName, List<ComponentParameterSetterBase> setters)
    {
        foreach (var s in setters) s.SetRendererState(stateName);
    }

    public static void SetRenderersState(int state, List<ComponentParameterSetterBase> setters)
    {
        foreach (var s in setters) s.SetRendererState(state);
    }

    public static void SetRenderersNormalizedPosition(float floatVal, List<ComponentParameterSetterBase> setters)
    {
        foreach (var s in setters) s.SetNormalizedPosition(floatVal);
    }

    /// <summary>Each setter goes to position 0 first, then its renderer is enabled or disabled.</summary>
    public static void SetRenderersEnabled(bool enabled, List<ComponentParameterSetterBase> setters)
    {
        foreach (var s in setters)
        {
            s.SetNormalizedPosition(0f);
            s.SetRendererEnabled(enabled);
        }
    }
}

/// <summary>The sprite's colour alpha = the position; red, green and blue stay.</summary>
public class SpriteAlphaSetter : ComponentParameterSetterBase
{
    public override void SetNormalizedPosition(float position)
    {
        if (_CachedRenderer is SpriteRenderer sprite) sprite.Color = sprite.Color.WithAlpha(position);
    }
}

/// <summary>The sprite's colour = lerp(<see cref="_Low"/>, <see cref="_High"/>) by the position limited to 0..1.</summary>
public class SpriteColorSetter : ComponentParameterSetterBase
{
    public Color _Low = Color.Black;
    public Color _High = Color.White;

    public override void SetNormalizedPosition(float position)
    {
        if (_CachedRenderer is SpriteRenderer sprite) sprite.Color = Color.Lerp(_Low, _High, position);
    }
}

/// <summary>Setters that write into one material: the renderer's own copy, or its shared material.</summary>
public abstract class MaterialParameterSetterBase : ComponentParameterSetterBase
{
    public bool _CreateMaterialInstance;

    [NonCopied] public Material? _Material;

    protected override void OnCreate()
    {
        base.OnCreate();
        _Material = _CachedRenderer is null ? null : _CreateMaterialInstance ? _CachedRenderer.Material : _CachedRenderer.SharedMaterial;
    }

    public override void SetFloat(string propertyName, float val) => _Material?.SetFloat(propertyName, val);

    public override void SetColor(string propertyName, Color c) => _Material?.SetColor(propertyName, c);

    public override void SetVector(string propertyName, Vector4 v) => _Material?.SetVector(propertyName, v);
}

/// <summary>A float parameter of the material = lerp(<see cref="_Min"/>, <see cref="_Max"/>) by the position limited to 0..1.</summary>
public class MaterialParameterSetter : MaterialParameterSetterBase
{
    public float _Min;
    public float _Max = 1f;
    public string _PropertyName = "none";

    public override void SetNormalizedPosition(float position) => _Material?.SetFloat(_PropertyName, Mathx.Lerp(_Min, _Max, position));
}

/// <summary>A colour parameter of the material = lerp(<see cref="_Low"/>, <see cref="_High"/>) by the position limited to 0..1.</summary>
public class MaterialColorParameterSetter : MaterialParameterSetterBase
{
    public Color _Low = Color.Black;
    public Color _High = Color.White;
    public string _PropertyName = "_Color";

    public override void SetNormalizedPosition(float position) => _Material?.SetColor(_PropertyName, Color.Lerp(_Low, _High, position));
}

/// <summary>
/// A float of a property block = lerp(<see cref="_Min"/>, <see cref="_Max"/>) by the position (not limited); the
/// block then replaces the renderer's block.
/// </summary>
public class MaterialPropertyBlockSetter : MaterialParameterSetterBase
{
    public float _Min;
    public float _Max = 1f;
    public string _PropertyName = "none";

    [NonCopied] public MaterialPropertyBlock _TempPropertyBlock = new();

    public override void SetNormalizedPosition(float position)
    {
        _TempPropertyBlock.SetFloat(_PropertyName, Mathx.LerpUnclamped(_Min, _Max, position));
        _CachedRenderer?.SetPropertyBlock(_TempPropertyBlock);
    }
}
