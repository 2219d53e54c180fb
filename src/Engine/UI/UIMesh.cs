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
