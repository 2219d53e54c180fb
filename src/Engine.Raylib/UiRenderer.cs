using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Our.Engine.Rendering;
using Our.Engine.UI;
using EColor = Our.Engine.Color;
using EFont = Our.Engine.Rendering.Font;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Our.Engine.Raylib;

/// <summary>
/// Draws the UI canvases: screen-camera and overlay canvases after the cameras (masks by scissor rectangles),
/// world-space canvases inside the 3D pass of every camera that draws their layer (masks there cut the geometry
/// itself, see <see cref="UISystem.ClipForWorld"/>). Images (simple, sliced, tiled, filled), raw images (render textures included) and texts (with rich-text styles and outlines) become textured
/// triangles; texts use a system TTF found at run time (Latin-1 glyphs), or raylib's built-in font.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private const int FontBaseSize = 64;
    private readonly RaylibGpu _gpu;
    private readonly Dictionary<(string Name, bool Bold, bool Italic), (RlFont Font, bool Real)> _fonts = new();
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

    /// <summary>The TTF file of a font family (fc-match), or DejaVu Sans, or null.</summary>
    public static string? FindFontFile(string family, bool bold, bool italic)
    {
        var pattern = family + (bold ? ":bold" : "") + (italic ? ":italic" : "");
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.Length > 0 && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) return file;
            }
        }
        catch (Exception)
        {
            // no fontconfig: fall through
        }
        var dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans" + (bold && italic ? "-BoldOblique" : bold ? "-Bold" : italic ? "-Oblique" : "") + ".ttf";
        return File.Exists(dejavu) ? dejavu : null;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605]);
        return list.ToArray();
    }

    private (RlFont Font, bool Real) GetFont(EFont font, bool bold, bool italic)
    {
        var key = (font.FontName, bold, italic);
        if (_fonts.TryGetValue(key, out var f)) return f;
        var file = FindFontFile(font.FontName, bold, italic);
        (RlFont, bool) result = (Raylib_cs.Raylib.GetFontDefault(), false);
        if (file is not null)
        {
            var cps = Codepoints();
            var loaded = Raylib_cs.Raylib.LoadFontEx(file, FontBaseSize, cps, cps.Length);
            if (loaded.Texture.Id != 0 && loaded.GlyphCount > 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                result = (loaded, true);
            }
        }
        _fonts[key] = result;
        return result;
    }

    /// <summary>The drawn width of a string, in the units of the font size.</summary>
    public float Measure(EFont font, float size, bool bold, string text)
    {
        if (text.Length == 0) return 0;
        var (f, _) = GetFont(font, bold, false);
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
        if (placed.Count == 0) return;
        var tint = text.CurrentTint;
        var outline = text.GetComponent<Outline>();
        if (outline is not null && outline.IsLive)
        {
            var oc = outline.EffectColor;
            if (outline.UseGraphicAlpha) oc.a *= drawColor.a;
            var d = outline.EffectDistance;
            Vector2[] offsets = [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
            foreach (var o in offsets)
                foreach (var p in placed) DrawRun(text, p, o, oc, emit, clip);
        }
        foreach (var p in placed)
        {
            var c = p.Run.Color * tint;
            c.a = p.Run.Color.a * tint.a * text.InheritedAlpha;
            DrawRun(text, p, Vector2.Zero, c, emit, clip);
        }
    }

    private void DrawRun(Text text, PlacedRun p, Vector2 offset, EColor color, Emit emit, (Rect Rect, Matrix3x2 LocalToCanvas)? clip)
    {
        var run = p.Run;
        var (font, real) = GetFont(text.Font, run.Bold, run.Italic);
        var fakeBold = run.Bold && !real;
        var fakeItalic = run.Italic && !real;
        if (real && run.Bold && !_fonts[(text.Font.FontName, true, run.Italic)].Real) fakeBold = true;
        var scale = run.Size / Math.Max(1, font.BaseSize);
        // The font's em box sits in the middle of the line box.
        var top = p.Position.Y + p.LineHeight - (p.LineHeight - run.Size) * 0.5f;
        var x = p.Position.X + offset.X;
        top += offset.Y;
        var c = ToBytes(color);
        var tex = font.Texture;
        var tw = (float)Math.Max(1, tex.Width);
        var th = (float)Math.Max(1, tex.Height);
        var pad = font.GlyphPadding;
        foreach (var rune in run.Text.EnumerateRunes())
        {
            var i = Raylib_cs.Raylib.GetGlyphIndex(font, rune.Value);
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            var advance = (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                var x0 = x + (g.OffsetX - pad) * scale;
                var y0 = top - (g.OffsetY - pad) * scale; // glyph top (y up)
                var w = (rec.Width + 2 * pad) * scale;
                var h = (rec.Height + 2 * pad) * scale;
                var u0 = (rec.X - pad) / tw;
                var v0 = (rec.Y - pad) / th;
                var u1 = (rec.X + rec.Width + pad) / tw;
                var v1 = (rec.Y + rec.Height + pad) / th;
                var skew = fakeItalic ? h * 0.2f : 0f;
                for (var pass = 0; pass < (fakeBold ? 2 : 1); pass++)
                {
                    var bx = pass * run.Size * 0.05f;
                    Vector2 bl = new(x0 + bx, y0 - h), tl = new(x0 + bx + skew, y0), tr = new(x0 + bx + w + skew, y0), br = new(x0 + bx + w, y0 - h);
                    Vector2 tbl = new(u0, v1), ttl = new(u0, v0), ttr = new(u1, v0), tbr = new(u1, v1);
                    if (clip is { } cl)
                    {
                        _glyph.Clear();
                        _glyph.AddQuad(bl, tl, tr, br, tbl, ttl, ttr, tbr, color);
                        _glyph.ClipTo(cl.Rect, cl.LocalToCanvas);
                        if (_glyph.Indices.Count == 0) continue;
                        Rlgl.CheckRenderBatchLimit(_glyph.Indices.Count / 3 * 4);
                        Rlgl.Begin(DrawMode.Quads);
                        Rlgl.SetTexture(tex.Id);
                        for (var k = 0; k + 2 < _glyph.Indices.Count; k += 3)
                            for (var j = 0; j < 4; j++)
                            {
                                var gv = _glyph.Vertices[_glyph.Indices[k + Math.Min(j, 2)]];
                                emit(gv.Position, gv.Uv, c);
                            }
                        Rlgl.End();
                        continue;
                    }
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
            x += advance;
        }
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Text.MeasureOverride == Measure) Text.MeasureOverride = null;
        foreach (var (font, real) in _fonts.Values)
            if (real) Raylib_cs.Raylib.UnloadFont(font);
        _fonts.Clear();
    }
}
