using Our.Engine;

namespace Our.Game.Core.Paths;

/// <summary>One authored point of a <see cref="ScenePath"/>; its object sits below the path object.</summary>
public class ScenePathKeypoint : Component
{
    public const string TAG = "ScenePathKeypoint: ";

    /// <summary>Distance along the route from the path's origin, measured when the path collects its keypoints.</summary>
    public float _Distance;

    /// <summary>Re-bake the path while this keypoint is selected in the editor.</summary>
    public bool _DynamicPathUpdates;

    public float Distance => _Distance;

    private static readonly Color IdleColor = new(0f, 1f, 1f, 0.25f);
    private static readonly Color SelectedColor = new(0f, 1f, 0f, 0.5f);
    private static readonly Color DynamicRouteColor = new(0f, 0.5f, 0f, 1f);

    /// <summary>Editor drawing while the keypoint is not selected.</summary>
    public void DrawGizmos()
    {
        if (!EditorGizmos.IsDrawing) return;
        var s = EditorGizmos.SizeFactor(Transform.Position);
        EditorGizmos.DrawIcon(Transform.Position, "keypoint", true);
        EditorGizmos.DrawCube(Transform.Position, Transform.Rotation, s, IdleColor);
    }

    /// <summary>Editor drawing while the keypoint is selected; re-bakes its path when dynamic updates are on.</summary>
    public void DrawGizmosSelected()
    {
        if (!EditorGizmos.IsDrawing) return;
        if (_DynamicPathUpdates && GetComponentInParent<ScenePath>(true) is { } path)
        {
            path.UpdatePathData();
            path.VisualizePath(DynamicRouteColor);
        }
        var pos = Transform.Position;
        var s = EditorGizmos.SizeFactor(pos);
        EditorGizmos.DrawIcon(pos, "keypoint", false);
        EditorGizmos.DrawCube(pos, Transform.Rotation, 2f * s, SelectedColor);
        EditorGizmos.DrawLine(pos, pos + Transform.Right * (4f * s), new Color(1f, 0f, 0f, 1f));
        EditorGizmos.DrawLine(pos, pos + Transform.Up * (4f * s), new Color(0f, 1f, 0f, 1f));
        EditorGizmos.DrawLine(pos, pos + Transform.Forward * (4f * s), new Color(0f, 0f, 1f, 1f));
    }
}
