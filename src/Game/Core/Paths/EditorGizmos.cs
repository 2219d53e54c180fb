using System.Numerics;
using Our.Engine;

namespace Our.Game.Core.Paths;

/// <summary>What the editor draws over the scene: lines, cubes and named icons.</summary>
public interface IEditorGizmoSink
{
    void DrawLine(Vector3 from, Vector3 to, Color color);

    /// <summary>A cube of edge <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    void DrawCube(Vector3 center, Quaternion rotation, float size, Color color);

    /// <summary>A named icon at <paramref name="position"/>; <paramref name="scaled"/> lets it shrink with distance.</summary>
    void DrawIcon(Vector3 position, string name, bool scaled);
}

/// <summary>
/// The editor's drawing layer. The editor installs a <see cref="Sink"/> and tells where its camera is; at run time
/// there is no sink and every drawing call does nothing.
/// </summary>
public static class EditorGizmos
{
    static EditorGizmos()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Sink = null;
            CameraPosition = null;
        });
    }

    public static IEditorGizmoSink? Sink { get; set; }

    /// <summary>The editor camera's world position, none without an editor camera.</summary>
    public static Vector3? CameraPosition { get; set; }

    public static bool IsDrawing => Sink is not null;

    /// <summary>Handle size at a point: 1.5 × (squared distance to the editor camera)^(1/8), 1 without a camera.</summary>
    public static float SizeFactor(Vector3 position)
    {
        if (CameraPosition is not { } cam) return 1f;
        return 1.5f * MathF.Pow(Vector3.DistanceSquared(cam, position), 0.125f);
    }

    public static void DrawLine(Vector3 from, Vector3 to, Color color) => Sink?.DrawLine(from, to, color);

    public static void DrawCube(Vector3 center, Quaternion rotation, float size, Color color) =>
        Sink?.DrawCube(center, rotation, size, color);

    public static void DrawIcon(Vector3 position, string name, bool scaled) => Sink?.DrawIcon(position, name, scaled);
}
