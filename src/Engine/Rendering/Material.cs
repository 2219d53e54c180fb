using System.Numerics;

namespace Our.Engine.Rendering;

/// <summary>Names of the parameters the backend's lit shader reads.</summary>
public static class LitShader
{
    /// <summary>Shader name of the lit shader (the default).</summary>
    public const string Name = "Our/Lit";

    /// <summary>Shader name of the unlit variant (no lighting; sprites, particles, trails, lines).</summary>
    public const string Unlit = "Our/Unlit";

    /// <summary>Shader name of the unlit additive variant (glows, sparks).</summary>
    public const string Additive = "Our/Additive";

    /// <summary>Base colour (multiplied with the texture and vertex colours).</summary>
    public const string Color = "_Color";

    /// <summary>Base texture.</summary>
    public const string MainTexture = "_MainTex";

    /// <summary>
    /// The team tint. As a texture: the mask whose red channel says where the tint applies (1 fully, 0 not at all).
    /// As a colour: the team colour itself (the game's parts and factories set it per renderer), which wins over
    /// <see cref="TintColor"/>; with a colour and no mask texture the whole surface is tinted.
    /// </summary>
    public const string TintMask = "_ColorMask4Tint";

    /// <summary>Team tint colour, multiplied into the base colour where the mask is set.</summary>
    public const string TintColor = "_TintColor";

    /// <summary>Dissolve threshold 0..1: fragments whose noise is below it are discarded.</summary>
    public const string Dissolve = "_DissolveAmount";

    /// <summary>Optional noise texture for the dissolve (procedural noise from the texture coordinates otherwise).</summary>
    public const string DissolveTexture = "_DissolveTex";

    /// <summary>Colour of the thin band at the dissolve edge.</summary>
    public const string DissolveEdgeColor = "_DissolveEdgeColor";

    /// <summary>Dirt intensity 0..1.</summary>
    public const string Dirt = "_DirtAmount";

    /// <summary>Colour the dirt darkens towards.</summary>
    public const string DirtColor = "_DirtColor";

    /// <summary>Optional dirt pattern (red channel), from the second texture-coordinate set.</summary>
    public const string DirtTexture = "_DirtTex";

    /// <summary>Alpha multiplier 0..1; below 1 the object is drawn transparent.</summary>
    public const string Alpha = "_Alpha";

    /// <summary>Extra light added without shading (0..1).</summary>
    public const string Emission = "_Emission";
}

/// <summary>Named parameter values: the storage of materials and property blocks.</summary>
public class ShaderParameters
{
    internal readonly Dictionary<string, float> Floats = new();
    internal readonly Dictionary<string, Color> Colors = new();
    internal readonly Dictionary<string, Vector4> Vectors = new();
    internal readonly Dictionary<string, Texture?> Textures = new();

    /// <summary>Incremented by every change.</summary>
    public int Version { get; private set; }

    protected void Changed() => Version++;

    public bool IsEmpty => Floats.Count == 0 && Colors.Count == 0 && Vectors.Count == 0 && Textures.Count == 0;

    public void SetFloat(string name, float value)
    {
        Floats[name] = value;
        Changed();
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetColor(string name, Color value)
    {
        Colors[name] = value;
        Changed();
    }

    public void SetVector(string name, Vector4 value)
    {
        Vectors[name] = value;
        Changed();
    }

    public void SetTexture(string name, Texture? value)
    {
        Textures[name] = value;
        Changed();
    }

    public float GetFloat(string name) => Floats.GetValueOrDefault(name);
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => Colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public Vector4 GetVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Colors.TryGetValue(name, out var c) ? c.ToVector4() : default;
    public Texture? GetTexture(string name) => Textures.GetValueOrDefault(name);

    public bool TryGetFloat(string name, out float value) => Floats.TryGetValue(name, out value);
    public bool TryGetColor(string name, out Color value) => Colors.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => Vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture? value) => Textures.TryGetValue(name, out value);

    /// <summary>True when any kind of value is set under <paramref name="name"/>.</summary>
    public bool HasProperty(string name) =>
        Floats.ContainsKey(name) || Colors.ContainsKey(name) || Vectors.ContainsKey(name) || Textures.ContainsKey(name);

    protected void CopyFrom(ShaderParameters other)
    {
        Floats.Clear();
        Colors.Clear();
        Vectors.Clear();
        Textures.Clear();
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Colors) Colors[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
        Changed();
    }

    protected void ClearAll()
    {
        Floats.Clear();
        Colors.Clear();
        Vectors.Clear();
        Textures.Clear();
        Changed();
    }
}

/// <summary>
/// A shader by name with its parameters. Materials are assets: renderers share them. A renderer's
/// <c>Material</c> gives that renderer its own copy on first use; <c>SharedMaterial</c> is the shared one.
/// </summary>
public class Material : Asset
{
    private readonly Params _params = new();
    private string _name;

    private sealed class Params : ShaderParameters
    {
        public void Copy(ShaderParameters other) => CopyFrom(other);
    }

    public Material(string shaderName = LitShader.Name, string name = "")
    {
        ShaderName = shaderName;
        _name = name;
        _params.SetColor(LitShader.Color, Color.White);
    }

    /// <summary>A material drawing with <paramref name="shader"/>.</summary>
    public Material(Shader shader, string name = "") : this(shader.Name, name) { }

    /// <summary>A copy of <paramref name="source"/> (shader, queue and every parameter).</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        _name = source._name;
        RenderQueue = source.RenderQueue;
        _params.Copy(source._params);
    }

    public override string Name => _name.Length > 0 ? _name : base.Name;

    public void SetName(string name) => _name = name;

    /// <summary>Name of the shader; the backend draws unknown names with the lit shader.</summary>
    public string ShaderName { get; set; }

    /// <summary>The shader named by <see cref="ShaderName"/> (null when no shader has that name); setting it sets the name.</summary>
    public Shader? Shader
    {
        get => Shader.Find(ShaderName);
        set => ShaderName = value?.Name ?? LitShader.Name;
    }

    /// <summary>Number of passes of the material's shader (1 for an unknown shader).</summary>
    public int PassCount => Shader.Find(ShaderName)?.PassCount ?? 1;

    /// <summary>Draw order group: below 2500 opaque (front to back), from 2500 transparent (back to front).</summary>
    public int RenderQueue { get; set; } = 2000;

    public const int TransparentQueue = 3000;

    /// <summary>Set by the backend.</summary>
    public object? BackendHandle { get; set; }

    public ShaderParameters Parameters => _params;

    public int Version => _params.Version;

    public Color Color
    {
        get => _params.TryGetColor(LitShader.Color, out var c) ? c : Color.White;
        set => _params.SetColor(LitShader.Color, value);
    }

    public Texture? MainTexture
    {
        get => _params.GetTexture(LitShader.MainTexture);
        set => _params.SetTexture(LitShader.MainTexture, value);
    }

    public void SetFloat(string name, float value) => _params.SetFloat(name, value);
    public void SetInt(string name, int value) => _params.SetInt(name, value);
    public void SetColor(string name, Color value) => _params.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => _params.SetVector(name, value);
    public void SetTexture(string name, Texture? value) => _params.SetTexture(name, value);
    public float GetFloat(string name) => _params.GetFloat(name);
    public int GetInt(string name) => _params.GetInt(name);
    public Color GetColor(string name) => _params.GetColor(name);
    public Vector4 GetVector(string name) => _params.GetVector(name);
    public Texture? GetTexture(string name) => _params.GetTexture(name);
    public bool HasProperty(string name) => _params.HasProperty(name);

    /// <summary>Copies every parameter of <paramref name="other"/> into this material.</summary>
    public void CopyPropertiesFrom(Material other) => _params.Copy(other._params);

    /// <summary>True when the material draws transparent (by its queue or an alpha below 1).</summary>
    public bool IsTransparent =>
        RenderQueue >= 2500 || Color.a < 0.999f || (_params.TryGetFloat(LitShader.Alpha, out var a) && a < 0.999f);

    private static Material? _defaultLit;
    private static Material? _defaultUnlit;

    static Material()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _defaultLit = null;
            _defaultUnlit = null;
        });
    }

    /// <summary>The shared white lit material of primitives.</summary>
    public static Material DefaultLit => _defaultLit ??= new Material(LitShader.Name, "Default-Lit");

    /// <summary>The shared white unlit material of sprites, particles, trails and lines.</summary>
    public static Material DefaultUnlit => _defaultUnlit ??= new Material(LitShader.Unlit, "Default-Unlit") { RenderQueue = TransparentQueue };
}

/// <summary>
/// Per-renderer overrides of material parameters, applied at draw time without copying the material. A renderer
/// keeps a copy of the block it is given.
/// </summary>
public sealed class MaterialPropertyBlock : ShaderParameters
{
    public void Clear() => ClearAll();

    internal void CopyValuesFrom(ShaderParameters other) => CopyFrom(other);
}

/// <summary>
/// A shader by name: how many passes it has and whether the device can run it. Materials name their shader;
/// <see cref="Find"/> gives the shader object for a name. The engine knows the backend's built-in shaders (the lit
/// family and the image shaders of <see cref="ImageShaders"/>); <see cref="Register"/> adds others.
/// The static members hold the parameters shared by every material (global floats, colours, vectors, textures).
/// </summary>
public sealed class Shader : Asset
{
    private static readonly Globals Values = new();
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    private readonly string _name;
    private readonly bool _supported;

    private sealed class Globals : ShaderParameters
    {
        public void Reset() => ClearAll();
    }

    static Shader()
    {
        RegisterBuiltIns();
        Runtime.RegisterStaticReset(() =>
        {
            Values.Reset();
            Registry.Clear();
            RegisterBuiltIns();
        });
    }

    private Shader(string name, int passCount, bool supported)
    {
        _name = name;
        PassCount = passCount;
        _supported = supported;
    }

    private static void RegisterBuiltIns()
    {
        Register(LitShader.Name);
        Register(LitShader.Unlit);
        Register(LitShader.Additive);
        Register(ImageShaders.Copy);
        Register(ImageShaders.Blur, ImageShaders.BlurPassCount);
        Register(ImageShaders.BlurApply);
    }

    /// <summary>The shader's name, as materials give it in <see cref="Material.ShaderName"/>.</summary>
    public override string Name => _name;

    /// <summary>Number of passes; a blit draws pass 0 to <c>PassCount - 1</c>.</summary>
    public int PassCount { get; }

    /// <summary>
    /// False when the shader was registered as unsupported or the graphics device cannot run it (it failed to
    /// compile there). Without a device every registered shader counts as supported.
    /// </summary>
    public bool IsSupported => _supported && (Graphics.Device?.IsShaderSupported(this) ?? true);

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => Registry.GetValueOrDefault(name);

    /// <summary>Makes (or replaces) the shader of that name. Registrations other than the built-ins end with the runtime.</summary>
    public static Shader Register(string name, int passCount = 1, bool isSupported = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(passCount, 1);
        var shader = new Shader(name, passCount, isSupported);
        Registry[name] = shader;
        return shader;
    }

    public static ShaderParameters GlobalParameters => Values;

    public static void SetGlobalFloat(string name, float value) => Values.SetFloat(name, value);
    public static float GetGlobalFloat(string name) => Values.GetFloat(name);
    public static void SetGlobalColor(string name, Color value) => Values.SetColor(name, value);
    public static Color GetGlobalColor(string name) => Values.GetColor(name);
    public static void SetGlobalVector(string name, Vector4 value) => Values.SetVector(name, value);
    public static Vector4 GetGlobalVector(string name) => Values.GetVector(name);
    public static void SetGlobalTexture(string name, Texture? value) => Values.SetTexture(name, value);
    public static Texture? GetGlobalTexture(string name) => Values.GetTexture(name);
}
