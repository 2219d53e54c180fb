/*
 * Renders cameras one after another: BeginFrame starts a frame, then DrawCamera runs for each
 * camera. DrawCamera picks the target, or a temporary one for image effects, and DrawInto sets
 * viewport, clearing, matrices and light before DrawScene collects and submits. The draw list,
 * strip and instance buffer are reused between cameras, so one camera's submission has to finish
 * before the next one collects. Matrices follow the engine's row-vector convention until ToRaylib
 * transposes them. Mesh draws reach the GPU at once while quads wait in raylib's batch, which is
 * why the batch is flushed around state changes.
 */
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
/// Draws every live camera's view of the scene in three steps: collect the renderers the camera sees and sort the
/// transparent ones (<see cref="SceneDrawList"/>), then submit opaque meshes grouped by mesh and material
/// (instanced where renderers share both and have no property block), then transparent meshes, sprites,
/// particles, trails and lines back to front. The engine's left-handed world is mirrored along Z into raylib's
/// right-handed space.
/// </summary>
internal sealed unsafe partial class RaylibSceneRenderer : IDisposable
{
    /// <summary>
    /// Handed in together with the effects and not disposed here; Dispose releases only the two
    /// shader programs.
    /// </summary>
    private readonly RaylibGpu _gpu;
    private readonly LitShaderProgram _single;
    private readonly LitShaderProgram _instanced;
    private readonly Texture _particleTexture;
    /// <summary>
    /// When null, cameras with image effects are drawn straight into their target without them.
    /// </summary>
    private readonly RaylibImageEffects? _effects;

    private readonly SceneDrawList _drawList = new();
    /// <summary>
    /// Scratch points for DrawTrail and DrawLine; the contents last only until the next strip.
    /// </summary>
    private readonly List<Vector3> _strip = new();
    /// <summary>
    /// Grows and does not shrink. Entries beyond the current group's count are leftovers, so the
    /// count must go along with each draw.
    /// </summary>
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];

    /// <summary>Mirrors Z (row-vector convention).</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public RaylibSceneRenderer(RaylibGpu gpu, RaylibImageEffects? effects = null)
    {
        _gpu = gpu;
        _effects = effects;
        _single = new LitShaderProgram(instanced: false);
        _instanced = new LitShaderProgram(instanced: true);
        // Not fatal: without a valid instanced program SubmitOpaque draws each model on its own.
        if (!_single.Valid || !_instanced.Valid) Log.Error("the lit shader did not compile; meshes are drawn with raylib's default shader");
        _particleTexture = SoftDisc(32);
    }

    /// <summary>
    /// Counts mesh draws, one per GPU piece, with an instanced draw counting once. It adds up over
    /// all cameras since BeginFrame and leaves out batched quads.
    /// </summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Opaque groups cached across frames (see <see cref="SceneDrawList.CachedGroupCount"/>).</summary>
    public int CachedGroupCount => _drawList.CachedGroupCount;

    /// <summary>
    /// Belongs once before the frame's first camera, not before each one: the draw list drops
    /// groups that went unused since the previous call, so calling it per camera would throw away
    /// groups another camera still uses.
    /// </summary>
    public void BeginFrame()
    {
        DrawCallsLastFrame = 0;
        _drawList.BeginFrame();
    }

    private static Texture SoftDisc(int size)
    {
        var p = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Pixel centres mapped to -1..1: with size 32, x 0 gives -0.96875 and x 31 gives
            // 0.96875.
            var dx = (x + 0.5f) / size * 2 - 1;
            var dy = (y + 0.5f) / size * 2 - 1;
            // Falls from 1 at the centre to 0 at radius 1. Doubled and capped below, it leaves the
            // inner half opaque and fades the rest: at distance 0.75 the alpha is 0.5, and the
            // corners are clear.
            var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            p[y * size + x] = new Color(1, 1, 1, MathF.Min(1f, a * 2f));
        }
        return new Texture(size, size, p);
    }

    /// <summary>raylib's matrix for an engine (row-vector) matrix.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A world point in raylib's space.</summary>
    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// Clamped first because a byte channel cannot hold anything brighter than 1.
    /// </summary>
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
        // At least one pixel each way, so that a tiny viewport still gives a usable temporary
        // texture and viewport.
        var w = Math.Max(1, (int)MathF.Round(pr.width));
        var h = Math.Max(1, (int)MathF.Round(pr.height));
        // Framebuffer 0 is the window.
        var targetFbo = target is not null ? _gpu.GetRenderTarget(target).Id : 0u;

        if (_effects is not null && camera.HasPostProcessing)
        {
            var source = RenderTexture.GetTemporary(w, h, 24);
            var destination = RenderTexture.GetTemporary(w, h, 0);
            try
            {
                // Has to come before DrawInto, which draws over source. A solid clear would
                // overwrite the copy, so it is skipped then.
                if (camera.ClearFlags != CameraClearFlags.SolidColor) _effects.CopyFromFramebuffer(targetFbo, x, y, w, h, source);
                // Drawn at 0, 0 because the temporary is only as large as the viewport; Present
                // applies the x, y offset.
                DrawInto(camera, _gpu.GetRenderTarget(source), 0, 0, w, h, overlays);
                camera.RenderPostProcessing(source, destination);
                _effects.Present(destination, targetFbo, x, y, w, h);
            }
            finally
            {
                // In finally, so both temporaries go back even when drawing, an overlay or an
                // effect throws.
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
        // Raised once the picture is in its final target, on the effects path too.
        camera.RaiseAfterDraw();
    }

    /// <summary>Draws the camera's scene into the pixel rectangle of a render target (the window when null).</summary>
    private void DrawInto(Camera camera, RenderTexture2D? rt, int x, int y, int w, int h, Action<Camera>? overlays)
    {
        int targetW, targetH;
        if (rt is { } surface)
        {
            // Sets raylib's own viewport and matrices for the whole texture, so it must precede
            // the camera's viewport and matrices below.
            Raylib_cs.Raylib.BeginTextureMode(surface);
            targetW = surface.Texture.Width;
            targetH = surface.Texture.Height;
        }
        else
        {
            (targetW, targetH) = RaylibHost.FramebufferSize();
        }

        // Quads still queued would otherwise be drawn with the new viewport.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        // Clearing ignores the viewport but obeys the scissor, which keeps it inside this camera's
        // rectangle.
        Rlgl.Scissor(x, y, w, h);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib_cs.Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers clears colour and depth together; masking the colour channels
                // leaves only the depth clear.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // 3D: projection and view, both mirrored into raylib's space.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection; EndMode3D below pops it, so the two must stay paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Undoes the mirror that ends the view matrix, so the engine's projection receives engine
        // view space.
        Rlgl.MultMatrixf(ToRaylib(MirrorZ * camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // In row-vector order: a point sent with z -5 is mirrored back to the engine's 5, moved
        // into view space, then mirrored again. Vertices and model matrices must therefore arrive
        // already mirrored.
        Rlgl.MultMatrixf(ToRaylib(MirrorZ * camera.WorldToCameraMatrix * MirrorZ));
        Rlgl.EnableDepthTest();

        SetLighting();
        DrawScene(camera);
        // Runs after the scene, with the camera's matrices, scissor and depth test still in force.
        overlays?.Invoke(camera);

        // Flushes the batch, pops the projection pushed above and turns the depth test off.
        Raylib_cs.Raylib.EndMode3D();
        Rlgl.DisableScissorTest();
        // EndTextureMode restores the window's viewport itself; when drawing to the window it is
        // reset here.
        if (rt is not null) Raylib_cs.Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, targetW, targetH);
    }

    private void SetLighting()
    {
        // Without a main light the direction and colour come from RenderSettings, and no intensity
        // is applied.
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
        // A direction mirrors like a point, since the mirror has no translation. Both programs get
        // the light because one scene may use either.
        var d = ToRaylib(dir.Normalized());
        _single.SetLight(d, color, ambient);
        _instanced.SetLight(d, color, ambient);
    }

    private void DrawScene(Camera camera)
    {
        // Replaces the lists with what this camera sees, so sorting and both submits have to
        // follow it.
        _drawList.Collect(camera, Renderer.AllRenderers);
        _drawList.SortTransparent();
        SubmitOpaque();
        SubmitTransparent(camera);
    }

    /// <summary>One instanced draw per opaque group, then the renderers with their own values one by one.</summary>
    private void SubmitOpaque()
    {
        var groups = _drawList.Opaque;
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var models = group.Models;
            if (models.Count == 0 || Pieces(group.Mesh, group.Submesh) is not { } pieces) continue;
            // No renderer is passed: members of a group have no property block, so the material
            // and the global values decide for all of them.
            var values = Resolve(null, group.Material);
            // Fallback of one draw per model, for lone models or when the instanced shader is not
            // valid.
            if (models.Count == 1 || !_instanced.Valid)
            {
                _single.Apply(values);
                foreach (var m in models) DrawMesh(pieces, _single, m);
                continue;
            }
            _instanced.Apply(values);
            // At least doubles, to avoid growing step by step: from 256, 300 models give 512 and
            // 600 give 600.
            if (_instanceBuffer.Length < models.Count) _instanceBuffer = new Matrix4x4[Math.Max(models.Count, _instanceBuffer.Length * 2)];
            for (var i = 0; i < models.Count; i++) _instanceBuffer[i] = ToRaylib(models[i] * MirrorZ);
            // Pinned because raylib reads the matrices through a raw pointer; the array must not
            // be replaced inside this block.
            fixed (Matrix4x4* p = _instanceBuffer)
                foreach (var piece in pieces)
                {
                    Raylib_cs.Raylib.DrawMeshInstanced(piece, _instanced.Material, p, models.Count);
                    DrawCallsLastFrame++;
                }
        }
        var singles = _drawList.Singles;
        for (var i = 0; i < singles.Count; i++)
        {
            var item = singles[i];
            if (Pieces(item.Mesh, item.Submesh) is not { } pieces) continue;
            // The renderer is passed so that its property block can override the material's
            // values.
            _single.Apply(Resolve(item.Renderer, item.Material));
            DrawMesh(pieces, _single, item.Renderer.Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The GPU pieces of a submesh, or null when it has nothing to draw.</summary>
    private Raylib_cs.Mesh[]? Pieces(Rendering.Mesh mesh, int submesh)
    {
        var entry = _gpu.GetMesh(mesh);
        // The range is tested before the flag is read, so a submesh index beyond the uploaded ones
        // counts as nothing to draw.
        return submesh < entry.Drawable.Length && entry.Drawable[submesh] ? entry.Submeshes[submesh] : null;
    }

    /// <summary>Transparent meshes and quads in their sorted order, without writing depth.</summary>
    private void SubmitTransparent(Camera camera)
    {
        var items = _drawList.Transparent;
        if (items.Count == 0) return;
        // Batched quads take the GPU state in force when they are flushed, so earlier ones must go
        // out before depth writes stop.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Mesh is not null)
            {
                if (Pieces(item.Mesh, item.Submesh) is not { } pieces) continue;
                // The mesh is drawn at once; quads still queued from farther items have to go
                // first to keep the back-to-front order.
                Rlgl.DrawRenderBatchActive();
                _single.Apply(Resolve(item.Renderer, item.Material!));
                DrawMesh(pieces, _single, item.Renderer.Transform.LocalToWorldMatrix);
                continue;
            }
            var additive = item.Material?.ShaderName == LitShader.Additive;
            if (additive) Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
            // Quads can face either way, for example a sprite seen from behind or one with a
            // negative scale.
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
            // Must flush before culling and blending are restored, or this item would be drawn
            // with the restored state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            if (additive) Raylib_cs.Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        // With depth writes left off, the next camera's depth clear would have no effect.
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws every GPU piece of one submesh.</summary>
    private void DrawMesh(Raylib_cs.Mesh[] pieces, LitShaderProgram program, Matrix4x4 model)
    {
        // The model matrix takes vertices to the engine's world, the mirror takes them on into
        // raylib's, and the transpose suits raylib's layout.
        var m = ToRaylib(model * MirrorZ);
        foreach (var piece in pieces)
        {
            Raylib_cs.Raylib.DrawMesh(piece, program.Material, m);
            DrawCallsLastFrame++;
        }
    }

    /// <summary>
    /// Gathers the values a lit program needs. With a renderer, its Resolve methods choose; without
    /// one, the material's own parameter wins, then the global one, then the fallback. Textures
    /// have no fallback and may be null.
    /// </summary>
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
        // Color.Clear stands for no team tint, so a tint set to exactly that colour counts as
        // unset and the plain tint applies.
        var teamTint = C(LitShader.TintMask, Color.Clear);
        var hasTeamTint = teamTint != Color.Clear;
        var noise = T(LitShader.DissolveTexture);
        var dirt = T(LitShader.DirtTexture);
        // Optional textures that are absent stay default. The main texture is flipped only when
        // there is one and it is stored top row first. Unlit and additive materials skip lighting.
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

    public void Dispose()
    {
        _single.Dispose();
        _instanced.Dispose();
    }
}
