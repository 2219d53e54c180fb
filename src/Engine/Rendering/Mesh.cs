using System.Numerics;

namespace Our.Engine.Rendering;

/// <summary>How a submesh's indices are read.</summary>
public enum MeshTopology
{
    Triangles,
    Lines,
}

/// <summary>
/// Geometry built at run time: vertex positions with optional normals, colours and two texture-coordinate sets,
/// and one or more submeshes, each an index list drawn with its own material slot. Triangles are front-facing
/// when their corners run clockwise as seen by the viewer (the world is left-handed). Getters return copies;
/// set an array again after editing it. Every change increments <see cref="Version"/> so the backend re-uploads.
/// </summary>
public class Mesh : Asset
{
    internal Vector3[] _vertices = [];
    internal Vector3[] _normals = [];
    internal Color[] _colors = [];
    internal Vector2[] _uv = [];
    internal Vector2[] _uv2 = [];
    internal readonly List<int[]> _submeshes = [[]];
    internal readonly List<MeshTopology> _topologies = [MeshTopology.Triangles];
    private Bounds _bounds;
    private string _name = "";

    public Mesh() { }

    public Mesh(string name)
    {
        _name = name;
    }

    public override string Name => _name.Length > 0 ? _name : base.Name;

    public void SetName(string name) => _name = name;

    /// <summary>Incremented by every change.</summary>
    public int Version { get; private set; }

    /// <summary>Set by the backend: its handle for the uploaded geometry.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Hint that the mesh changes often (the backend may keep its buffers for updates).</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])value.Clone();
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>Per-vertex normals (empty or one per vertex).</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetChannel(ref _normals, value, nameof(Normals));
    }

    /// <summary>Per-vertex colours (empty or one per vertex); drawn multiplied with the material's colour.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set => SetChannel(ref _colors, value, nameof(Colors));
    }

    /// <summary>First texture-coordinate set.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetChannel(ref _uv, value, nameof(Uv));
    }

    /// <summary>Second texture-coordinate set.</summary>
    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set => SetChannel(ref _uv2, value, nameof(Uv2));
    }

    /// <summary>Read-only views for the drawing backend and the ray tests (no copy).</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Vector2> Uv2Span => _uv2;
    public ReadOnlySpan<int> IndexSpan(int submesh) => _submeshes[submesh];

    private void SetChannel<T>(ref T[] field, T[] value, string what)
    {
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{what} needs one value per vertex ({_vertices.Length}), got {value.Length}");
        field = (T[])value.Clone();
        Changed();
    }

    public void SetVertices(IReadOnlyList<Vector3> vertices) => Vertices = vertices.ToArray();
    public void SetNormals(IReadOnlyList<Vector3> normals) => Normals = normals.ToArray();
    public void SetColors(IReadOnlyList<Color> colors) => Colors = colors.ToArray();

    /// <summary>Texture coordinates of set <paramref name="channel"/> (0 or 1).</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> uvs)
    {
        if (channel == 0) Uv = uvs.ToArray();
        else if (channel == 1) Uv2 = uvs.ToArray();
        else throw new ArgumentOutOfRangeException(nameof(channel), "only texture-coordinate sets 0 and 1 exist");
    }

    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(_vertices);
    }

    // ---- submeshes ----

    public int SubMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one submesh");
            while (_submeshes.Count > value)
            {
                _submeshes.RemoveAt(_submeshes.Count - 1);
                _topologies.RemoveAt(_topologies.Count - 1);
            }
            while (_submeshes.Count < value)
            {
                _submeshes.Add([]);
                _topologies.Add(MeshTopology.Triangles);
            }
            Changed();
        }
    }

    /// <summary>Every submesh's triangles, concatenated; setting makes a single submesh.</summary>
    public int[] Triangles
    {
        get
        {
            var all = new List<int>();
            for (var i = 0; i < _submeshes.Count; i++)
                if (_topologies[i] == MeshTopology.Triangles) all.AddRange(_submeshes[i]);
            return all.ToArray();
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int submesh) =>
        _topologies[CheckSubmesh(submesh)] == MeshTopology.Triangles ? (int[])_submeshes[submesh].Clone() : [];

    public int[] GetIndices(int submesh) => (int[])_submeshes[CheckSubmesh(submesh)].Clone();

    public MeshTopology GetTopology(int submesh) => _topologies[CheckSubmesh(submesh)];

    /// <summary>Sets the triangles of <paramref name="submesh"/> (three indices per triangle, clockwise front).</summary>
    public void SetTriangles(IReadOnlyList<int> triangles, int submesh) => SetIndices(triangles, MeshTopology.Triangles, submesh);

    public void SetIndices(IReadOnlyList<int> indices, MeshTopology topology, int submesh)
    {
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (submesh >= _submeshes.Count) SubMeshCount = submesh + 1;
        var per = topology == MeshTopology.Triangles ? 3 : 2;
        if (indices.Count % per != 0)
            throw new ArgumentException($"the index count {indices.Count} is not a multiple of {per}", nameof(indices));
        var arr = indices.ToArray();
        foreach (var i in arr)
        {
            if (i < 0 || i >= _vertices.Length)
                throw new ArgumentException($"index {i} is outside the {_vertices.Length} vertices", nameof(indices));
        }
        _submeshes[submesh] = arr;
        _topologies[submesh] = topology;
        Changed();
    }

    private int CheckSubmesh(int submesh)
    {
        if (submesh < 0 || submesh >= _submeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"the mesh has {_submeshes.Count} submeshes");
        return submesh;
    }

    // ---- derived data ----

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Normals from the triangles: each vertex gets the area-weighted average of its faces' front normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var s = 0; s < _submeshes.Count; s++)
        {
            if (_topologies[s] != MeshTopology.Triangles) continue;
            var idx = _submeshes[s];
            for (var t = 0; t + 2 < idx.Length; t += 3)
            {
                var face = FaceNormal(_vertices[idx[t]], _vertices[idx[t + 1]], _vertices[idx[t + 2]]);
                n[idx[t]] += face;
                n[idx[t + 1]] += face;
                n[idx[t + 2]] += face;
            }
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        _normals = n;
        Changed();
    }

    /// <summary>The front normal of a clockwise triangle, scaled by twice its area.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _colors = [];
        _uv = [];
        _uv2 = [];
        _submeshes.Clear();
        _topologies.Clear();
        _submeshes.Add([]);
        _topologies.Add(MeshTopology.Triangles);
        _bounds = default;
        Changed();
    }

    /// <summary>A deep copy (a new asset).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(_name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _colors = (Color[])_colors.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _bounds = _bounds,
        };
        m._submeshes.Clear();
        m._topologies.Clear();
        foreach (var s in _submeshes) m._submeshes.Add((int[])s.Clone());
        m._topologies.AddRange(_topologies);
        return m;
    }

    /// <summary>Marks the mesh changed after its data was edited through the internal arrays.</summary>
    public void MarkChanged() => Changed();

    private void Changed() => Version++;
}
