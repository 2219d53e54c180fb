using System.Numerics;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Raylib_cs;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;
using Material = Our.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using Shader = Our.Engine.Rendering.Shader;

namespace Our.Engine.Raylib;

/// <summary>
/// Draws every live camera's view of the scene: opaque meshes grouped by mesh and material (instanced where
/// renderers share both and have no property block), then transparent meshes, sprites, particles, trails and
/// lines back to front. The engine's left-handed world is mirrored along Z into raylib's right-handed space.
/// </summary>
internal sealed unsafe class RaylibSceneRenderer : IDisposable
{
    private readonly RaylibGpu _gpu;
    private readonly LitShaderProgram _single;
    private readonly LitShaderProgram _instanced;
    private readonly Texture _particleTexture;
    private readonly RaylibImageEffects? _effects;

    private readonly Dictionary<(RaylibGpu.MeshEntry, int, Material), List<Matrix4x4>> _groups = new();
    private readonly List<(RaylibGpu.MeshEntry Mesh, int Sub, Material Material, Renderer Renderer)> _singles = new();
    private readonly List<TransparentItem> _transparent = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];

    /// <summary>Mirrors Z (row-vector convention).</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private struct TransparentItem
    {
        public Renderer Renderer;
        public RaylibGpu.MeshEntry? Mesh;
        public int Sub;
        public Material? Material;
        public float Distance;
        public int Order;
        public int Queue;
    }

    public RaylibSceneRenderer(RaylibGpu gpu, RaylibImageEffects? effects = null)
    {
        _gpu = gpu;
        _effects = effects;
        _single = new LitShaderProgram(instanced: false);
        _instanced = new LitShaderProgram(instanced: true);
        if (!_single.Valid || !_instanced.Valid) Log.Error("the lit shader did not compile; meshes are drawn with raylib's default shader");
        _particleTexture = SoftDisc(32);
    }

    public int DrawCallsLastFrame { get; private set; }

    public void BeginFrame() => DrawCallsLastFrame = 0;

    private static Texture SoftDisc(int size)
    {
        var p = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f) / size * 2 - 1;
            var dy = (y + 0.5f) / size * 2 - 1;
            var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            p[y * size + x] = new Color(1, 1, 1, MathF.Min(1f, a * 2f));
        }
        return new Texture(size, size, p);
    }

    /// <summary>raylib's matrix for an engine (row-vector) matrix.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A world point in raylib's space.</summary>
    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.Clamped.ToBytes();
        return new RlColor(r, g, b, a);
    }

    // ---- one camera ----

    /// <summary>
    /// Draws <paramref name="camera"/> into its target; <paramref name="overlays"/> runs inside its 3D pass. A camera
    /// with image effects draws into a temporary texture the size of its viewport instead (starting from what its
    /// viewport showed when it clears no colour), runs the effects, and puts their result into its viewport.
    /// </summary>
    public void DrawCamera(Camera camera, Action<Camera>? overlays)
    {
        var target = camera.TargetTexture;
        var pr = camera.PixelRect;
        var x = (int)MathF.Round(pr.x);
        var y = (int)MathF.Round(pr.y);
        var w = Math.Max(1, (int)MathF.Round(pr.width));
        var h = Math.Max(1, (int)MathF.Round(pr.height));
        var targetFbo = target is not null ? _gpu.GetRenderTarget(target).Id : 0u;

        if (_effects is not null && camera.HasPostProcessing)
        {
            var source = RenderTexture.GetTemporary(w, h, 24);
            var destination = RenderTexture.GetTemporary(w, h, 0);
            try
            {
                if (camera.ClearFlags != CameraClearFlags.SolidColor) _effects.CopyFromFramebuffer(targetFbo, x, y, w, h, source);
                DrawInto(camera, _gpu.GetRenderTarget(source), 0, 0, w, h, overlays);
                camera.RenderPostProcessing(source, destination);
                _effects.Present(destination, targetFbo, x, y, w, h);
            }
            finally
            {
                RenderTexture.ReleaseTemporary(source);
                RenderTexture.ReleaseTemporary(destination);
            }
        }
        else if (target is not null)
        {
            DrawInto(camera, _gpu.GetRenderTarget(target), x, y, w, h, overlays);
        }
        else
        {
            DrawInto(camera, null, x, y, w, h, overlays);
        }
        camera.RaiseAfterDraw();
    }

    /// <summary>Draws the camera's scene into the pixel rectangle of a render target (the window when null).</summary>
    private void DrawInto(Camera camera, RenderTexture2D? rt, int x, int y, int w, int h, Action<Camera>? overlays)
    {
        int targetW, targetH;
        if (rt is { } surface)
        {
            Raylib_cs.Raylib.BeginTextureMode(surface);
            targetW = surface.Texture.Width;
            targetH = surface.Texture.Height;
        }
        else
        {
            (targetW, targetH) = RaylibHost.FramebufferSize();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib_cs.Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // 3D: projection and view, both mirrored into raylib's space.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(MirrorZ * camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(MirrorZ * camera.WorldToCameraMatrix * MirrorZ));
        Rlgl.EnableDepthTest();

        SetLighting();
        DrawScene(camera);
        overlays?.Invoke(camera);

        Raylib_cs.Raylib.EndMode3D();
        Rlgl.DisableScissorTest();
        if (rt is not null) Raylib_cs.Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, targetW, targetH);
    }

    private void SetLighting()
    {
        var light = Light.Main;
        Vector3 dir;
        Vector3 color;
        if (light is not null)
        {
            dir = light.Direction;
            color = new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity;
        }
        else
        {
            dir = RenderSettings.FallbackLightDirection;
            var c = RenderSettings.FallbackLightColor;
            color = new Vector3(c.r, c.g, c.b);
        }
        var amb = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
        var ambient = new Vector3(amb.r, amb.g, amb.b);
        var d = ToRaylib(dir.Normalized());
        _single.SetLight(d, color, ambient);
        _instanced.SetLight(d, color, ambient);
    }

    private void DrawScene(Camera camera)
    {
        foreach (var list in _groups.Values) list.Clear();
        _singles.Clear();
        _transparent.Clear();
        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;

        var renderers = Renderer.AllRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsLive || !camera.DrawsLayer(r.SceneObject.Layer)) continue;
            if (r is MeshRenderer mr)
            {
                var mesh = mr.DrawnMesh;
                if (mesh is null || mr.MaterialCount == 0) continue;
                var entry = _gpu.GetMesh(mesh);
                var model = r.Transform.LocalToWorldMatrix;
                for (var s = 0; s < entry.Submeshes.Length; s++)
                {
                    if (!entry.Drawable[s]) continue;
                    var mat = mr.GetSharedMaterial(Math.Min(s, mr.MaterialCount - 1));
                    if (mat is null) continue;
                    var transparent = mat.IsTransparent ||
                                      (r.HasPropertyBlock && (r.ResolveFloat(mat, LitShader.Alpha, 1f) < 0.999f ||
                                                              r.ResolveColor(mat, LitShader.Color, Color.White).a < 0.999f));
                    if (transparent)
                    {
                        _transparent.Add(new TransparentItem
                        {
                            Renderer = r, Mesh = entry, Sub = s, Material = mat, Order = r.SortingOrder,
                            Distance = Vector3.Dot(model.Translation - camPos, camFwd), Queue = Math.Max(mat.RenderQueue, 2500),
                        });
                    }
                    else if (r.HasPropertyBlock)
                    {
                        _singles.Add((entry, s, mat, r));
                    }
                    else
                    {
                        var key = (entry, s, mat);
                        if (!_groups.TryGetValue(key, out var list)) _groups[key] = list = new List<Matrix4x4>();
                        list.Add(model);
                    }
                }
            }
            else
            {
                var pos = r is ParticleSystem ? r.Transform.Position : r.WorldBounds.Center;
                var mat = r.SharedMaterial;
                _transparent.Add(new TransparentItem
                {
                    Renderer = r, Order = r.SortingOrder, Distance = Vector3.Dot(pos - camPos, camFwd),
                    Queue = mat?.RenderQueue ?? Material.TransparentQueue, Material = mat,
                });
            }
        }

        // Opaque groups: one instanced draw per mesh and material.
        foreach (var ((entry, s, mat), models) in _groups)
        {
            if (models.Count == 0) continue;
            var values = Resolve(null, mat);
            if (models.Count == 1 || !_instanced.Valid)
            {
                _single.Apply(values);
                foreach (var m in models) DrawMesh(entry.Submeshes[s], _single, m);
                continue;
            }
            _instanced.Apply(values);
            if (_instanceBuffer.Length < models.Count) _instanceBuffer = new Matrix4x4[Math.Max(models.Count, _instanceBuffer.Length * 2)];
            for (var i = 0; i < models.Count; i++) _instanceBuffer[i] = ToRaylib(models[i] * MirrorZ);
            fixed (Matrix4x4* p = _instanceBuffer)
                foreach (var piece in entry.Submeshes[s])
                {
                    Raylib_cs.Raylib.DrawMeshInstanced(piece, _instanced.Material, p, models.Count);
                    DrawCallsLastFrame++;
                }
        }
        foreach (var (entry, s, mat, r) in _singles)
        {
            _single.Apply(Resolve(r, mat));
            DrawMesh(entry.Submeshes[s], _single, r.Transform.LocalToWorldMatrix);
        }

        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) =>
        {
            var c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent)
        {
            if (item.Mesh is not null)
            {
                Rlgl.DrawRenderBatchActive();
                _single.Apply(Resolve(item.Renderer, item.Material!));
                DrawMesh(item.Mesh.Submeshes[item.Sub], _single, item.Renderer.Transform.LocalToWorldMatrix);
                continue;
            }
            var additive = item.Material?.ShaderName == LitShader.Additive;
            if (additive) Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.DisableBackfaceCulling();
            switch (item.Renderer)
            {
                case ParticleSystem ps:
                    DrawParticles(ps, camera);
                    break;
                case SpriteRenderer sr:
                    DrawSprite(sr, camera);
                    break;
                case TrailRenderer tr:
                    DrawTrail(tr, camera);
                    break;
                case LineRenderer lr:
                    DrawLine(lr, camera);
                    break;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            if (additive) Raylib_cs.Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws every GPU piece of one submesh.</summary>
    private void DrawMesh(Raylib_cs.Mesh[] pieces, LitShaderProgram program, Matrix4x4 model)
    {
        var m = ToRaylib(model * MirrorZ);
        foreach (var piece in pieces)
        {
            Raylib_cs.Raylib.DrawMesh(piece, program.Material, m);
            DrawCallsLastFrame++;
        }
    }

    private MaterialValues Resolve(Renderer? r, Material m)
    {
        Color C(string name, Color fallback) =>
            r is not null ? r.ResolveColor(m, name, fallback) : m.Parameters.TryGetColor(name, out var c) ? c : Shader.GlobalParameters.TryGetColor(name, out c) ? c : fallback;
        float F(string name, float fallback) =>
            r is not null ? r.ResolveFloat(m, name, fallback) : m.Parameters.TryGetFloat(name, out var f) ? f : Shader.GlobalParameters.TryGetFloat(name, out f) ? f : fallback;
        Texture? T(string name) => r is not null ? r.ResolveTexture(m, name) : m.Parameters.GetTexture(name) ?? Shader.GlobalParameters.GetTexture(name);

        var mainTex = T(LitShader.MainTexture);
        var main = _gpu.GetTexture(mainTex, out var bottomUp);
        var mask = T(LitShader.TintMask);
        var teamTint = C(LitShader.TintMask, Color.Clear);
        var hasTeamTint = teamTint != Color.Clear;
        var noise = T(LitShader.DissolveTexture);
        var dirt = T(LitShader.DirtTexture);
        return new MaterialValues
        {
            Color = C(LitShader.Color, Color.White).ToVector4(),
            // The game's code tints by setting a colour under the mask's own name; that colour wins over the
            // plain tint colour. Without a mask texture such a colour tints the whole surface.
            Tint = (hasTeamTint ? teamTint : C(LitShader.TintColor, Color.White)).ToVector4(),
            TintWholeSurface = hasTeamTint && mask is null,
            Main = main,
            FlipMain = mainTex is not null && !bottomUp,
            Mask = mask is null ? default : _gpu.GetTexture(mask),
            Dissolve = F(LitShader.Dissolve, 0f),
            Noise = noise is null ? default : _gpu.GetTexture(noise),
            EdgeColor = C(LitShader.DissolveEdgeColor, new Color(1f, 0.5f, 0.1f, 1f)).ToVector4(),
            Dirt = F(LitShader.Dirt, 0f),
            DirtColor = C(LitShader.DirtColor, new Color(0.35f, 0.28f, 0.2f, 1f)).ToVector4(),
            DirtTexture = dirt is null ? default : _gpu.GetTexture(dirt),
            Alpha = F(LitShader.Alpha, 1f),
            Emission = F(LitShader.Emission, 0f),
            Lit = m.ShaderName != LitShader.Unlit && m.ShaderName != LitShader.Additive,
        };
    }

    // ---- quads (raylib's batched immediate mode, default shader) ----

    private static void Quad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, RlColor c, float u0, float v0, float u1, float v1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v1);
        V(bl);
        Rlgl.TexCoord2f(u1, v1);
        V(br);
        Rlgl.TexCoord2f(u1, v0);
        V(tr);
        Rlgl.TexCoord2f(u0, v0);
        V(tl);
        Rlgl.End();
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, -p.Z);

    /// <summary>Texture id and texture-coordinate rows (v0 = top edge) for drawing <paramref name="tex"/> upright.</summary>
    private void BindTexture(Texture? tex, out float v0, out float v1)
    {
        var t = _gpu.GetTexture(tex, out var bottomUp);
        Rlgl.SetTexture(t.Id);
        v0 = bottomUp ? 1f : 0f;
        v1 = bottomUp ? 0f : 1f;
    }

    private void DrawParticles(ParticleSystem ps, Camera camera)
    {
        var particles = ps.LiveParticles;
        if (particles.Length == 0) return;
        var mat = ps.SharedMaterial;
        var tex = mat?.MainTexture ?? _particleTexture;
        var tint = mat?.Color ?? Color.White;
        BindTexture(tex, out var v0, out var v1);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        var m = ps.Transform.LocalToWorldMatrix;
        foreach (ref readonly var p in particles)
        {
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
            var half = ps.CurrentSize(p) * 0.5f;
            var r = right;
            var u = up;
            if (p.Rotation != 0)
            {
                var a = p.Rotation * Mathx.Deg2Rad;
                var (sin, cos) = MathF.SinCos(a);
                r = right * cos + up * sin;
                u = up * cos - right * sin;
            }
            r *= half;
            u *= half;
            var c = ToRaylib(ps.CurrentColor(p) * tint);
            Quad(pos - r - u, pos + r - u, pos + r + u, pos - r + u, c, 0, v0, 1, v1);
        }
        Rlgl.SetTexture(0);
    }

    private void DrawSprite(SpriteRenderer sr, Camera camera)
    {
        var sprite = sr.Sprite;
        var size = sr.Size;
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        Vector3 right, up, origin;
        if (sr.Billboard)
        {
            var s = sr.Transform.LossyScale;
            right = camera.Transform.Right * size.X * s.X;
            up = camera.Transform.Up * size.Y * s.Y;
            origin = sr.Transform.Position;
        }
        else
        {
            var m = sr.Transform.LocalToWorldMatrix;
            right = Vector3.TransformNormal(Vector3.UnitX * size.X, m);
            up = Vector3.TransformNormal(Vector3.UnitY * size.Y, m);
            origin = m.Translation;
        }
        var bl = origin - right * pivot.X - up * pivot.Y;
        float u0 = 0, u1 = 1, v0, v1;
        if (sprite is not null)
        {
            BindTexture(sprite.Texture, out var t0, out var t1);
            var tw = (float)sprite.Texture.Width;
            var th = (float)sprite.Texture.Height;
            u0 = sprite.Rect.x / tw;
            u1 = (sprite.Rect.x + sprite.Rect.width) / tw;
            var top = sprite.Rect.y / th;
            var bottom = (sprite.Rect.y + sprite.Rect.height) / th;
            // Render textures store rows bottom first.
            v0 = t0 == 0f ? top : 1f - top;
            v1 = t0 == 0f ? bottom : 1f - bottom;
            _ = t1;
        }
        else
        {
            BindTexture(null, out v0, out v1);
        }
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        var tint = sr.SharedMaterial?.Color ?? Color.White;
        Quad(bl, bl + right, bl + right + up, bl + up, ToRaylib(sr.Color * tint), u0, v0, u1, v1);
        Rlgl.SetTexture(0);
    }

    private void DrawStrip(IReadOnlyList<Vector3> points, Func<int, float> width, Func<int, Color> color, Camera camera, Texture? texture)
    {
        if (points.Count < 2) return;
        BindTexture(texture, out var v0, out var v1);
        var camPos = camera.Transform.Position;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var dir = b - a;
            if (dir.LengthSquared() < 1e-12f) continue;
            var toCam = camera.Orthographic ? -camera.Transform.Forward : camPos - (a + b) * 0.5f;
            var side = Vector3.Cross(dir, toCam).Normalized();
            var sa = side * (width(i) * 0.5f);
            var sb = side * (width(i + 1) * 0.5f);
            var ca = ToRaylib(color(i));
            var cb = ToRaylib(color(i + 1));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Rlgl.TexCoord2f(0, v1);
            V(a - sa);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Rlgl.TexCoord2f(1, v1);
            V(b - sb);
            Rlgl.TexCoord2f(1, v0);
            V(b + sb);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Rlgl.TexCoord2f(0, v0);
            V(a + sa);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawTrail(TrailRenderer tr, Camera camera)
    {
        var pts = tr.Points;
        if (pts.Count < 2) return;
        var positions = new Vector3[pts.Count];
        for (var i = 0; i < pts.Count; i++) positions[i] = pts[i].Position;
        var n = pts.Count - 1;
        var tint = tr.SharedMaterial?.Color ?? Color.White;
        // Points run oldest to newest; start values belong to the newest.
        DrawStrip(positions, i => tr.WidthAt(1f - i / (float)n), i => tr.ColorAt(1f - i / (float)n) * tint, camera, tr.SharedMaterial?.MainTexture);
    }

    private void DrawLine(LineRenderer lr, Camera camera)
    {
        var pts = lr.GetWorldPositions().ToList();
        if (lr.Loop && pts.Count > 2) pts.Add(pts[0]);
        var n = Math.Max(1, pts.Count - 1);
        var tint = lr.SharedMaterial?.Color ?? Color.White;
        DrawStrip(pts, i => Mathx.Lerp(lr.StartWidth, lr.EndWidth, i / (float)n),
            i => Color.Lerp(lr.StartColor, lr.EndColor, i / (float)n) * tint, camera, lr.SharedMaterial?.MainTexture);
    }

    public void Dispose()
    {
        _single.Dispose();
        _instanced.Dispose();
    }
}
