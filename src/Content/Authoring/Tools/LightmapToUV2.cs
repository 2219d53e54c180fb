using System.Globalization;
using System.Numerics;
using Our;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Content.Authoring.Tools;

/// <summary>
/// Authoring: prepares a lightmapped mesh for a second life as unlit content. Drops the triangles that face
/// straight down and bakes the renderer's lightmap area into the second texture-coordinate set; storing the result
/// under <see cref="GetGeneratedMeshName"/> in <see cref="_GeneratedMeshPath"/> is the authoring environment's step.
/// </summary>
public class LightmapToUV2 : Component
{
    public const string TAG = "LightmapToUV2: ";

    /// <summary>Above this dot product with straight down a vertex normal counts as facing down (about 2.56 degrees).</summary>
    public const float DownFaceDot = 0.999f;

    public string _GeneratedMeshPostfix = "_fl";
    public string _GeneratedMeshPath = "Assets/Models/Generated/";

    /// <summary>The shared mesh of the object's mesh filter.</summary>
    public Mesh? GetMesh() => GetComponent<MeshFilter>()?.SharedMesh;

    public string GetGeneratedMeshName() => SceneObject.Name + _GeneratedMeshPostfix;

    /// <summary>The mesh's triangle indices without the triangles whose three vertex normals all point straight down.</summary>
    public int[] GenerateTrianglesWithoutDownfaces(Mesh sourceMesh)
    {
        var indices = sourceMesh.Triangles;
        var normals = sourceMesh.Normals;
        var kept = new List<int>(indices.Length);
        var removed = 0;
        for (var i = 0; i < indices.Length - 2; i += 3)
        {
            if (FacesDown(normals, indices[i]) && FacesDown(normals, indices[i + 1]) && FacesDown(normals, indices[i + 2]))
            {
                removed++;
                continue;
            }
            kept.Add(indices[i]);
            kept.Add(indices[i + 1]);
            kept.Add(indices[i + 2]);
        }
        Debug.Log(TAG + " Num faces removed: " + removed.ToString(CultureInfo.InvariantCulture));
        return kept.ToArray();
    }

    /// <summary>The mesh's second texture coordinates moved into the renderer's area of the lightmap.</summary>
    public Vector2[] GatherCurrentLightmapUVs()
    {
        var uv2 = GetMesh()?.Uv2 ?? [];
        var so = GetComponent<MeshRenderer>()?.LightmapScaleOffset ?? new Vector4(1f, 1f, 0f, 0f);
        for (var i = 0; i < uv2.Length; i++) uv2[i] = new Vector2(so.Z + so.X * uv2[i].X, so.W + so.Y * uv2[i].Y);
        return uv2;
    }

    private static bool FacesDown(Vector3[] normals, int index) =>
        index < normals.Length && Vector3.Dot(normals[index], -Vector3.UnitY) > DownFaceDot;
}
