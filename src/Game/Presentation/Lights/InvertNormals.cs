using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// Turns its object's mesh inside out at start: every normal is negated and every triangle's winding reversed, so
/// the mesh is seen and lit from the inside. Works on the object's own copy of the mesh.
/// </summary>
public class InvertNormals : Component
{
    public const string TAG = "InvertNormals: ";

    protected override void OnBegin()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter?.Mesh is not { } mesh) return;

        var normals = mesh.Normals;
        for (var i = 0; i < normals.Length; i++) normals[i] = -normals[i];
        mesh.Normals = normals;

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles) continue;
            var triangles = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
                (triangles[t], triangles[t + 1]) = (triangles[t + 1], triangles[t]);
            mesh.SetTriangles(triangles, s);
        }
    }
}
