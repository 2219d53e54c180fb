/*
 * Builds sprites, particles, trails and lines as quads in engine world space and feeds them to
 * raylib's immediate-mode batch. Each path binds its texture through BindTexture, which also says
 * which v coordinate is the top row, emits its corners, then unbinds. Particles and sprites go
 * through Quad; trails and lines fill the shared _strip list and go through DrawStrip.
 * SubmitTransparent calls in here once per item, and it sets culling, blending and depth writes
 * beforehand and flushes the batch afterwards.
 */
using System.Numerics;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Raylib_cs;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Our.Engine.Raylib;

/// <summary>The submit step of quads: sprites, particles, trails and lines through raylib's batched immediate mode.</summary>
internal sealed partial class RaylibSceneRenderer
{
    /// <summary>
    /// Corners run bottom left, bottom right, top right, top left; v1 belongs to the bottom pair
    /// and v0 to the top pair.
    /// </summary>
    private static void Quad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, RlColor c, float u0, float v0, float u1, float v1)
    {
        // Flushes the batch when four more vertices would not fit. It has to come before Begin so
        // that a quad is not split.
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

    /// <summary>
    /// Mirrors Z to match the model-view matrix set in DrawInto, whose first factor mirrors it
    /// back; callers pass plain engine positions.
    /// </summary>
    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, -p.Z);

    /// <summary>Texture id and texture-coordinate rows (v0 = top edge) for drawing <paramref name="tex"/> upright.</summary>
    private void BindTexture(Texture? tex, out float v0, out float v1)
    {
        // A texture stored bottom row first has its top edge at v = 1, so the pair becomes (1, 0)
        // instead of (0, 1).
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
            // Only the position goes through the system's matrix; the quad's axes come from the
            // camera, so the system's rotation does not turn the quads.
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
            var half = ps.CurrentSize(p) * 0.5f;
            var r = right;
            var u = up;
            if (p.Rotation != 0)
            {
                // Degrees, turning the quad within the camera plane from right towards up: at 90,
                // r becomes up and u becomes minus right.
                var a = p.Rotation * Mathx.Deg2Rad;
                var (sin, cos) = MathF.SinCos(a);
                r = right * cos + up * sin;
                u = up * cos - right * sin;
            }
            // Half the size on each side of the position, so a particle of size 2 reaches 1 unit
            // each way.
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
            // A billboard takes only position and scale from its transform. The camera's axes
            // replace its rotation, so the scale has to be multiplied in by hand.
            var s = sr.Transform.LossyScale;
            right = camera.Transform.Right * size.X * s.X;
            up = camera.Transform.Up * size.Y * s.Y;
            origin = sr.Transform.Position;
        }
        else
        {
            var m = sr.Transform.LocalToWorldMatrix;
            // TransformNormal applies rotation and scale but no translation. The results are whole
            // edge vectors of the sprite, not unit axes.
            right = Vector3.TransformNormal(Vector3.UnitX * size.X, m);
            up = Vector3.TransformNormal(Vector3.UnitY * size.Y, m);
            origin = m.Translation;
        }
        // The pivot is a fraction of the size measured from the bottom left: (0.5, 0) puts the
        // origin in the middle of the bottom edge.
        var bl = origin - right * pivot.X - up * pivot.Y;
        float u0 = 0, u1 = 1, v0, v1;
        if (sprite is not null)
        {
            BindTexture(sprite.Texture, out var t0, out var t1);
            var tw = (float)sprite.Texture.Width;
            var th = (float)sprite.Texture.Height;
            // Pixels to fractions of the texture: x 64 and width 32 in a 256-pixel-wide texture
            // give u from 0.25 to 0.375.
            u0 = sprite.Rect.x / tw;
            u1 = (sprite.Rect.x + sprite.Rect.width) / tw;
            // Rect.y counts down from the top edge. For y 0 and height 64 of 256, top is 0 and
            // bottom 0.25; a bottom-up texture turns these into 1 and 0.75.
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
        // Flipping swaps texture coordinates, not corners, so the sprite keeps its place around
        // the pivot.
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        var tint = sr.SharedMaterial?.Color ?? Color.White;
        Quad(bl, bl + right, bl + right + up, bl + up, ToRaylib(sr.Color * tint), u0, v0, u1, v1);
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A camera-facing strip through <see cref="_strip"/>'s points; width and colour run from the first values at the
    /// first point to the last values at the last point.
    /// </summary>
    private void DrawStrip(float firstWidth, float lastWidth, Color firstColor, Color lastColor, Color tint, Camera camera, Texture? texture)
    {
        var points = _strip;
        // One point makes no segment, and n below would be zero.
        if (points.Count < 2) return;
        BindTexture(texture, out var v0, out var v1);
        var camPos = camera.Transform.Position;
        // The number of segments. With 5 points n is 4, so segment 1 blends width and colour from
        // 0.25 to 0.5, by index and not by length.
        var n = (float)(points.Count - 1);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var dir = b - a;
            // Points closer than about 1e-6 give no usable direction for the cross product. The
            // skipped segment still counts in the blend.
            if (dir.LengthSquared() < 1e-12f) continue;
            // Orthographic view rays are parallel, so one direction serves the whole strip; in
            // perspective it runs from the segment's middle to the camera.
            var toCam = camera.Orthographic ? -camera.Transform.Forward : camPos - (a + b) * 0.5f;
            // Perpendicular to both the segment and the view, which turns the quad's flat side to
            // the camera. It is worked out per segment, so neighbouring quads need not share
            // corners at a bend.
            var side = Vector3.Cross(dir, toCam).Normalized();
            var sa = side * (Mathx.Lerp(firstWidth, lastWidth, i / n) * 0.5f);
            var sb = side * (Mathx.Lerp(firstWidth, lastWidth, (i + 1) / n) * 0.5f);
            var ca = ToRaylib(Color.Lerp(firstColor, lastColor, i / n) * tint);
            var cb = ToRaylib(Color.Lerp(firstColor, lastColor, (i + 1) / n) * tint);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            // u runs from 0 to 1 over each segment, so the texture repeats per segment instead of
            // stretching along the strip.
            Rlgl.TexCoord2f(0, v1);
            V(a - sa);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Rlgl.TexCoord2f(1, v1);
            V(b - sb);
            Rlgl.TexCoord2f(1, v0);
            V(b + sb);
            // The current colour stays set between vertices, so the first point's colour has to be
            // set again for the last corner.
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
        // _strip is shared with DrawLine and still holds the points of the strip drawn before.
        _strip.Clear();
        for (var i = 0; i < pts.Count; i++) _strip.Add(pts[i].Position);
        // Points run oldest to newest; start values belong to the newest.
        DrawStrip(tr.EndWidth, tr.StartWidth, tr.EndColor, tr.StartColor, tr.SharedMaterial?.Color ?? Color.White, camera, tr.SharedMaterial?.MainTexture);
    }

    private void DrawLine(LineRenderer lr, Camera camera)
    {
        _strip.Clear();
        lr.GetWorldPositions(_strip);
        // Closes the loop by repeating the first point. With two points the closing segment would
        // only retrace the first. The added point counts in the blend, so the end width and colour
        // land back at the start.
        if (lr.Loop && _strip.Count > 2) _strip.Add(_strip[0]);
        DrawStrip(lr.StartWidth, lr.EndWidth, lr.StartColor, lr.EndColor, lr.SharedMaterial?.Color ?? Color.White, camera, lr.SharedMaterial?.MainTexture);
    }
}
