using System.Numerics;
using Our.Engine.Physics;

namespace Our.Engine.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Plane,
    Quad,
}

/// <summary>
/// Meshes of the basic shapes, each centred on the origin: a unit cube, a sphere of diameter 1, a cylinder of
/// diameter 1 and height 2 along Y, a 10 x 10 plane on XZ facing +Y, and a unit quad on XY facing -Z (towards a
/// camera that looks along +Z). Shared meshes are built once per runtime; <see cref="Build"/> makes new ones.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    static Primitives()
    {
        Runtime.RegisterStaticReset(Shared.Clear);
    }

    /// <summary>The shared mesh of a shape (do not edit it; use <see cref="Build"/> for a mesh of your own).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        if (!Shared.TryGetValue(type, out var mesh))
        {
            mesh = Build(type);
            Shared[type] = mesh;
        }
        return mesh;
    }

    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
        PrimitiveType.Plane => Plane(10f, 10f, 10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// A new object showing the shape: a mesh filter, a mesh renderer with the default lit material and a matching
    /// collider (box, sphere, or mesh for the others).
    /// </summary>
    public static SceneObject CreateObject(PrimitiveType type, string? name = null)
    {
        var o = new SceneObject(name ?? type.ToString());
        o.AddComponent<MeshFilter>().SharedMesh = Get(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        switch (type)
        {
            case PrimitiveType.Cube:
                o.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                o.AddComponent<SphereCollider>();
                break;
            default:
                o.AddComponent<MeshCollider>().SharedMesh = Get(type);
                break;
        }
        return o;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(p);
            N.Add(n);
            Uv.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A triangle turned so that its front faces along <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            if (Vector3.Dot(Mesh.FaceNormal(V[a], V[b], V[c]), outward) < 0) (b, c) = (c, b);
            T.Add(a);
            T.Add(b);
            T.Add(c);
        }

        /// <summary>A quad of size (2|u|, 2|v|) around <paramref name="center"/>, facing <paramref name="n"/>.</summary>
        public void Quad(Vector3 center, Vector3 u, Vector3 v, Vector3 n)
        {
            var a = Add(center - u - v, n, new Vector2(0, 0));
            var b = Add(center - u + v, n, new Vector2(0, 1));
            var c = Add(center + u + v, n, new Vector2(1, 1));
            var d = Add(center + u - v, n, new Vector2(1, 0));
            Tri(a, b, c, n);
            Tri(a, c, d, n);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetVertices(V);
            m.SetNormals(N);
            m.SetUVs(0, Uv);
            m.SetUVs(1, Uv);
            m.SetTriangles(T, 0);
            return m;
        }
    }

    private static Mesh Cube()
    {
        var b = new Builder();
        var h = 0.5f;
        // Each face: its normal, and a "right" and "up" as seen from outside.
        (Vector3 n, Vector3 up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        foreach (var (n, up) in faces)
        {
            var right = Vector3.Cross(n, up);
            b.Quad(n * h, right * h, up * h, n);
        }
        return b.Build("Cube");
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, -Vector3.UnitZ);
        return b.Build("Quad");
    }

    private static Mesh Plane(float width, float depth, int cells)
    {
        var b = new Builder();
        var idx = new int[cells + 1, cells + 1];
        for (var z = 0; z <= cells; z++)
        for (var x = 0; x <= cells; x++)
        {
            var u = x / (float)cells;
            var v = z / (float)cells;
            idx[x, z] = b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        }
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            b.Tri(idx[x, z], idx[x, z + 1], idx[x + 1, z + 1], Vector3.UnitY);
            b.Tri(idx[x, z], idx[x + 1, z + 1], idx[x + 1, z], Vector3.UnitY);
        }
        return b.Build("Plane");
    }

    private static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        var idx = new int[segments + 1, rings + 1];
        for (var r = 0; r <= rings; r++)
        {
            var lat = -MathF.PI / 2 + MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var lon = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                idx[s, r] = b.Add(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            int a = idx[s, r], bb = idx[s + 1, r], c = idx[s + 1, r + 1], d = idx[s, r + 1];
            var mid = (b.V[a] + b.V[c]) * 0.5f;
            if (r > 0) b.Tri(a, bb, c, mid);
            if (r < rings - 1) b.Tri(a, c, d, mid);
        }
        return b.Build("Sphere");
    }

    private static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        var h = height / 2;
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2 * MathF.PI * s / segments;
            var a1 = 2 * MathF.PI * (s + 1) / segments;
            var n0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var n1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var u0 = s / (float)segments;
            var u1 = (s + 1) / (float)segments;
            var p = b.Add(n0 * radius - Vector3.UnitY * h, n0, new Vector2(u0, 0));
            var q = b.Add(n1 * radius - Vector3.UnitY * h, n1, new Vector2(u1, 0));
            var r = b.Add(n1 * radius + Vector3.UnitY * h, n1, new Vector2(u1, 1));
            var t = b.Add(n0 * radius + Vector3.UnitY * h, n0, new Vector2(u0, 1));
            var outward = (n0 + n1) * 0.5f;
            b.Tri(p, q, r, outward);
            b.Tri(p, r, t, outward);
            foreach (var sign in new[] { 1f, -1f })
            {
                var n = Vector3.UnitY * sign;
                var c = b.Add(n * h, n, new Vector2(0.5f, 0.5f));
                var e0 = b.Add(n0 * radius + n * h, n, new Vector2(0.5f + n0.X * 0.5f, 0.5f + n0.Z * 0.5f));
                var e1 = b.Add(n1 * radius + n * h, n, new Vector2(0.5f + n1.X * 0.5f, 0.5f + n1.Z * 0.5f));
                b.Tri(c, e0, e1, n);
            }
        }
        return b.Build("Cylinder");
    }
}
