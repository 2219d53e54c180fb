using System.Numerics;

namespace Our.Engine.UI;

/// <summary>A vertex of UI geometry: a point in the graphic's local space, a texture coordinate and a colour.</summary>
public struct UIVertex
{
    public Vector2 Position;
    /// <summary>Texture coordinate, v = 0 at the bottom of the texture.</summary>
    public Vector2 Uv;
    public Color Color;

    public UIVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    public override readonly string ToString() => $"{Position} uv {Uv}";
}

/// <summary>The triangles a graphic draws, rebuilt when the backend asks for them.</summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public int AddVert(Vector2 position, Vector2 uv, Color color)
    {
        Vertices.Add(new UIVertex(position, uv, color));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A quad from corners given bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        var i = AddVert(p0, uv0, color);
        AddVert(p1, uv1, color);
        AddVert(p2, uv2, color);
        AddVert(p3, uv3, color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>An axis-aligned quad over <paramref name="pos"/> showing the <paramref name="uv"/> part of the texture.</summary>
    public void AddRect(Rect pos, Rect uv, Color color) =>
        AddQuad(new Vector2(pos.XMin, pos.YMin), new Vector2(pos.XMin, pos.YMax), new Vector2(pos.XMax, pos.YMax), new Vector2(pos.XMax, pos.YMin),
            new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin), color);

    /// <summary>
    /// Cuts the triangles to <paramref name="clip"/>, an axis-aligned rectangle of the 2D space that
    /// <paramref name="localToClip"/> maps the mesh's positions into (an affine map, such as graphic local space to
    /// canvas space). Cut edges get texture coordinates and colours interpolated along them; positions stay in the
    /// mesh's own space. Triangles wholly inside are kept as they are, those wholly outside are dropped.
    /// </summary>
    public void ClipTo(Rect clip, Matrix3x2 localToClip)
    {
        if (Indices.Count == 0) return;
        var srcVerts = Vertices.ToArray();
        var srcIdx = Indices.ToArray();
        Clear();
        var kept = new int[srcVerts.Length];
        Array.Fill(kept, -1);
        var polyA = new List<ClipVertex>(9);
        var polyB = new List<ClipVertex>(9);
        for (var t = 0; t + 2 < srcIdx.Length; t += 3)
        {
            int a = srcIdx[t], b = srcIdx[t + 1], c = srcIdx[t + 2];
            var pa = Vector2.Transform(srcVerts[a].Position, localToClip);
            var pb = Vector2.Transform(srcVerts[b].Position, localToClip);
            var pc = Vector2.Transform(srcVerts[c].Position, localToClip);
            if (Inside(pa, clip) && Inside(pb, clip) && Inside(pc, clip))
            {
                AddTriangle(Keep(a), Keep(b), Keep(c));
                continue;
            }
            if (MathF.Max(pa.X, MathF.Max(pb.X, pc.X)) <= clip.XMin || MathF.Min(pa.X, MathF.Min(pb.X, pc.X)) >= clip.XMax ||
                MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y)) <= clip.YMin || MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)) >= clip.YMax)
                continue;
            polyA.Clear();
            polyA.Add(new ClipVertex(srcVerts[a], pa));
            polyA.Add(new ClipVertex(srcVerts[b], pb));
            polyA.Add(new ClipVertex(srcVerts[c], pc));
            ClipEdge(polyA, polyB, 0, clip.XMin, keepAbove: true);
            ClipEdge(polyB, polyA, 0, clip.XMax, keepAbove: false);
            ClipEdge(polyA, polyB, 1, clip.YMin, keepAbove: true);
            ClipEdge(polyB, polyA, 1, clip.YMax, keepAbove: false);
            if (polyA.Count < 3) continue;
            var first = Vertices.Count;
            foreach (var v in polyA) Vertices.Add(v.Vertex);
            for (var i = 1; i + 1 < polyA.Count; i++) AddTriangle(first, first + i, first + i + 1);
        }

        int Keep(int i)
        {
            if (kept[i] < 0)
            {
                Vertices.Add(srcVerts[i]);
                kept[i] = Vertices.Count - 1;
            }
            return kept[i];
        }
    }

    private readonly record struct ClipVertex(UIVertex Vertex, Vector2 At);

    private static bool Inside(Vector2 p, Rect r) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    /// <summary>One step of polygon clipping: keeps the side of the line <c>axis = value</c> that is wanted.</summary>
    private static void ClipEdge(List<ClipVertex> from, List<ClipVertex> to, int axis, float value, bool keepAbove)
    {
        to.Clear();
        if (from.Count == 0) return;
        float D(ClipVertex v) => keepAbove ? (axis == 0 ? v.At.X : v.At.Y) - value : value - (axis == 0 ? v.At.X : v.At.Y);
        var prev = from[^1];
        var dPrev = D(prev);
        foreach (var cur in from)
        {
            var dCur = D(cur);
            if (dCur >= 0)
            {
                if (dPrev < 0) to.Add(Lerp(prev, cur, dPrev / (dPrev - dCur)));
                to.Add(cur);
            }
            else if (dPrev >= 0)
            {
                to.Add(Lerp(prev, cur, dPrev / (dPrev - dCur)));
            }
            prev = cur;
            dPrev = dCur;
        }
    }

    private static ClipVertex Lerp(ClipVertex a, ClipVertex b, float t)
    {
        var va = a.Vertex;
        var vb = b.Vertex;
        // a + (b - a) t keeps a colour shared by both ends exactly.
        var color = new Color(va.Color.r + (vb.Color.r - va.Color.r) * t, va.Color.g + (vb.Color.g - va.Color.g) * t,
            va.Color.b + (vb.Color.b - va.Color.b) * t, va.Color.a + (vb.Color.a - va.Color.a) * t);
        return new ClipVertex(
            new UIVertex(va.Position + (vb.Position - va.Position) * t, va.Uv + (vb.Uv - va.Uv) * t, color),
            a.At + (b.At - a.At) * t);
    }

    /// <summary>Total area of the triangles (for tests and culling).</summary>
    public float Area
    {
        get
        {
            var sum = 0f;
            for (var i = 0; i + 2 < Indices.Count; i += 3)
            {
                var a = Vertices[Indices[i]].Position;
                var b = Vertices[Indices[i + 1]].Position;
                var c = Vertices[Indices[i + 2]].Position;
                sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            }
            return sum;
        }
    }
}
