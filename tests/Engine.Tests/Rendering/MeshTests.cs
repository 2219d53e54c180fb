/*
 * Checks the built-in primitives' geometry and the Mesh class's handling of submeshes and bad
 * data. The primitive tests derive face directions from the triangles themselves, so wrong winding
 * is caught even where stored normals look right. The submesh test makes valid edits first, then
 * shows that refused ones leave the mesh unchanged.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Tests.Rendering;

public sealed class MeshTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    public void ClosedPrimitivesFaceOutwardWithMatchingNormals(PrimitiveType type)
    {
        var mesh = Primitives.Build(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // For a convex shape around the origin, the vector to a triangle's centre points
            // outwards, so a positive dot product means the face does too. An off-centre or hollow
            // shape would need another test.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle {i / 3} of the {type} faces inwards");
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0, $"triangle {i / 3} of the {type} disagrees with its normals");
        }
    }

    [Fact]
    public void QuadAndPlaneFaceTheirDocumentedSides()
    {
        var quad = Primitives.Build(PrimitiveType.Quad);
        var plane = Primitives.Build(PrimitiveType.Plane);
        // Replaces the stored normals with ones computed from the winding, which is what decides
        // the visible side.
        quad.RecalculateNormals();
        plane.RecalculateNormals();
        Assert.All(quad.Normals, nn => Assert.True(Vector3.Distance(nn, -Vector3.UnitZ) < 1e-5f));
        Assert.All(plane.Normals, nn => Assert.True(Vector3.Distance(nn, Vector3.UnitY) < 1e-5f));
        Assert.Equal(new Vector3(10, 0, 10), plane.Bounds.Size);
    }

    [Fact]
    public void SubmeshesKeepTheirOwnIndicesAndBadIndicesAreRefused()
    {
        var mesh = new Mesh();
        mesh.Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX, new Vector3(1, 1, 0)];
        mesh.Uv2 = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX, Vector2.One];
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([2, 1, 3], 1);
        // Taken after the valid edits; an unchanged version at the end shows that the refused
        // calls altered nothing.
        var version = mesh.Version;
        Assert.Equal([2, 1, 3], mesh.GetTriangles(1));
        Assert.Equal([0, 1, 2, 2, 1, 3], mesh.Triangles);
        // Three kinds of bad input: index 4 with only vertices 0 to 3, two indices that make no
        // whole triangle, and one colour for four vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 4], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentException>(() => mesh.Colors = [Color.Red]);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.Bounds.Center);
    }
}
