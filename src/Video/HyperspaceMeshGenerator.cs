/*
 * Builds a mesh of randomly placed quads around the z axis and hands it to the mesh filter on the
 * same object. CreateMesh does all the work when called: it finds or adds the filter, fills the
 * vertex arrays one quad at a time, then copies them into the mesh. The public fields are read at
 * that moment, so a later change to them shows only after another call. Each call draws new random
 * numbers, so the layout depends on the state of the current generator.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Video;

/// <summary>A random cloud of streak quads around the z axis, facing it like the walls of a tunnel: a hyperspace backdrop.</summary>
public class HyperspaceMeshGenerator : Component
{
    public const string TAG = "HyperspaceMeshGenerator: ";

    public int _NumQuads = 1000;
    public Vector3 _Size = Vector3.One;

    /// <summary>How far every quad is pushed away from the axis.</summary>
    public float _CenterHoleSize;

    public float _FaceSize = 1f;

    [NonCopied] public MeshFilter? _MeshFilter;

    public virtual Mesh CreateMesh()
    {
        _MeshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        var mesh = new Mesh("hyperspace");
        _MeshFilter.Mesh = mesh;

        // Each quad owns four vertices and six indices, so 1000 quads take 4000 and 6000. A
        // negative count is treated as zero and gives an empty mesh.
        var n4 = 4 * Math.Max(0, _NumQuads);
        var vertices = new Vector3[n4];
        var normals = new Vector3[n4];
        var colors = new Color[n4];
        var uv = new Vector2[n4];
        var indices = new int[6 * Math.Max(0, _NumQuads)];
        var f = _FaceSize / 2f;
        var h = _CenterHoleSize;
        var random = Rng.Current;

        for (var q = 0; q < _NumQuads; q++)
        {
            var x = (random.Value - 0.5f) * _Size.X;
            var y = (random.Value - 0.5f) * _Size.Y;
            var z = (random.Value - 0.5f) * _Size.Z;
            var w = random.Value;
            var radial = new Vector3(x, y, 0f);
            // The outward direction from the axis. A point exactly on the axis has none, and
            // normalising a zero vector would give NaN, so it gets zero; its quad then collapses
            // to a line along z.
            var n = radial.LengthSquared() > 0f ? Vector3.Normalize(radial) : Vector3.Zero;
            var cx = x + n.X * h;
            var cy = y + n.Y * h;

            var v = 4 * q;
            // The quad spans the tangent (-n.Y, n.X) and the z axis, so its normal is radial. With
            // n = (1, 0), x = 0.3 and a hole size of 2, the centre moves to x = 2.3 and the
            // corners lie at y ± f and z ± f.
            vertices[v] = new Vector3(cx - f * n.Y, cy + f * n.X, z + f);
            vertices[v + 1] = new Vector3(cx + f * n.Y, cy - f * n.X, z + f);
            vertices[v + 2] = new Vector3(cx + f * n.Y, cy - f * n.X, z - f);
            vertices[v + 3] = new Vector3(cx - f * n.Y, cy + f * n.X, z - f);
            for (var i = 0; i < 4; i++) normals[v + i] = n;
            // Red marks the +z end and green the -z end, so the two blend along the streak. Blue
            // holds one random value shared by all four corners, which tells the quads apart.
            colors[v] = colors[v + 1] = new Color(1f, 0f, w, 0f);
            colors[v + 2] = colors[v + 3] = new Color(0f, 1f, w, 0f);
            uv[v] = new Vector2(1f, 1f);
            uv[v + 1] = new Vector2(1f, 0f);
            uv[v + 2] = new Vector2(0f, 0f);
            uv[v + 3] = new Vector2(0f, 1f);

            var ix = 6 * q;
            indices[ix] = v;
            indices[ix + 1] = v + 1;
            indices[ix + 2] = v + 2;
            indices[ix + 3] = v + 2;
            indices[ix + 4] = v + 3;
            indices[ix + 5] = v;
        }

        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Colors = colors;
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
