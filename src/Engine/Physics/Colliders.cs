using System.Numerics;
using Our.Engine.Rendering;

namespace Our.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit.</summary>
    public Vector3 Point;

    /// <summary>World surface normal at the hit (unit length, facing the ray's side).</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The triangle hit on a mesh collider (index of its first corner / 3 in its submesh order), else -1.</summary>
    public int TriangleIndex;

    /// <summary>Weights of the hit triangle's three corners (mesh colliders).</summary>
    public Vector3 BarycentricCoordinate;

    public readonly Transform Transform => Collider.Transform;

    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// A shape that ray tests can hit, in the object's local space (it follows the transform, scale included), on the
/// object's layer. Only live colliders are tested. A ray that starts inside a box or sphere does not hit it.
/// </summary>
public abstract class Collider : Component
{
    private static readonly LiveSet<Collider> Live = new();

    public static IReadOnlyList<Collider> AllColliders => Live.Items;

    /// <summary>Triggers are skipped by ray tests unless asked for.</summary>
    public bool IsTrigger { get; set; }

    protected override void OnActivated() => Live.Add(this);
    protected override void OnDeactivated() => Live.Remove(this);
    protected override void OnDestroyed() => Live.Remove(this);

    /// <summary>Tests this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var toWorld = Transform.LocalToWorldMatrix;
        var localOrigin = Vector3.Transform(ray.Origin, toLocal);
        var localDir = Vector3.TransformNormal(ray.Direction, toLocal);
        if (localDir.LengthSquared() < 1e-20f) return false;
        if (!RaycastLocal(localOrigin, localDir, out var t, out var localNormal, out var tri, out var bary)) return false;
        var worldPoint = Vector3.Transform(localOrigin + localDir * t, toWorld);
        var distance = Vector3.Dot(worldPoint - ray.Origin, ray.Direction);
        if (distance < 0 || distance > maxDistance) return false;
        // Normals go through the inverse transpose so that scaled shapes keep perpendicular normals.
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)).Normalized();
        if (Vector3.Dot(normal, ray.Direction) > 0) normal = -normal;
        hit = new RaycastHit
        {
            Point = worldPoint,
            Normal = normal,
            Distance = distance,
            Collider = this,
            TriangleIndex = tri,
            BarycentricCoordinate = bary,
        };
        return true;
    }

    /// <summary>
    /// Local-space test with an unnormalised direction: <paramref name="t"/> is the parameter along it (point =
    /// origin + direction * t), <paramref name="normal"/> the local normal.
    /// </summary>
    protected abstract bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal,
        out int triangle, out Vector3 barycentric);

    /// <summary>World box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>.</summary>
public class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal,
        out int triangle, out Vector3 barycentric)
    {
        triangle = -1;
        barycentric = default;
        t = 0;
        normal = default;
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                enterAxis = axis;
                enterSign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMin < 0 || enterAxis < 0) return false;
        t = tMin;
        var n = Vector3.Zero;
        n[enterAxis] = enterSign;
        normal = n;
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override Bounds WorldBounds => new Bounds(Center, new Vector3(Radius * 2)).Transformed(Transform.LocalToWorldMatrix);

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal,
        out int triangle, out Vector3 barycentric)
    {
        triangle = -1;
        barycentric = default;
        t = 0;
        normal = default;
        var oc = origin - Center;
        var a = Vector3.Dot(direction, direction);
        var b = Vector3.Dot(oc, direction);
        var c = Vector3.Dot(oc, oc) - Radius * Radius;
        if (c < 0) return false; // starts inside
        var disc = b * b - a * c;
        if (disc < 0) return false;
        var root = (-b - MathF.Sqrt(disc)) / a;
        if (root < 0) return false;
        t = root;
        normal = (origin + direction * t - Center).Normalized();
        return true;
    }
}

/// <summary>
/// The triangles of a mesh (every triangle submesh). Both sides of a triangle can be hit; the reported normal is
/// the triangle's face normal turned towards the ray.
/// </summary>
public class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    public override Bounds WorldBounds =>
        SharedMesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    protected override void OnCreate()
    {
        if (SharedMesh is null && GetComponent<MeshFilter>() is { } f) SharedMesh = f.SharedMesh;
    }

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal,
        out int triangle, out Vector3 barycentric)
    {
        t = float.PositiveInfinity;
        normal = default;
        triangle = -1;
        barycentric = default;
        var mesh = SharedMesh;
        if (mesh is null || mesh.Bounds.IntersectRay(origin, direction) is null) return false;
        var v = mesh.VertexSpan;
        var baseTriangle = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles) continue;
            var idx = mesh.IndexSpan(s);
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                var a = v[idx[i]];
                var b = v[idx[i + 1]];
                var c = v[idx[i + 2]];
                if (IntersectTriangle(origin, direction, a, b, c, out var tt, out var u, out var w) && tt < t)
                {
                    t = tt;
                    triangle = baseTriangle + i / 3;
                    barycentric = new Vector3(1 - u - w, u, w);
                    normal = Mesh.FaceNormal(a, b, c).Normalized();
                }
            }
            baseTriangle += idx.Length / 3;
        }
        return triangle >= 0;
    }

    /// <summary>Ray against triangle (both sides); u and w are the weights of b and c.</summary>
    private static bool IntersectTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float w)
    {
        t = u = w = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
