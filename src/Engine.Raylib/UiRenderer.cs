using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Our.Engine.Rendering;
using Our.Engine.UI;
using EColor = Our.Engine.Color;
using EFont = Our.Engine.Rendering.Font;
using RlColor = Raylib_cs.Color;

namespace Our.Engine.Raylib;

/// <summary>
/// Draws the UI canvases: screen-camera and overlay canvases after the cameras (masks by scissor rectangles),
/// world-space canvases inside the 3D pass of every camera that draws their layer (masks there cut the geometry
/// itself, see <see cref="UISystem.ClipForWorld"/>). Images (simple, sliced, tiled, filled), raw images (render textures included) and texts (with rich-text styles and outlines) become textured
/// triangles. Texts are drawn from distance-field atlases of the system font (<see cref="SdfFont"/>) through a small
/// shader, so they are sharp at every size and outlined by a wider threshold, or with raylib's built-in font when
/// there is no font file. A focused <see cref="InputField"/>'s selection and blinking caret are drawn with its text.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly RaylibGpu _gpu;
    private readonly Dictionary<(string Name, bool Bold), SdfFont?> _faces = new();
    private readonly TextShader _textShader = new();
    private readonly Action _flush = Rlgl.DrawRenderBatchActive;
    private readonly UIMesh _mesh = new();
    private readonly UIMesh _glyph = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private Rect? _scissor;
    private bool _disposed;

    public UiRenderer(RaylibGpu gpu)
    {
        _gpu = gpu;
        Text.MeasureOverride = Measure;
    }

    /// <summary>Draws the host's canvases from now on.</summary>
    public static UiRenderer Attach(RaylibHost host)
    {
        var r = new UiRenderer(host.Gpu);
        host.DrawScreenOverlays += r.DrawScreen;
        host.DrawWorldOverlays += r.DrawWorld;
        return r;
    }

    // ---- fonts ----

    /// <summary>The face that draws a font's regular or bold text: a distance-field atlas, or null for the built-in font.</summary>
    private SdfFont? GetFace(EFont font, bool bold)
    {
        var key = (font.FontName, bold);
        if (_faces.TryGetValue(key, out var face)) return face;
        face = font.Face(bold) is { } metrics ? SdfFont.Load(metrics) : null;
        if (face is null && font.Face(bold) is { } unusable)
            Log.Warning($"Font: the window cannot load {unusable.Path}; drawing {font.FontName} with the built-in font");
        // The bold face falls back to the regular one (thickened) when it has no file of its own.
        if (face is null && bold && font.Face(false) is not null) face = GetFace(font, false);
        _faces[key] = face;
        return face;
    }

    /// <summary>
    /// The drawn width of a string: the font file's advances and kerning (exactly what headless layouts use), or the
    /// built-in font's glyphs when the font has no file.
    /// </summary>
    public float Measure(EFont font, float size, bool bold, string text)
    {
        if (text.Length == 0) return 0;
        if (font.Face(bold) is not null) return font.Measure(size, bold, text);
        var f = Raylib_cs.Raylib.GetFontDefault();
        var scale = size / Math.Max(1, f.BaseSize);
        var w = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var i = Raylib_cs.Raylib.GetGlyphIndex(f, rune.Value);
            var g = f.Glyphs[i];
            w += (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width) * scale;
        }
        return w;
    }

    // ---- drawing ----

    private delegate void Emit(Vector2 local, Vector2 texcoord, RlColor color);

    private void DrawScreen()
    {
        UISystem.Refresh();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            var batches = UISystem.ScreenBatches;
            for (var i = 0; i < batches.Count; i++)
            {
                var batch = batches[i];
                if (!batch.IsLive) continue;
                var cam = UISystem.ModeOf(batch) == RenderMode.ScreenSpaceCamera ? batch.WorldCamera : null;
                DrawBatch(batch, cam, world: false);
            }
        }
        finally
        {
            _textShader.Use(false, 0);
            SetScissor(null, null, null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawWorld(Camera camera)
    {
        if (UISystem.WorldBatches.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        try
        {
            var batches = UISystem.WorldBatches;
            for (var i = 0; i < batches.Count; i++)
            {
                var batch = batches[i];
                if (!batch.IsLive || !camera.DrawsLayer(batch.SceneObject.Layer)) continue;
                DrawBatch(batch, camera, world: true);
            }
        }
        finally
        {
            _textShader.Use(false, 0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>A world point in raylib's 2D screen coordinates (top-left origin, logical window units).</summary>
    private static Vector2 ScreenToRaylib(Vector2 p)
    {
        var (fw, fh) = RaylibHost.FramebufferSize();
        var kx = Raylib_cs.Raylib.GetScreenWidth() / (float)Math.Max(1, fw);
        var ky = Raylib_cs.Raylib.GetScreenHeight() / (float)Math.Max(1, fh);
        return new Vector2(p.X * kx, (fh - p.Y) * ky);
    }

    private static Vector2 WorldToScreen(Vector3 world, Camera? cam)
    {
        if (cam is null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // Where the vertices of the graphic being drawn go: one delegate made once, steered by these fields.
    private Matrix4x4 _emitModel;
    private bool _emitWorld;
    private Camera? _emitCamera;
    private Emit? _emit;

    private void EmitVertex(Vector2 local, Vector2 tc, RlColor c)
    {
        var w = Vector3.Transform(new Vector3(local, 0), _emitModel);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(tc.X, tc.Y);
        if (_emitWorld)
        {
            var p = RaylibSceneRenderer.ToRaylib(w);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        else
        {
            var p = ScreenToRaylib(WorldToScreen(w, _emitCamera));
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawBatch(Canvas batch, Camera? cam, bool world)
    {
        var root = batch.RootCanvas;
        var emit = _emit ??= EmitVertex;
        _emitWorld = world;
        _emitCamera = cam;
        var list = batch.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsLive || g.IsDestroyed || g.RectTransform is not { } rt) continue;
            if (!world) SetScissor(g.ClipRect, root, cam);
            rt.ValidateChain();
            _emitModel = rt.LocalToWorldMatrix;
            var color = g.DrawColor;
            // World canvases are drawn among the scene's triangles, where no scissor applies: masks cut the geometry.
            var clip = world ? UISystem.ClipForWorld(g) : null;
            if (g is Text text) DrawText(text, color, emit, clip);
            else DrawMesh(g, color, emit, clip);
        }
        _emitCamera = null;
    }

    private void SetScissor(Rect? clip, Canvas? root, Camera? cam)
    {
        if (clip == _scissor) return;
        _scissor = clip;
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r || root is null)
        {
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }
        var m = root.Transform.LocalToWorldMatrix;
        var a = ScreenToRaylib(WorldToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m), cam));
        var b = ScreenToRaylib(WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m), cam));
        var x0 = (int)MathF.Floor(MathF.Min(a.X, b.X));
        var y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        var y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static RlColor ToBytes(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private void DrawMesh(Graphic g, EColor drawColor, Emit emit, (Rect Rect, Matrix3x2 LocalToCanvas)? clip)
    {
        _textShader.Use(false, 0);
        g.BuildMesh(_mesh);
        if (clip is { } c0) _mesh.ClipTo(c0.Rect, c0.LocalToCanvas);
        if (_mesh.Indices.Count == 0) return;
        var tex = _gpu.GetTexture(g.MainTexture, out var bottomUp);
        var tint = drawColor;
        // The mesh carries the graphic's own colour; the draw colour adds the tint and the groups' alpha.
        var baseColor = g.Color;
        Rlgl.CheckRenderBatchLimit(_mesh.Indices.Count / 3 * 4);
        // Textured triangles go through rlgl's quad batch as quads with a repeated last corner (the way raylib
        // draws its own textured shapes); a mode change resets the texture, so the texture is set after Begin.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        for (var k = 0; k + 2 < _mesh.Indices.Count; k += 3)
        {
            for (var j = 0; j < 4; j++)
            {
                var v = _mesh.Vertices[_mesh.Indices[k + Math.Min(j, 2)]];
                var c = v.Color == baseColor ? tint : v.Color * g.CurrentTint * new EColor(1, 1, 1, g.InheritedAlpha);
                var tc = bottomUp ? v.Uv : new Vector2(v.Uv.X, 1f - v.Uv.Y);
                emit(v.Position, tc, ToBytes(c));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text text, EColor drawColor, Emit emit, (Rect Rect, Matrix3x2 LocalToCanvas)? clip)
    {
        var placed = text.PlaceRuns();
        var field = text.Editor;
        if (field is not null && (field.TextComponent != text || !field.IsFocused || field.IsDestroyed)) field = null;
        if (field?.SelectionRect is { } selection) DrawSolid(selection, field.SelectionColor * new EColor(1, 1, 1, text.InheritedAlpha), emit, clip);
        if (placed.Count > 0)
        {
            var tint = text.CurrentTint;
            var outline = text.GetComponent<Outline>();
            if (outline is not null && outline.IsLive)
            {
                var oc = outline.EffectColor;
                if (outline.UseGraphicAlpha) oc.a *= drawColor.a;
                var width = MathF.Max(MathF.Abs(outline.EffectDistance.X), MathF.Abs(outline.EffectDistance.Y));
                foreach (var p in placed) DrawRun(text, p, width, oc, emit, clip);
            }
            foreach (var p in placed)
            {
                var c = p.Run.Color * tint;
                c.a = p.Run.Color.a * tint.a * text.InheritedAlpha;
                DrawRun(text, p, 0, c, emit, clip);
            }
        }
        if (field is { CaretVisible: true, CaretRect: { } caret })
        {
            var cc = field.CaretColor ?? text.Color;
            cc.a *= text.InheritedAlpha;
            DrawSolid(caret, cc, emit, clip);
        }
    }

    /// <summary>A filled rectangle in the graphic's space (the caret, a selection).</summary>
    private void DrawSolid(Rect r, EColor color, Emit emit, (Rect Rect, Matrix3x2 LocalToCanvas)? clip)
    {
        _textShader.Use(false, 0);
        _glyph.Clear();
        _glyph.AddQuad(new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin),
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, color);
        if (clip is { } cl) _glyph.ClipTo(cl.Rect, cl.LocalToCanvas);
        EmitGlyphMesh(Rlgl.GetTextureIdDefault(), ToBytes(color), emit);
    }

    private void EmitGlyphMesh(uint texture, RlColor c, Emit emit)
    {
        if (_glyph.Indices.Count == 0) return;
        Rlgl.CheckRenderBatchLimit(_glyph.Indices.Count / 3 * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        for (var k = 0; k + 2 < _glyph.Indices.Count; k += 3)
            for (var j = 0; j < 4; j++)
            {
                var gv = _glyph.Vertices[_glyph.Indices[k + Math.Min(j, 2)]];
                emit(gv.Position, gv.Uv, c);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws a run: its glyphs at their advances and kernings; <paramref name="outline"/> (canvas units) widens the
    /// glyphs for the outline pass.
    /// </summary>
    private void DrawRun(Text text, PlacedRun p, float outline, EColor color, Emit emit, (Rect Rect, Matrix3x2 LocalToCanvas)? clip)
    {
        var run = p.Run;
        var face = GetFace(text.Font, run.Bold);
        if (face is null)
        {
            _textShader.Use(false, 0);
            DrawRunBuiltIn(p, outline, color, emit, clip);
            return;
        }
        face.Ensure(run.Text, _flush);
        var metrics = face.Metrics;
        var k = run.Size / SdfFont.BaseSize;
        // Thresholds of the distance field: 0.5 is the outline of the glyph; each base pixel of widening lowers it.
        var widen = outline / MathF.Max(k, 1e-4f);
        if (run.Bold && !text.Font.HasBoldFace) widen += SdfFont.BaseSize * 0.035f;
        var threshold = Math.Clamp(0.5f - widen / (2f * SdfFont.Spread), 0.02f, 0.5f);
        _textShader.Use(true, threshold);
        var tex = face.Texture;
        float tw = tex.Width, th = tex.Height;
        // The font's em box sits in the middle of the line box.
        var top = p.Position.Y + p.LineHeight - (p.LineHeight - run.Size) * 0.5f;
        var x = p.Position.X;
        var c = ToBytes(color);
        var previous = -1;
        foreach (var rune in run.Text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (previous >= 0) x += metrics.Kerning(previous, cp, run.Size);
            previous = cp;
            if (face.TryGet(cp, out var g) && g.Visible)
            {
                var x0 = x + g.OffsetX * k;
                var y0 = top - g.OffsetY * k; // glyph top (y up)
                var w = g.Width * k;
                var h = g.Height * k;
                var skew = run.Italic ? h * 0.2f : 0f;
                Vector2 bl = new(x0, y0 - h), tl = new(x0 + skew, y0), tr = new(x0 + w + skew, y0), br = new(x0 + w, y0 - h);
                float u0 = g.X / tw, v0 = g.Y / th, u1 = (g.X + g.Width) / tw, v1 = (g.Y + g.Height) / th;
                Vector2 tbl = new(u0, v1), ttl = new(u0, v0), ttr = new(u1, v0), tbr = new(u1, v1);
                if (clip is { } cl)
                {
                    _glyph.Clear();
                    _glyph.AddQuad(bl, tl, tr, br, tbl, ttl, ttr, tbr, color);
                    _glyph.ClipTo(cl.Rect, cl.LocalToCanvas);
                    EmitGlyphMesh(tex.Id, c, emit);
                }
                else
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.SetTexture(tex.Id);
                    emit(bl, tbl, c);
                    emit(br, tbr, c);
                    emit(tr, ttr, c);
                    emit(tl, ttl, c);
                    Rlgl.End();
                }
            }
            x += metrics.Advance(cp, run.Size);
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>raylib's built-in bitmap font, for machines without a font file; bold and outlines by offset copies.</summary>
    private void DrawRunBuiltIn(PlacedRun p, float outline, EColor color, Emit emit, (Rect Rect, Matrix3x2 LocalToCanvas)? clip)
    {
        var run = p.Run;
        var font = Raylib_cs.Raylib.GetFontDefault();
        var scale = run.Size / Math.Max(1, font.BaseSize);
        var top = p.Position.Y + p.LineHeight - (p.LineHeight - run.Size) * 0.5f;
        var c = ToBytes(color);
        var tex = font.Texture;
        var tw = (float)Math.Max(1, tex.Width);
        var th = (float)Math.Max(1, tex.Height);
        var copies = outline > 0 ? 4 : run.Bold ? 2 : 1;
        for (var copy = 0; copy < copies; copy++)
        {
            var dx = outline > 0 ? (copy % 2 == 0 ? outline : -outline) : copy * run.Size * 0.05f;
            var dy = outline > 0 ? (copy < 2 ? outline : -outline) : 0;
            var x = p.Position.X + dx;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var i = Raylib_cs.Raylib.GetGlyphIndex(font, rune.Value);
                var g = font.Glyphs[i];
                var rec = font.Recs[i];
                if (rune.Value != ' ')
                {
                    var x0 = x + g.OffsetX * scale;
                    var y0 = top + dy - g.OffsetY * scale;
                    var w = rec.Width * scale;
                    var h = rec.Height * scale;
                    var skew = run.Italic ? h * 0.2f : 0f;
                    _glyph.Clear();
                    _glyph.AddQuad(new(x0, y0 - h), new(x0 + skew, y0), new(x0 + w + skew, y0), new(x0 + w, y0 - h),
                        new(rec.X / tw, (rec.Y + rec.Height) / th), new(rec.X / tw, rec.Y / th),
                        new((rec.X + rec.Width) / tw, rec.Y / th), new((rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th), color);
                    if (clip is { } cl) _glyph.ClipTo(cl.Rect, cl.LocalToCanvas);
                    EmitGlyphMesh(tex.Id, c, emit);
                }
                x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Text.MeasureOverride == Measure) Text.MeasureOverride = null;
        foreach (var face in _faces.Values.Distinct()) face?.Dispose();
        _faces.Clear();
        _textShader.Dispose();
    }
}

/// <summary>
/// The distance-field text shader: coverage is a smooth step of the field around a threshold, one screen pixel
/// wide, whatever the size. Switching it (or its threshold) draws what is queued first.
/// </summary>
internal sealed unsafe class TextShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            float w = max(fwidth(d) * 0.7, 0.001);
            float a = smoothstep(threshold - w, threshold + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    private Raylib_cs.Shader _shader;
    private int _thresholdLoc = -1;
    private bool _loaded, _active;
    private float _threshold = -1;

    public void Use(bool on, float threshold)
    {
        if (on && !_loaded)
        {
            _loaded = true;
            // raylib's own vertex stage (it hands on the texture coordinate and the colour).
            var fragment = Marshal.StringToCoTaskMemUTF8(Fragment);
            try { _shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, (sbyte*)fragment); }
            finally { Marshal.FreeCoTaskMem(fragment); }
            if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) Log.Warning("Font: the text shader did not compile; texts are drawn unfiltered");
            else _thresholdLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "threshold");
        }
        if (_thresholdLoc < 0) on = false;
        if (on == _active && (!on || threshold == _threshold)) return;
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            if (!_active) Rlgl.SetShader(_shader.Id, _shader.Locs);
            Raylib_cs.Raylib.SetShaderValue(_shader, _thresholdLoc, threshold, ShaderUniformDataType.Float);
            _threshold = threshold;
        }
        else
        {
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        }
        _active = on;
    }

    public void Dispose()
    {
        if (_loaded && _thresholdLoc >= 0) Raylib_cs.Raylib.UnloadShader(_shader);
        _loaded = false;
        _thresholdLoc = -1;
    }
}
