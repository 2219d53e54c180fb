using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Content.Authoring.Tools;

/// <summary>
/// Authoring: fills the object's mesh filter with a cloud of random quads standing in the y-z plane, for particle-
/// like effects drawn by a shader. The mesh is saved with the content.
/// </summary>
public class RandomMeshGenerator : Component
{
    public const string TAG = "RandomMeshGenerator: ";

    public int _NumQuads = 1000;
    public Vector3 _Size = Vector3.One;
    public float _FaceSize = 1f;
    public MeshFilter? _MeshFilter;

    /// <summary>Gives the mesh filter a new mesh of 4 vertices and 6 indices per quad and returns it.</summary>
    public virtual Mesh CreateMesh()
    {
        var n = Math.Max(_NumQuads, 0);
        var half = _FaceSize / 2f;
        var vertices = new Vector3[4 * n];
        var normals = new Vector3[4 * n];
        var colors = new Color[4 * n];
        var uvs = new Vector2[4 * n];
        var indices = new int[6 * n];
        for (var q = 0; q < n; q++)
        {
            var x = (Rng.Value - 0.5f) * _Size.X;
            var y = (Rng.Value - 0.5f) * _Size.Y;
            var z = (Rng.Value - 0.5f) * _Size.Z;
            var v = 4 * q;
            vertices[v] = new Vector3(x, y + half, z + half);
            vertices[v + 1] = new Vector3(x, y - half, z + half);
            vertices[v + 2] = new Vector3(x, y - half, z - half);
            vertices[v + 3] = new Vector3(x, y + half, z - half);
            uvs[v] = new Vector2(1, 1);
            uvs[v + 1] = new Vector2(1, 0);
            uvs[v + 2] = new Vector2(0, 0);
            uvs[v + 3] = new Vector2(0, 1);
            for (var k = 0; k < 4; k++)
            {
                normals[v + k] = Vector3.UnitY;
                colors[v + k] = new Color(1f, 1f, 1f, 0f);
            }
            QuadIndices(indices, q);
        }
        return Fill(vertices, normals, uvs, colors, indices);
    }

    /// <summary>The two triangles of quad q: 4q, 4q+1, 4q+2 and 4q+2, 4q+3, 4q.</summary>
    internal static void QuadIndices(int[] indices, int q)
    {
        var i = 6 * q;
        var v = 4 * q;
        indices[i] = v;
        indices[i + 1] = v + 1;
        indices[i + 2] = v + 2;
        indices[i + 3] = v + 2;
        indices[i + 4] = v + 3;
        indices[i + 5] = v;
    }

    private Mesh Fill(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices) =>
        FillMesh(this, _MeshFilter, vertices, normals, uvs, colors, indices);

    /// <summary>A new mesh with these arrays (submesh 0) and its bounds, handed to the filter (the object's own when none is set).</summary>
    internal static Mesh FillMesh(Component owner, MeshFilter? filter, Vector3[] vertices, Vector3[] normals, Vector2[] uvs,
        Color[] colors, int[] indices)
    {
        var mesh = new Mesh(owner.SceneObject.Name);
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uvs;
        mesh.Colors = colors;
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateBounds();
        var target = filter ?? owner.GetComponent<MeshFilter>();
        if (target is not null) target.SharedMesh = mesh;
        return mesh;
    }
}

/// <summary>
/// Authoring: fills the object's mesh filter with a flat grid of quads for the sprite explosion shader. Each quad's
/// colour carries its centre (x, z) and two values for the shader: a falloff from the grid's centre and a random
/// strength.
/// </summary>
public class SpriteExplosionMeshGenerator : Component
{
    public const string TAG = "SpriteExplosionMeshGenerator: ";

    public int _NumQuadsX = 4;
    public int _NumQuadsY = 4;
    public float _FaceSize = 1f;
    public MeshFilter? _MeshFilter;

    /// <summary>Gives the mesh filter a new grid mesh of NX x NY quads and returns it.</summary>
    public virtual Mesh CreateMesh()
    {
        int nx = Math.Max(_NumQuadsX, 0), ny = Math.Max(_NumQuadsY, 0);
        var f = _FaceSize;
        var half = f / 2f;
        var count = nx * ny;
        var vertices = new Vector3[4 * count];
        var normals = new Vector3[4 * count];
        var colors = new Color[4 * count];
        var uvs = new Vector2[4 * count];
        var indices = new int[6 * count];
        for (var r = 0; r < ny; r++)
        {
            for (var c = 0; c < nx; c++)
            {
                var q = r * nx + c;
                var u = c / (float)nx;
                var v = r / (float)ny;
                var x = Mathx.Lerp(-nx * f / 2f, nx * f / 2f, u) + half;
                var z = Mathx.Lerp(-ny * f / 2f, ny * f / 2f, v) + half;
                var i = 4 * q;
                vertices[i] = new Vector3(x - half, 0, z + half);
                vertices[i + 1] = new Vector3(x + half, 0, z + half);
                vertices[i + 2] = new Vector3(x + half, 0, z - half);
                vertices[i + 3] = new Vector3(x - half, 0, z - half);

                var a = Mathx.Lerp(-0.6f, 0.6f, u);
                var b = Mathx.Lerp(-0.6f, 0.6f, v);
                var d = Mathx.Clamp01(MathF.Sqrt(Sq(1f / ny + b) + Sq(1f / nx + a)));
                var w = Rng.Value;
                var color = new Color(x, z, Sq(1f - d), Sq(0.5f + 0.5f * w));

                uvs[i] = new Vector2(u, v + 1f / ny);
                uvs[i + 1] = new Vector2(u + 1f / nx, v + 1f / ny);
                uvs[i + 2] = new Vector2(u + 1f / nx, v);
                uvs[i + 3] = new Vector2(u, v);
                for (var k = 0; k < 4; k++)
                {
                    normals[i + k] = Vector3.UnitY;
                    colors[i + k] = color;
                }
                RandomMeshGenerator.QuadIndices(indices, q);
            }
        }
        return RandomMeshGenerator.FillMesh(this, _MeshFilter, vertices, normals, uvs, colors, indices);
    }

    private static float Sq(float x) => x * x;
}

/// <summary>Authoring: roughens a mesh's shading by adding random noise to its vertex or face normals.</summary>
public class VertexNormalRandomizer : Component
{
    public const string TAG = "VertexNormalRandomizer: ";

    public Mesh? _Mesh;
    public Vector3 _RandomizationStrength = Vector3.Zero;

    /// <summary>Every normal n becomes normalised(n + noise), a fresh noise vector for each.</summary>
    public Mesh? RandomizeVertexNormals()
    {
        if (_Mesh is null) return null;
        var normals = _Mesh.Normals;
        for (var i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(normals[i] + Noise());
        _Mesh.Normals = normals;
        return _Mesh;
    }

    /// <summary>
    /// Triangle by triangle, in order: the three vertices get the normalised sum of their normals as changed so
    /// far, plus a fresh noise vector, normalised.
    /// </summary>
    public Mesh? RandomizeFaceNormals()
    {
        if (_Mesh is null) return null;
        var normals = _Mesh.Normals;
        var triangles = _Mesh.Triangles;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            var face = Vector3.Normalize(normals[i0] + normals[i1] + normals[i2]);
            var changed = Vector3.Normalize(face + Noise());
            normals[i0] = normals[i1] = normals[i2] = changed;
        }
        _Mesh.Normals = normals;
        return _Mesh;
    }

    private Vector3 Noise() => new(
        (Rng.Value - 0.5f) * _RandomizationStrength.X,
        (Rng.Value - 0.5f) * _RandomizationStrength.Y,
        (Rng.Value - 0.5f) * _RandomizationStrength.Z);
}
