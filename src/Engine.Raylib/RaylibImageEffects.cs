/*
 * Compiles a table of GLSL programs, one per shader name and pass, and uses them to draw one
 * texture over a framebuffer. Blit looks up the program for a material and falls back to the plain
 * copy, while Present always takes the copy; both end in Draw, which sets the GL state, has
 * SetUniforms fill in the parameters, draws the quad and restores the caller's framebuffer.
 * ReadPixels and CopyFromFramebuffer move pixels without these programs. Construction and Dispose
 * both need a live GL context, so the host creates the object after opening the window and
 * disposes it before closing it.
 */
using System.Numerics;
using Our.Engine.Rendering;
using Raylib_cs;
using Material = Our.Engine.Rendering.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Shader = Our.Engine.Rendering.Shader;

namespace Our.Engine.Raylib;

/// <summary>
/// The graphics device of image effects: compiles the built-in image shaders (one GL program per pass) and draws
/// blits as one full-target quad with blending, depth test and culling off, so a pass replaces what the target held.
/// Render textures keep their rows bottom first, other textures top first; the quad's texture coordinates take care
/// of it, so every image keeps its picture upright.
/// </summary>
internal sealed unsafe class RaylibImageEffects : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// OpenGL has separate binding points for reading and drawing, so a copy can have its source
    /// and its target bound at once. The mask selects colour only; depth is not copied.
    /// </summary>
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    /// <summary>
    /// raylib finds vertexPosition, vertexTexCoord, mvp and texture0 by these names when it loads a
    /// shader, so renaming one here would leave it unset.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shared start of every fragment shader. u_texel is the size of one source pixel in texture
    /// coordinates: a 200 x 100 source gives (0.005, 0.01).
    /// </summary>
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 u_texel;
        out vec4 finalColor;
        vec4 tap(vec2 uv) { return texture(texture0, uv); }

        """;

    private const string CopyFs = Header + """
        void main() { finalColor = tap(fragTexCoord); }
        """;

    /// <summary>
    /// Averages four reads placed one source texel away on the diagonals. The factor 0.25 makes the
    /// weights add up to 1, so brightness is kept.
    /// </summary>
    private const string DownsampleFs = Header + """
        void main()
        {
            vec2 o = u_texel;
            finalColor = 0.25 * (tap(fragTexCoord + vec2(o.x, o.y)) + tap(fragTexCoord + vec2(-o.x, o.y)) +
                                 tap(fragTexCoord + vec2(o.x, -o.y)) + tap(fragTexCoord - o));
        }
        """;

    /// <summary>
    /// One read instead of four; any smoothing comes from the source texture's own filter.
    /// </summary>
    private const string DownsampleCheapFs = Header + """
        void main() { finalColor = tap(fragTexCoord); }
        """;

    /// <summary>
    /// Blurs along one axis only, so a full blur takes a vertical and a horizontal pass. The step
    /// is |_Parameter.x| source texels: 1.5 on a source 200 pixels high moves v by 0.0075. The
    /// weights must add up to 1 or the image changes brightness: the fast form has 5 reads, 0.4026
    /// + 2 * (0.2442 + 0.0545) = 1, the other 7 reads, 0.324 + 2 * (0.232 + 0.0855 + 0.0205) = 1.
    /// </summary>
    private static string GaussFs(string axis, bool fast) => Header + $$"""
        uniform vec4 _Parameter;
        void main()
        {
            vec2 step = {{axis}} * u_texel * abs(_Parameter.x);
            {{(fast
                ? "vec4 c = tap(fragTexCoord) * 0.4026;\n    c += (tap(fragTexCoord + step) + tap(fragTexCoord - step)) * 0.2442;\n    c += (tap(fragTexCoord + 2.0 * step) + tap(fragTexCoord - 2.0 * step)) * 0.0545;"
                : "vec4 c = tap(fragTexCoord) * 0.324;\n    c += (tap(fragTexCoord + step) + tap(fragTexCoord - step)) * 0.232;\n    c += (tap(fragTexCoord + 2.0 * step) + tap(fragTexCoord - 2.0 * step)) * 0.0855;\n    c += (tap(fragTexCoord + 3.0 * step) + tap(fragTexCoord - 3.0 * step)) * 0.0205;")}}
            finalColor = c;
        }
        """;

    /// <summary>
    /// Fades from the source to _OtherTex: an intensity of 0.25 gives three quarters source and one
    /// quarter other. Both are read at the same coordinates, so the two textures need the same row
    /// order.
    /// </summary>
    private const string ApplyFs = Header + """
        uniform sampler2D _OtherTex;
        uniform float _Intensity;
        void main()
        {
            finalColor = mix(tap(fragTexCoord), texture(_OtherTex, fragTexCoord), clamp(_Intensity, 0.0, 1.0));
        }
        """;

    // The binding's own declaration of this function has lost its parameters.
    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer",
        CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0,
        int dstX1, int dstY1, int bufferMask);

    private enum UniformKind { Float, Vector, Texture }

    /// <summary>
    /// Default applies when neither the material nor the global parameters hold a value. A Float
    /// uses only its X, and a Texture does not use it.
    /// </summary>
    private sealed record Uniform(string Name, UniformKind Kind, Vector4 Default);

    private sealed class Program
    {
        public RlShader Shader;
        public bool Valid;
        /// <summary>
        /// Location of u_texel, or -1 when the compiled shader does not use it, as in the plain
        /// copy.
        /// </summary>
        public int Texel;
        public (Uniform Uniform, int Location)[] Uniforms = [];
    }

    private readonly RaylibGpu _gpu;
    /// <summary>
    /// Failed programs stay in the table with Valid false, so that IsShaderSupported can tell a
    /// shader with a broken pass from a working one.
    /// </summary>
    private readonly Dictionary<(string Shader, int Pass), Program> _programs = new();
    /// <summary>
    /// Holds shader names without the pass, so a shader is reported once even if several of its
    /// passes are missing.
    /// </summary>
    private readonly HashSet<string> _warned = new();
    private readonly Program _copy;

    public RaylibImageEffects(RaylibGpu gpu)
    {
        _gpu = gpu;
        _copy = Add(ImageShaders.Copy, 0, CopyFs);
        var parameter = new Uniform(ImageShaders.BlurParameter, UniformKind.Vector, Vector4.Zero);
        Add(ImageShaders.Blur, ImageShaders.BlurDownsample, DownsampleFs, parameter);
        Add(ImageShaders.Blur, ImageShaders.BlurVertical, GaussFs("vec2(0.0, 1.0)", fast: false), parameter);
        Add(ImageShaders.Blur, ImageShaders.BlurHorizontal, GaussFs("vec2(1.0, 0.0)", fast: false), parameter);
        Add(ImageShaders.Blur, ImageShaders.BlurVerticalFast, GaussFs("vec2(0.0, 1.0)", fast: true), parameter);
        Add(ImageShaders.Blur, ImageShaders.BlurHorizontalFast, GaussFs("vec2(1.0, 0.0)", fast: true), parameter);
        Add(ImageShaders.Blur, ImageShaders.BlurDownsampleLowQuality, DownsampleCheapFs, parameter);
        Add(ImageShaders.BlurApply, 0, ApplyFs,
            new Uniform(ImageShaders.OtherTexture, UniformKind.Texture, Vector4.Zero),
            new Uniform(ImageShaders.Intensity, UniformKind.Float, Vector4.One));
        foreach (var ((name, pass), p) in _programs)
            if (!p.Valid) Log.Error($"the image shader {name} pass {pass} did not compile; it is reported as unsupported");
    }

    private Program Add(string shader, int pass, string fragment, params Uniform[] uniforms)
    {
        var s = Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, fragment);
        // When compiling fails raylib can hand back its default shader instead of id 0, so both
        // ids count as failure.
        var p = new Program
        {
            Shader = s,
            Valid = s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault(),
        };
        if (p.Valid)
        {
            p.Texel = Raylib_cs.Raylib.GetShaderLocation(s, "u_texel");
            p.Uniforms = uniforms.Select(u => (u, Raylib_cs.Raylib.GetShaderLocation(s, u.Name))).ToArray();
        }
        _programs[(shader, pass)] = p;
        return p;
    }

    // ---- IGraphicsDevice ----

    public bool IsShaderSupported(Shader shader)
    {
        var name = shader.Name;
        // These names have no program in this table; they are answered here, and a blit with one
        // of them falls back to the copy.
        if (name is LitShader.Name or LitShader.Unlit or LitShader.Additive) return true;
        var any = false;
        foreach (var ((n, _), p) in _programs)
        {
            if (n != name) continue;
            // A single failed pass makes the whole shader unsupported, since an effect needs its
            // passes together. A name without any entry also gives false.
            if (!p.Valid) return false;
            any = true;
        }
        return any;
    }

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;

    public bool SupportsComputeShaders => false;

    public Our.Engine.Color[]? ReadPixels(RenderTexture source)
    {
        // Queued draws must reach the target before its texture is read back, or they would be
        // missing from the result.
        Rlgl.DrawRenderBatchActive();
        var target = _gpu.GetRenderTarget(source);
        var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Render targets are stored bottom-up; engine pixels run from the top row.
            Raylib_cs.Raylib.ImageFlipVertical(&image);
            // The loop below reads four bytes per pixel, so other formats are converted first.
            // Both image calls change the struct in place, and the finally block frees whatever
            // data it then holds.
            Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var w = image.Width;
            var h = image.Height;
            var bytes = (byte*)image.Data;
            var pixels = new Our.Engine.Color[w * h];
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = new Our.Engine.Color(bytes[4 * i] / 255f, bytes[4 * i + 1] / 255f, bytes[4 * i + 2] / 255f, bytes[4 * i + 3] / 255f);
            return pixels;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        // Framebuffer 0 is the window, whose size is taken in real pixels, after DPI scaling.
        uint fbo = 0;
        int w, h;
        if (destination is not null)
        {
            fbo = _gpu.GetRenderTarget(destination).Id;
            (w, h) = (destination.Width, destination.Height);
        }
        else
        {
            (w, h) = RaylibHost.FramebufferSize();
        }
        Draw(source, fbo, 0, 0, w, h, ProgramFor(material, pass), material);
    }

    private Program ProgramFor(Material? material, int pass)
    {
        if (material is null) return _copy;
        if (_programs.TryGetValue((material.ShaderName, pass), out var p) && p.Valid) return p;
        if (_warned.Add(material.ShaderName))
            Log.Warning($"the image shader {material.ShaderName} (pass {pass}) is not available; the image is copied instead");
        return _copy;
    }

    // ---- drawing ----

    /// <summary>
    /// Draws <paramref name="source"/> into the pixel rectangle (x, y from the bottom-left) of framebuffer
    /// <paramref name="fbo"/> (0: the window) with a plain copy, replacing what was there.
    /// </summary>
    public void Present(Texture source, uint fbo, int x, int y, int width, int height) =>
        Draw(source, fbo, x, y, width, height, _copy, null);

    /// <summary>
    /// Copies the pixel rectangle (x, y from the bottom-left) of framebuffer <paramref name="fromFbo"/> (0: the
    /// window) into the whole of <paramref name="to"/>: a camera that draws over earlier pictures starts from them.
    /// </summary>
    public void CopyFromFramebuffer(uint fromFbo, int x, int y, int width, int height, RenderTexture to)
    {
        var target = _gpu.GetRenderTarget(to);
        // Pending draws belong to the framebuffer bound so far and must land there before the
        // bindings change; they may also be part of the picture to copy.
        Rlgl.DrawRenderBatchActive();
        var previous = Rlgl.GetActiveFramebuffer();
        Rlgl.BindFramebuffer(GlReadFramebuffer, fromFbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, target.Id);
        // raylib hands these straight to glBlitFramebuffer, which takes corners, not sizes.
        BlitFramebuffer(x, y, x + width, y + height, 0, 0, to.Width, to.Height, GlColorBufferBit);
        if (previous == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(previous);
    }

    private void Draw(Texture source, uint fbo, int x, int y, int width, int height, Program program, Material? material)
    {
        var src = _gpu.GetTexture(source, out var bottomUp);
        // rlgl only queues vertices, so without this flush the caller's earlier draws would end up
        // in the new framebuffer with the new projection.
        Rlgl.DrawRenderBatchActive();
        var previous = Rlgl.GetActiveFramebuffer();
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(x, y, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Puts y = 0 at the top edge, in units of target pixels. In a render texture the top edge
        // is the last stored row, so a result is again bottom first and can be the source of the
        // next pass.
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();

        Rlgl.SetShader(program.Shader.Id, program.Shader.Locs);
        SetUniforms(program, source, material);
        // The quad's top edge shows the picture's top row: v = 1 for render textures (rows bottom first).
        var vTop = bottomUp ? 1f : 0f;
        var vBottom = 1f - vTop;
        Rlgl.SetTexture(src.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, vTop);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, vBottom);
        Rlgl.Vertex2f(0, height);
        Rlgl.TexCoord2f(1, vBottom);
        Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(1, vTop);
        Rlgl.Vertex2f(width, 0);
        Rlgl.End();
        // Draws the quad now, while its framebuffer, shader, uniforms and switched-off states
        // still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());

        // Blending and culling are turned on whatever they were before; depth and scissor test
        // stay off, so a caller that needs them enables them again.
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        // rlgl keeps one matrix stack for both modes, so the matrices are popped in the reverse of
        // the order they were pushed.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The viewport returns to the full size, not to a smaller rectangle the caller may have
        // set.
        if (previous == 0)
        {
            Rlgl.DisableFramebuffer();
            var (fw, fh) = RaylibHost.FramebufferSize();
            Rlgl.Viewport(0, 0, fw, fh);
        }
        else
        {
            Rlgl.EnableFramebuffer(previous);
            Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        }
    }

    private void SetUniforms(Program program, Texture source, Material? material)
    {
        var s = program.Shader;
        if (program.Texel >= 0)
        {
            var texel = new Vector2(1f / source.Width, 1f / source.Height);
            Raylib_cs.Raylib.SetShaderValue(s, program.Texel, texel, ShaderUniformDataType.Vec2);
        }
        // A material's own value wins over a global one, and that over the default: with
        // _Intensity 0.3 on the material and 0.8 global, 0.3 is used; with neither, 1.
        var globals = Shader.GlobalParameters;
        foreach (var (u, loc) in program.Uniforms)
        {
            // The compiler drops uniforms a shader does not use: the cheap downsample is
            // registered with the blur parameter but never reads it.
            if (loc < 0) continue;
            switch (u.Kind)
            {
                case UniformKind.Float:
                {
                    var f = u.Default.X;
                    if (material is not null && material.Parameters.TryGetFloat(u.Name, out var mf)) f = mf;
                    else if (globals.TryGetFloat(u.Name, out var gf)) f = gf;
                    Raylib_cs.Raylib.SetShaderValue(s, loc, f, ShaderUniformDataType.Float);
                    break;
                }
                case UniformKind.Vector:
                {
                    var v = u.Default;
                    // A colour set on the material also serves as a vector, but only if no vector
                    // of that name is set there. Global colours are not looked at.
                    if (material is not null && material.Parameters.TryGetVector(u.Name, out var mv)) v = mv;
                    else if (material is not null && material.Parameters.TryGetColor(u.Name, out var mc)) v = mc.ToVector4();
                    else if (globals.TryGetVector(u.Name, out var gv)) v = gv;
                    Raylib_cs.Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
                    break;
                }
                case UniformKind.Texture:
                {
                    Texture? t = null;
                    if (material is not null && material.Parameters.TryGetTexture(u.Name, out var mt)) t = mt;
                    else t = globals.GetTexture(u.Name);
                    RlTexture tex = _gpu.GetTexture(t);
                    // rlgl binds this extra texture at the next batch draw, so it has to be set
                    // before Draw flushes the quad.
                    Raylib_cs.Raylib.SetShaderValueTexture(s, loc, tex);
                    break;
                }
            }
        }
    }

    public void Dispose()
    {
        // Entries that did not compile own no shader of their own, so they are skipped. The
        // textures and targets belong to _gpu, which its creator disposes.
        foreach (var p in _programs.Values)
            if (p.Valid) Raylib_cs.Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
