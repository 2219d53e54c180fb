using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// Builds the flat fan of the hit-direction indicator: a disc of unit radius around the object's up axis cut into
/// equal wedge triangles, each with its angle range, drawn with its own copy of the indicator material.
/// </summary>
public class HitDirectionMeshController : Component
{
    public const string TAG = "HitDirectionMeshController: ";

    public const string MaterialPath = "Materials/hud_hit_dir_mat";

    /// <summary>One wedge of the fan.</summary>
    public class TriangleInfo
    {
        /// <summary>Angle range in degrees, clockwise from the object's forward as seen from above.</summary>
        public float angleFrom;
        public float angleTo;

        public int vtxIndex0;
        public int vtxIndex1;
        public int vtxIndex2;
        public int vtxIndex3;
    }

    public int _NumTriangles = 12;

    /// <summary>The mesh this component built.</summary>
    [NonCopied] public Mesh? _Mesh;

    public List<TriangleInfo> _Triangles = new();

    protected override void OnActivated()
    {
        _Mesh = new Mesh("hit_direction_fan");
        GetOrAddComponent<MeshFilter>().Mesh = _Mesh;

        var renderer = GetOrAddComponent<MeshRenderer>();
        var source = Resources.Load<Material>(MaterialPath);
        if (source is not null) renderer.Material = new Material(source);
        else Debug.LogError(TAG + "Material not found: " + MaterialPath);
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        renderer.UseLightProbes = false;
        renderer.UseReflectionProbes = false;

        ReBuildMesh(_NumTriangles);
    }

    /// <summary>Rebuilds the fan with <paramref name="numTriangles"/> wedges (none for 0 or less).</summary>
    public void ReBuildMesh(int numTriangles)
    {
        _Triangles.Clear();
        var n = Math.Max(numTriangles, 0);
        var vertices = new Vector3[3 * n];
        var uv = new Vector2[3 * n];
        var colors = new Color[3 * n];
        var indices = new int[3 * n];
        var step = n > 0 ? 360f / n : 0f;
        for (var k = 0; k < n; k++)
        {
            var from = step * k;
            var to = step * (k + 1);
            var a0 = from * Mathx.Deg2Rad;
            var a1 = to * Mathx.Deg2Rad;
            var v = 3 * k;
            vertices[v] = Vector3.Zero;
            vertices[v + 1] = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            vertices[v + 2] = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            uv[v] = new Vector2(0.5f, 0f);
            uv[v + 1] = new Vector2(1f, 1f);
            uv[v + 2] = new Vector2(0f, 1f);
            colors[v] = colors[v + 1] = colors[v + 2] = Color.White;
            indices[v] = v;
            indices[v + 1] = v + 1;
            indices[v + 2] = v + 2;
            _Triangles.Add(new TriangleInfo { angleFrom = from, angleTo = to });
        }

        _Mesh ??= new Mesh("hit_direction_fan");
        _Mesh.Clear();
        _Mesh.Vertices = vertices;
        _Mesh.Uv = uv;
        _Mesh.Colors = colors;
        _Mesh.SetTriangles(indices, 0);
    }
}
