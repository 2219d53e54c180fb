/*
 * Compiles the lit GLSL program, feeds its uniforms and hands raylib a material to draw with. The
 * constructor builds one variant, looks up the uniform locations and creates the material;
 * SetLight and Apply then push values through Set1, Set3 and Set4, which skip a value the program
 * already holds. Apply also puts the textures into the material's maps, where raylib picks them up
 * at the draw. Uniforms belong to one program, so the single and the instanced variant each need
 * their own SetLight and Apply calls before drawing.
 */
using System.Numerics;
using Raylib_cs;

namespace Our.Engine.Raylib;

/// <summary>
/// The one lit shader, compiled twice: for single draws (model matrix uniform) and for instanced draws (model
/// matrix per instance). Texture units: 0 base, 1 tint mask, 2 dissolve noise, 3 dirt. Uniform values are cached
/// so that a draw sets only what changed since the previous draw with this program.
/// </summary>
internal sealed unsafe class LitShaderProgram : IDisposable
{
    /// <summary>
    /// The attribute names and mvp and matNormal are the ones raylib looks up by default; under
    /// another name they would stay unset. The normal goes through with w = 0 so that translation
    /// does not affect it.
    /// </summary>
    private const string VertexSingle = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragUv;
        out vec2 fragUv2;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            fragUv2 = vertexTexCoord2;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp carries no per-object transform; that comes from instanceTransform. One matNormal
    /// uniform cannot serve many instances, so the inverse transpose is computed per vertex, which
    /// keeps normals perpendicular under uneven scaling.
    /// </summary>
    private const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec2 fragUv2;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            fragUv2 = vertexTexCoord2;
            fragColor = vertexColor;
            mat3 normalMatrix = transpose(inverse(mat3(instanceTransform)));
            fragNormal = normalize(normalMatrix * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Order matters: tint, dissolve and dirt change the base colour first, and lighting then acts
    /// on the result. With u_dissolve = 0.3, noise below 0.3 discards the pixel, 0.3 to 0.36 blends
    /// in the edge colour, and higher values stay as they were. Back faces flip their normal so
    /// both sides can be lit. Emission adds base colour only in the lit branch, so an unlit surface
    /// ignores it.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec2 fragUv2;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform sampler2D texture3;
        uniform vec4 u_color;
        uniform vec4 u_tint;
        uniform float u_hasMask;
        uniform float u_flipMain;
        uniform float u_dissolve;
        uniform float u_hasNoise;
        uniform vec4 u_edgeColor;
        uniform float u_dirt;
        uniform vec4 u_dirtColor;
        uniform float u_hasDirtTex;
        uniform float u_alpha;
        uniform float u_emission;
        uniform float u_lit;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float valueNoise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        // Texture images are stored top row first; texture coordinates have v = 0 at the bottom.
        vec2 img(vec2 uv) { return vec2(uv.x, 1.0 - uv.y); }

        void main()
        {
            vec2 mainUv = u_flipMain > 0.5 ? img(fragUv) : fragUv;
            vec4 base = texture(texture0, mainUv) * u_color * fragColor;
            if (u_hasMask > 0.5)
            {
                float m = u_hasMask > 1.5 ? 1.0 : texture(texture1, img(fragUv)).r;
                base.rgb = mix(base.rgb, base.rgb * u_tint.rgb, clamp(m, 0.0, 1.0) * u_tint.a);
            }
            if (u_dissolve > 0.0)
            {
                float n = u_hasNoise > 0.5 ? texture(texture2, img(fragUv)).r : valueNoise(fragUv * 12.0);
                if (n < u_dissolve) discard;
                if (n < u_dissolve + 0.06) base.rgb = mix(base.rgb, u_edgeColor.rgb, u_edgeColor.a);
            }
            if (u_dirt > 0.0)
            {
                float d = u_hasDirtTex > 0.5 ? texture(texture3, img(fragUv2)).r : valueNoise(fragUv * 6.0 + 3.7);
                base.rgb = mix(base.rgb, base.rgb * u_dirtColor.rgb, clamp(u_dirt * d, 0.0, 1.0));
            }
            vec3 rgb = base.rgb;
            if (u_lit > 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -u_lightDir), 0.0);
                rgb = base.rgb * (u_ambient + u_lightColor * diffuse) + base.rgb * u_emission;
            }
            finalColor = vec4(rgb, base.a * u_alpha);
        }
        """;

    /// <summary>
    /// Last value sent, by uniform location; floats and vec3s are padded with zeros to a Vector4.
    /// It stays true only while uniforms of this program are written through the Set methods.
    /// </summary>
    private readonly Dictionary<int, Vector4> _cache = new();
    private readonly Locations _locs;

    public LitShaderProgram(bool instanced)
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(instanced ? VertexInstanced : VertexSingle, Fragment);
        // When compiling or linking fails, raylib returns its default shader instead of an error,
        // so that id counts as a failure too.
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        // A struct copy, but Locs is a pointer, so the writes below land in the array that Shader
        // and the material share.
        var s = Shader;
        int L(string n) => Raylib_cs.Raylib.GetShaderLocation(s, n);
        // raylib binds material map i to texture unit i and writes i to the sampler at the
        // matching location slot. Diffuse, specular, normal and roughness are only carriers for
        // units 0 to 3 here.
        s.Locs[(int)ShaderLocationIndex.MapDiffuse] = L("texture0");
        s.Locs[(int)ShaderLocationIndex.MapSpecular] = L("texture1");
        s.Locs[(int)ShaderLocationIndex.MapNormal] = L("texture2");
        s.Locs[(int)ShaderLocationIndex.MapRoughness] = L("texture3");
        // Instanced drawing finds the per-instance matrix through the model matrix slot, so an
        // attribute location goes there.
        if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        _locs = new Locations
        {
            Color = L("u_color"), Tint = L("u_tint"), HasMask = L("u_hasMask"), FlipMain = L("u_flipMain"),
            Dissolve = L("u_dissolve"), HasNoise = L("u_hasNoise"), EdgeColor = L("u_edgeColor"), Dirt = L("u_dirt"),
            DirtColor = L("u_dirtColor"), HasDirtTex = L("u_hasDirtTex"), Alpha = L("u_alpha"), Emission = L("u_emission"),
            Lit = L("u_lit"), LightDir = L("u_lightDir"), LightColor = L("u_lightColor"), Ambient = L("u_ambient"),
        };
        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public bool Valid { get; }
    /// <summary>
    /// A field, not a property, so that members of the struct can be assigned in place.
    /// </summary>
    public Material Material;

    private struct Locations
    {
        public int Color, Tint, HasMask, FlipMain, Dissolve, HasNoise, EdgeColor, Dirt, DirtColor, HasDirtTex, Alpha,
            Emission, Lit, LightDir, LightColor, Ambient;
    }

    /// <summary>
    /// The direction is the way the light travels, since the shader negates it before the dot
    /// product with the normal.
    /// </summary>
    public void SetLight(Vector3 directionRaylib, Vector3 color, Vector3 ambient)
    {
        Set3(_locs.LightDir, directionRaylib);
        Set3(_locs.LightColor, color);
        Set3(_locs.Ambient, ambient);
    }

    /// <summary>Sets the material values and binds the textures for the next draw.</summary>
    public void Apply(in MaterialValues v)
    {
        Set4(_locs.Color, v.Color);
        Set4(_locs.Tint, v.Tint);
        // Three states for the shader: 2 tints everywhere, 1 reads the mask's red channel, 0 skips
        // the tint. The whole-surface flag wins even when a mask is present.
        Set1(_locs.HasMask, v.TintWholeSurface ? 2f : v.Mask.Id != 0 ? 1f : 0f);
        Set1(_locs.FlipMain, v.FlipMain ? 1f : 0f);
        Set1(_locs.Dissolve, v.Dissolve);
        Set1(_locs.HasNoise, v.Noise.Id != 0 ? 1f : 0f);
        Set4(_locs.EdgeColor, v.EdgeColor);
        Set1(_locs.Dirt, v.Dirt);
        Set4(_locs.DirtColor, v.DirtColor);
        Set1(_locs.HasDirtTex, v.DirtTexture.Id != 0 ? 1f : 0f);
        Set1(_locs.Alpha, v.Alpha);
        Set1(_locs.Emission, v.Emission);
        Set1(_locs.Lit, v.Lit ? 1f : 0f);
        // Maps is a pointer into the material, so these writes persist until the next Apply. The
        // flags set above keep the shader from sampling a unit whose texture has id 0.
        var maps = Material.Maps;
        maps[(int)MaterialMapIndex.Diffuse].Texture = v.Main;
        maps[(int)MaterialMapIndex.Diffuse].Color = Raylib_cs.Color.White;
        maps[(int)MaterialMapIndex.Specular].Texture = v.Mask;
        maps[(int)MaterialMapIndex.Normal].Texture = v.Noise;
        maps[(int)MaterialMapIndex.Roughness].Texture = v.DirtTexture;
    }

    private void Set1(int loc, float x)
    {
        // A location is -1 when the compiled program has no such active uniform; there is nothing
        // to set or cache then.
        if (loc < 0) return;
        var v = new Vector4(x, 0, 0, 0);
        if (_cache.TryGetValue(loc, out var old) && old == v) return;
        _cache[loc] = v;
        Raylib_cs.Raylib.SetShaderValue(Shader, loc, x, ShaderUniformDataType.Float);
    }

    private void Set3(int loc, Vector3 x)
    {
        if (loc < 0) return;
        var v = new Vector4(x, 0);
        if (_cache.TryGetValue(loc, out var old) && old == v) return;
        _cache[loc] = v;
        Raylib_cs.Raylib.SetShaderValue(Shader, loc, x, ShaderUniformDataType.Vec3);
    }

    private void Set4(int loc, Vector4 x)
    {
        if (loc < 0) return;
        if (_cache.TryGetValue(loc, out var old) && old == x) return;
        _cache[loc] = x;
        Raylib_cs.Raylib.SetShaderValue(Shader, loc, x, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        // The material's shader is ours; unload the maps through the material and the program once.
        if (Shader.Id != 0) Raylib_cs.Raylib.UnloadShader(Shader);
        // Frees only the map array. Unloading the whole material would also delete its textures,
        // which other draws may share.
        Raylib_cs.Raylib.MemFree(Material.Maps);
    }
}

/// <summary>The resolved values of one draw.</summary>
internal struct MaterialValues
{
    public Vector4 Color;
    /// <summary>
    /// The rgb multiplies the base colour and the alpha is the strength of that blend.
    /// </summary>
    public Vector4 Tint;
    public Texture2D Main;
    /// <summary>
    /// True samples the main texture at 1 - v, for images stored top row first.
    /// </summary>
    public bool FlipMain;
    public Texture2D Mask;

    /// <summary>A team tint with no mask texture: the whole surface takes it.</summary>
    public bool TintWholeSurface;

    /// <summary>
    /// Noise threshold below which pixels vanish; 0 turns the effect off.
    /// </summary>
    public float Dissolve;
    public Texture2D Noise;
    public Vector4 EdgeColor;
    public float Dirt;
    public Vector4 DirtColor;
    /// <summary>
    /// Sampled with the second UV set; with id 0 the shader makes noise from the first set instead.
    /// </summary>
    public Texture2D DirtTexture;
    public float Alpha;
    public float Emission;
    public bool Lit;

    /// <summary>
    /// Texture and vertex alpha are not considered. Alpha 0.5 with Color.W 1 gives 0.5, so
    /// transparent; the margin below 1 keeps rounding from turning an opaque draw transparent.
    /// </summary>
    public readonly bool Transparent => Alpha * Color.W < 0.999f;
}
