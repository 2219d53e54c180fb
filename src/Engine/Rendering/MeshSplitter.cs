namespace Our.Engine.Rendering;

/// <summary>
/// One drawable piece of a mesh's submesh: the source vertices it uses (piece vertex i is source vertex
/// <see cref="VertexMap"/>[i]) and its triangles as indices into that list.
/// </summary>
public sealed class MeshPiece
{
    public MeshPiece(int submesh, int[] vertexMap, int[] indices)
    {
        Submesh = submesh;
        VertexMap = vertexMap;
        Indices = indices;
    }

    /// <summary>The submesh the piece belongs to.</summary>
    public int Submesh { get; }

    /// <summary>Source vertex of each piece vertex; empty when the piece uses the mesh's vertices unchanged.</summary>
    public int[] VertexMap { get; }

    /// <summary>Triangle indices (three per triangle, the source winding) into the piece's vertices.</summary>
    public int[] Indices { get; }

    /// <summary>True when the piece keeps the mesh's own vertex numbering (the whole mesh fits one piece).</summary>
    public bool UsesAllVertices => VertexMap.Length == 0;
}

/// <summary>
/// Cuts a mesh's triangle submeshes into pieces of at most a given number of vertices, for drawing backends
/// whose index buffers are 16-bit. A mesh that fits keeps one piece per submesh over its own vertices; a larger
/// one gets per submesh the vertices its triangles use, cut into runs of whole triangles, each re-indexed.
/// </summary>
public static class MeshSplitter
{
    /// <summary>The most vertices a 16-bit index buffer can address here.</summary>
    public const int MaxVerticesPerPiece = ushort.MaxValue;

    /// <summary>The pieces of every triangle submesh with at least one triangle (line submeshes are left out).</summary>
    public static List<MeshPiece> Split(Mesh mesh, int maxVertices = MaxVerticesPerPiece)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a piece needs room for one triangle");
        var pieces = new List<MeshPiece>();
        var n = mesh.VertexCount;
        if (n == 0) return pieces;
        int[]? slot = null;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles) continue;
            var idx = mesh.IndexSpan(s);
            var whole = idx.Length - idx.Length % 3;
            if (whole < 3) continue;
            if (n <= maxVertices)
            {
                pieces.Add(new MeshPiece(s, [], idx[..whole].ToArray()));
                continue;
            }
            slot ??= new int[n];
            SplitSubmesh(s, idx[..whole], maxVertices, slot, pieces);
        }
        return pieces;
    }

    private static void SplitSubmesh(int submesh, ReadOnlySpan<int> idx, int maxVertices, int[] slot, List<MeshPiece> into)
    {
        // slot[v] is 1 + v's index in the current piece, 0 while v is not in it.
        var map = new List<int>();
        var indices = new List<int>();
        for (var t = 0; t < idx.Length; t += 3)
        {
            var a = idx[t];
            var b = idx[t + 1];
            var c = idx[t + 2];
            var added = (slot[a] == 0 ? 1 : 0) + (slot[b] == 0 && b != a ? 1 : 0) + (slot[c] == 0 && c != a && c != b ? 1 : 0);
            if (map.Count + added > maxVertices)
            {
                Flush(submesh, map, indices, slot, into);
            }
            indices.Add(Slot(a, map, slot));
            indices.Add(Slot(b, map, slot));
            indices.Add(Slot(c, map, slot));
        }
        Flush(submesh, map, indices, slot, into);
    }

    private static int Slot(int v, List<int> map, int[] slot)
    {
        if (slot[v] == 0)
        {
            map.Add(v);
            slot[v] = map.Count;
        }
        return slot[v] - 1;
    }

    private static void Flush(int submesh, List<int> map, List<int> indices, int[] slot, List<MeshPiece> into)
    {
        if (indices.Count > 0) into.Add(new MeshPiece(submesh, map.ToArray(), indices.ToArray()));
        foreach (var v in map) slot[v] = 0;
        map.Clear();
        indices.Clear();
    }
}
