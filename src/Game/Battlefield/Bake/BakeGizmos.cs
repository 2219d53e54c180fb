using System.Numerics;
using Our.Engine;
using Our.Game.Core.Paths;

namespace Our.Game.Battlefield.Bake;

/// <summary>Drawing helpers of the bake views on top of <see cref="EditorGizmos"/>.</summary>
public static class BakeGizmos
{
    /// <summary>A box of the given edge lengths: the sink's cube when all edges are equal, else its twelve edges.</summary>
    public static void DrawBox(Vector3 center, Quaternion rotation, Vector3 size, Color color)
    {
        if (!EditorGizmos.IsDrawing) return;
        if (size.X == size.Y && size.Y == size.Z)
        {
            EditorGizmos.DrawCube(center, rotation, size.X, color);
            return;
        }
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = center + Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), rotation);
        for (var i = 0; i < 8; i++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) EditorGizmos.DrawLine(c[i], c[i | bit], color);
    }

    /// <summary>Fourth root of the distance from the editor camera, or none without a camera.</summary>
    public static float? CameraDistanceRoot4(Vector3 position) =>
        EditorGizmos.CameraPosition is { } cam ? MathF.Pow(Vector3.Distance(cam, position), 0.25f) : null;
}
