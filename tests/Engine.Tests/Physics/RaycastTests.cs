/*
 * Casts rays at box, sphere and mesh colliders and compares the hits with values worked out by
 * hand. Each test builds its scene objects, then queries the static Physics class straight away,
 * with no simulation step between placing a collider and casting. xUnit creates a new instance of
 * the class per test, so the HeadlessHost field exists before the test body runs and is disposed
 * after it. Box builds the box colliders; spheres and meshes are set up inside the tests.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Physics;
using Our.Engine.Rendering;

namespace Our.Tests.RayTests;

public sealed class RaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With no size given the box is a unit cube centred on position, so the face towards the
    /// origin lies half a unit nearer: a box at z = 8 is hit at 7.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = 0, Vector3? size = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size ?? Vector3.One;
        return b;
    }

    [Fact]
    public void NearestOfSeveralIsReportedWithPointNormalAndDistance()
    {
        Box("far", new Vector3(0, 0, 20));
        var near = Box("near", new Vector3(0, 0, 8));
        Box("middle", new Vector3(0, 0, 12));
        var sphereObject = new SceneObject("beside");
        sphereObject.Transform.Position = new Vector3(5, 0, 5);
        sphereObject.AddComponent<SphereCollider>();

        // The boxes were created far, near, middle, so returning the first or last one created
        // would fail here. The sphere at (5, 0, 5) is nearer the origin than two of the boxes but
        // lies off the ray.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(7.5f, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 7.5f), hit.Point) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-4f);

        // The expected order is by distance along the ray, which differs from the order of
        // creation.
        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new[] { "near", "middle", "far" }, all.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void LayerMaskMaxDistanceAndLivenessFilterTheColliders()
    {
        var enemyLayer = Layers.Register("EnemyRaycast");
        var wall = Box("wall", new Vector3(0, 0, 5));
        var enemy = Box("enemy", new Vector3(0, 0, 10), enemyLayer);
        var ignored = Box("ignored", new Vector3(0, 0, 2), Physics.IgnoreRaycastLayer);
        var origin = Vector3.Zero;

        // The ignored box is nearest, at z = 2, yet the default mask passes over it and gives the
        // wall. Only the cast with AllLayers below reports it.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        // Colliders outside the mask do not block the ray: the wall stands in front of the enemy
        // and is passed through.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, Layers.GetMask("EnemyRaycast")));
        Assert.Same(enemy, hit.Collider);
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, Physics.AllLayers));
        Assert.Same(ignored, hit.Collider);

        // The wall's front face is at 5 - 0.5 = 4.5, so 4.4 stops short and 4.6 reaches it. The
        // enemy's face at 9.5 is likewise beyond the limit of 9.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 4.4f));
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, 4.6f));
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, 9f, Layers.GetMask("EnemyRaycast")));

        // Liveness is tested at both levels, first the component's own flag and then the whole
        // object. Once both are off only the ignored box is left, so the default cast finds
        // nothing.
        wall.Enabled = false;
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit));
        Assert.Same(enemy, hit.Collider);
        enemy.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _));
    }

    [Fact]
    public void RotatedAndScaledShapesReportWorldValues()
    {
        var box = Box("box", new Vector3(10, 0, 0));
        box.Transform.LocalScale = new Vector3(2, 4, 6);
        box.Transform.EulerAngles = new Vector3(0, 90, 0); // local +Z now points along world +X
        // Along world -X the box reaches 3 units (its local Z half-size times scale).
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // 10 - 0.5 * 6 = 7. If the rotation were dropped, the X scale of 2 would give 9 instead.
        Assert.Equal(7f, hit.Distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-4f);

        var s = new SceneObject("sphere");
        s.Transform.Position = new Vector3(0, 10, 0);
        s.Transform.LocalScale = new Vector3(4, 4, 4);
        // The world radius is 0.5 * 4 = 2. The ray runs one unit off centre, so it enters at y =
        // 10 - sqrt(4 - 1), about 8.27, and the normal points from the centre to that point.
        s.AddComponent<SphereCollider>().Radius = 0.5f;
        Assert.True(Physics.Raycast(new Vector3(1, 0, 0), Vector3.UnitY, out hit));
        var expectedY = 10f - MathF.Sqrt(4f - 1f);
        Assert.True(Vector3.Distance(new Vector3(1, expectedY, 0), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, expectedY - 10f, 0)), hit.Normal) < 1e-3f);
    }

    [Fact]
    public void RaysStartingInsideABoxOrSphereDoNotHitIt()
    {
        Box("around", Vector3.Zero, size: new Vector3(4, 4, 4));
        var o = new SceneObject("ball");
        o.AddComponent<SphereCollider>().Radius = 3f;
        // The ray leaves the box at x = 2 and the sphere at x = 3, and neither exit counts as a
        // hit.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Fact]
    public void MeshColliderHitsTheTriangleUnderTheRay()
    {
        // A 2 x 1 strip of four triangles on the XZ plane at y = 0.
        var mesh = new Mesh();
        mesh.Vertices =
        [
            new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0),
            new Vector3(2, 0, 1), new Vector3(2, 0, 0),
        ];
        // Each group of three indices is one triangle, and its place in the list is the
        // TriangleIndex a hit must report.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5], 0);
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<MeshCollider>().SharedMesh = mesh;

        // The diagonals split each unit square, so in the first one z > x means triangle 0 and z <
        // x triangle 1. The points keep clear of the shared edges, where two triangles would
        // match.
        var cases = new (float X, float Z, int Triangle)[]
        {
            (0.2f, 0.7f, 0), (0.8f, 0.3f, 1), (1.2f, 0.8f, 2), (1.9f, 0.2f, 3),
        };
        foreach (var (x, z, triangle) in cases)
        {
            Assert.True(Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit), $"no hit at {x},{z}");
            Assert.Equal(triangle, hit.TriangleIndex);
            // From y = 5 down to the ground object at y = -1.
            Assert.Equal(6f, hit.Distance, 4);
            Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f);
            var t = mesh.Triangles;
            var v = mesh.Vertices;
            var b = hit.BarycentricCoordinate;
            // The weights X, Y and Z belong to the triangle's first, second and third index.
            // Adding the position is enough to reach world space because the ground is neither
            // rotated nor scaled.
            var rebuilt = v[t[triangle * 3]] * b.X + v[t[triangle * 3 + 1]] * b.Y + v[t[triangle * 3 + 2]] * b.Z + ground.Transform.Position;
            Assert.True(Vector3.Distance(rebuilt, hit.Point) < 1e-4f);
        }
        Assert.False(Physics.Raycast(new Vector3(2.5f, 5, 0.5f), -Vector3.UnitY, out _));
        // From below the triangle is hit too, with the normal facing the ray.
        Assert.True(Physics.Raycast(new Vector3(0.5f, -4, 0.5f), Vector3.UnitY, out var below));
        // This ray meets the diagonal shared by triangles 0 and 1, where the normal is the same
        // whichever of them is reported.
        Assert.True(Vector3.Distance(-Vector3.UnitY, below.Normal) < 1e-4f);
    }
}
