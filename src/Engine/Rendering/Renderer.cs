using System.Numerics;

namespace Our.Engine.Rendering;

/// <summary>
/// Base of everything drawn: materials per slot (one per submesh), a property block, a sorting order for
/// transparent draws, and the live-renderer registry the backend walks.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly LiveSet<Renderer> Live = new();

    private Material?[] _materials = [null];
    [NonCopied] private bool[] _ownsInstance = [false];
    private MaterialPropertyBlock? _block;

    /// <summary>Every live renderer in the order it became live.</summary>
    public static IReadOnlyList<Renderer> AllRenderers => Live.Items;

    /// <summary>Draw order among transparent renderers of the same queue (higher later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sorting layer (an ID of <see cref="UI.SortingLayers"/>); kept for content.</summary>
    public int SortingLayerID { get; set; }

    public string SortingLayerName => UI.SortingLayers.IdToName(SortingLayerID);

    /// <summary>Whether the renderer casts shadows. The renderer draws no shadows; the setting is kept for content.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the renderer receives shadows (kept for content, like <see cref="CastShadows"/>).</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the renderer takes its ambient light from the scene's light probes (kept for content).</summary>
    public bool UseLightProbes { get; set; } = true;

    /// <summary>Whether the renderer reflects reflection probes (kept for content).</summary>
    public bool UseReflectionProbes { get; set; } = true;

    /// <summary>Set by the backend: its per-renderer state.</summary>
    [NonCopied] public object? BackendState;

    /// <summary>The first material slot, shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) Resize(1);
            SyncFlags();
            _materials[0] = value;
            _ownsInstance[0] = false;
        }
    }

    /// <summary>
    /// This renderer's own copy of the first material, made on first use from the shared one; changing it changes
    /// only this renderer. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material? Material
    {
        get => GetInstance(0);
        set
        {
            if (_materials.Length == 0) Resize(1);
            SyncFlags();
            _materials[0] = value;
            _ownsInstance[0] = value is not null;
        }
    }

    /// <summary>All material slots (a new array; set to replace them).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])value.Clone();
            _ownsInstance = new bool[_materials.Length];
        }
    }

    /// <summary>Own copies of every slot (see <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++) GetInstance(i);
            return (Material?[])_materials.Clone();
        }
        set
        {
            _materials = (Material?[])value.Clone();
            _ownsInstance = new bool[_materials.Length];
            Array.Fill(_ownsInstance, true);
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The material of slot <paramref name="index"/> as drawn (no copy is made).</summary>
    public Material? GetSharedMaterial(int index) => index < _materials.Length ? _materials[index] : null;

    private Material? GetInstance(int index)
    {
        if (index >= _materials.Length) return null;
        SyncFlags();
        var m = _materials[index];
        if (m is null || _ownsInstance[index]) return m;
        var copy = new Material(m);
        copy.SetName(m.Name + " (Instance)");
        _materials[index] = copy;
        _ownsInstance[index] = true;
        return copy;
    }

    private void SyncFlags()
    {
        if (_ownsInstance is null || _ownsInstance.Length != _materials.Length) Array.Resize(ref _ownsInstance, _materials.Length);
    }

    private void Resize(int n)
    {
        Array.Resize(ref _materials, n);
        Array.Resize(ref _ownsInstance, n);
    }

    // ---- property block ----

    /// <summary>Copies <paramref name="block"/> as this renderer's overrides (null or empty removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.CopyValuesFrom(block);
    }

    /// <summary>Fills <paramref name="into"/> with this renderer's overrides (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block is null) into.Clear();
        else into.CopyValuesFrom(_block);
    }

    public bool HasPropertyBlock => _block is not null;

    /// <summary>The overrides as the backend reads them (null when none).</summary>
    public ShaderParameters? PropertyBlock => _block;

    // ---- values as drawn: property block, then material, then global ----

    public float ResolveFloat(Material? material, string name, float fallback)
    {
        if (_block is not null && _block.TryGetFloat(name, out var f)) return f;
        if (material is not null && material.Parameters.TryGetFloat(name, out f)) return f;
        if (Shader.GlobalParameters.TryGetFloat(name, out f)) return f;
        return fallback;
    }

    public Color ResolveColor(Material? material, string name, Color fallback)
    {
        if (_block is not null && _block.TryGetColor(name, out var c)) return c;
        if (material is not null && material.Parameters.TryGetColor(name, out c)) return c;
        if (Shader.GlobalParameters.TryGetColor(name, out c)) return c;
        return fallback;
    }

    public Vector4 ResolveVector(Material? material, string name, Vector4 fallback)
    {
        if (_block is not null && _block.TryGetVector(name, out var v)) return v;
        if (material is not null && material.Parameters.TryGetVector(name, out v)) return v;
        if (Shader.GlobalParameters.TryGetVector(name, out v)) return v;
        return fallback;
    }

    public Texture? ResolveTexture(Material? material, string name)
    {
        if (_block is not null && _block.TryGetTexture(name, out var t)) return t;
        if (material is not null && material.Parameters.TryGetTexture(name, out t)) return t;
        return Shader.GlobalParameters.GetTexture(name);
    }

    // ---- registry ----

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>True when the renderer is live (enabled on an active object) and would be drawn.</summary>
    public bool IsDrawn => IsLive;

    protected override void OnActivated() => Live.Add(this);

    protected override void OnDeactivated() => Live.Remove(this);

    protected override void OnDestroyed() => Live.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    private Mesh? _mesh;
    [NonCopied] private bool _ownsMesh;

    /// <summary>The mesh, shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is not null && !_ownsMesh)
            {
                _mesh = _mesh.Copy();
                _ownsMesh = true;
            }
            return _mesh;
        }
        set
        {
            _mesh = value;
            _ownsMesh = value is not null;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, submesh i with material slot i.</summary>
public class MeshRenderer : Renderer
{
    [NonCopied] private MeshFilter? _filter;

    public MeshFilter? Filter => _filter is not null && IsAlive(_filter) ? _filter : _filter = GetComponent<MeshFilter>();

    public Mesh? DrawnMesh => Filter?.SharedMesh;

    /// <summary>Scale (x, y) and offset (z, w) of this renderer's area in its baked lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    public override Bounds WorldBounds =>
        DrawnMesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);
}
