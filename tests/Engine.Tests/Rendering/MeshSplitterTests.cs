/*
 * Checks that MeshSplitter cuts a mesh into pieces under a vertex limit without losing or
 * reordering triangles. Grid builds meshes of predictable size, and SourceTriangles maps each
 * piece's local indices back through its VertexMap so they can be compared with the source
 * submesh. The cases cover meshes over the limit, a mesh that just fits, a small submesh inside a
 * large mesh, and the empty and refused inputs.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Tests.Rendering;

public sealed class MeshSplitterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A grid of (cols + 1) x (rows + 1) vertices, two triangles per cell, cells split over submeshes by row.</summary>
    private static Mesh Grid(int cols, int rows, int submeshes = 1)
    {
        // Vertices are numbered row by row: the one at (x, y) has index y * (cols + 1) + x.
        var verts = new Vector3[(cols + 1) * (rows + 1)];
        for (var y = 0; y <= rows; y++)
        for (var x = 0; x <= cols; x++)
            verts[y * (cols + 1) + x] = new Vector3(x, y, 0);
        var mesh = new Mesh("grid") { Vertices = verts };
        var lists = Enumerable.Range(0, submeshes).Select(_ => new List<int>()).ToArray();
        for (var y = 0; y < rows; y++)
        for (var x = 0; x < cols; x++)
        {
            var i = y * (cols + 1) + x;
            // Integer division deals the rows out in consecutive bands: 10 rows over 3 submeshes
            // gives rows 0-3, 4-6 and 7-9.
            var list = lists[y * submeshes / rows];
            // Two triangles share the diagonal from i to the vertex up and to the right, and both
            // wind the same way.
            list.AddRange([i, i + cols + 1, i + cols + 2, i + cols + 2, i + 1, i]);
        }
        for (var s = 0; s < submeshes; s++) mesh.SetTriangles(lists[s], s);
        return mesh;
    }

    /// <summary>The pieces' triangles in source vertex numbers, per submesh, in order.</summary>
    private static Dictionary<int, List<int>> SourceTriangles(List<MeshPiece> pieces) =>
        pieces.GroupBy(p => p.Submesh).ToDictionary(g => g.Key,
            g => g.SelectMany(p => p.Indices.Select(i => p.UsesAllVertices ? i : p.VertexMap[i])).ToList());

    /// <summary>
    /// A limit of 3 is the tightest case, leaving room for a single triangle's vertices. The last
    /// row uses the splitter's own default-sized limit on a grid of 300 x 240 vertices.
    /// </summary>
    [Theory]
    // cols, rows, submeshes, max vertices per piece
    [InlineData(10, 10, 1, 40)]
    [InlineData(10, 10, 3, 40)]
    [InlineData(7, 5, 2, 3)]
    [InlineData(299, 239, 1, MeshSplitter.MaxVerticesPerPiece)] // 72,000 vertices
    public void PiecesStayUnderTheLimitAndKeepEveryTriangleInOrder(int cols, int rows, int submeshes, int max)
    {
        var mesh = Grid(cols, rows, submeshes);
        // Guards the test data: a mesh within the limit would keep its own vertices and fail the
        // checks below for the wrong reason.
        Assert.True(mesh.VertexCount > max);

        var pieces = MeshSplitter.Split(mesh, max);

        Assert.True(pieces.Count > submeshes, "a mesh over the limit must be cut");
        foreach (var p in pieces)
        {
            Assert.False(p.UsesAllVertices);
            Assert.InRange(p.VertexMap.Length, 3, max);
            // A vertex shared by triangles of one piece must be stored once in its map.
            Assert.Equal(p.VertexMap.Length, p.VertexMap.Distinct().Count());
            Assert.Equal(0, p.Indices.Length % 3);
            Assert.All(p.Indices, i => Assert.InRange(i, 0, p.VertexMap.Length - 1));
            // Every vertex a piece carries is used by one of its triangles.
            Assert.Equal(p.VertexMap.Length, p.Indices.Distinct().Count());
        }
        var back = SourceTriangles(pieces);
        // Joining the pieces of a submesh in order must give back its exact index list, so winding
        // and draw order survive the cut.
        for (var s = 0; s < submeshes; s++) Assert.Equal(mesh.GetTriangles(s), back[s]);
        // Pieces come submesh by submesh.
        Assert.Equal(pieces.Select(p => p.Submesh).OrderBy(s => s), pieces.Select(p => p.Submesh));
    }

    [Fact]
    public void MeshThatFitsKeepsOnePiecePerTriangleSubmeshOverItsOwnVertices()
    {
        var mesh = Grid(4, 4, 2);
        // The grid has 5 x 5 = 25 vertices, exactly the limit used below, so this also pins the
        // limit as inclusive.
        mesh.SubMeshCount = 4;
        mesh.SetIndices([0, 1, 1, 2], MeshTopology.Lines, 2); // lines are not drawn as triangles
        // submesh 3 stays empty

        var pieces = MeshSplitter.Split(mesh, 25);

        // Neither the line submesh nor the empty one yields a piece.
        Assert.Equal([0, 1], pieces.Select(p => p.Submesh));
        Assert.All(pieces, p => Assert.True(p.UsesAllVertices));
        Assert.Equal(mesh.GetTriangles(0), pieces[0].Indices);
        Assert.Equal(mesh.GetTriangles(1), pieces[1].Indices);
    }

    [Fact]
    public void SmallSubmeshOfALargeMeshGetsOnlyTheVerticesItUses()
    {
        var mesh = Grid(300, 240, 1); // 72,541 vertices
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([70000, 5, 123, 123, 5, 70000], 1);

        var pieces = MeshSplitter.Split(mesh).Where(p => p.Submesh == 1).ToList();

        var piece = Assert.Single(pieces);
        // Local numbers follow first use: 70000 becomes 0, 5 becomes 1 and 123 becomes 2. The
        // second triangle, 123, 5, 70000, therefore reads 2, 1, 0.
        Assert.Equal([70000, 5, 123], piece.VertexMap);
        Assert.Equal([0, 1, 2, 2, 1, 0], piece.Indices);
    }

    [Fact]
    public void EmptyMeshHasNoPiecesAndALimitBelowOneTriangleIsRefused()
    {
        Assert.Empty(MeshSplitter.Split(new Mesh()));
        // A triangle needs three vertices, so a limit of 2 could never be met.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSplitter.Split(Grid(2, 2), 2));
    }
}
