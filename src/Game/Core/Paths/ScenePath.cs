using System.Numerics;
using Our.Engine;

namespace Our.Game.Core.Paths;

/// <summary>
/// A route through the scene: keypoint objects below the path object, baked into a <see cref="ScenePathData"/>
/// whose curves give a position and a rotation for any distance travelled. At run time only the baked data and
/// the path object's position are read; the rest are authoring tools run from the editor.
/// </summary>
public class ScenePath : Component
{
    public const string TAG = "ScenePath: ";

    public string _PathName = "main";
    public ScenePathData? _PathData;
    public bool _Looped;
    public bool _VisualizePath;
    public bool _AlwaysVisualizePath;
    public int _VisualizationDetail = 4;

    /// <summary>The keypoints as last collected.</summary>
    public List<ScenePathKeypoint> _Keypoints = new();

    private static readonly Color RouteColor = new(0f, 1f, 0f, 1f);
    private static readonly Color IdleColor = new(0f, 1f, 1f, 0.25f);
    private static readonly Color SelectedColor = new(0f, 1f, 0f, 0.5f);

    public string PathName
    {
        get => _PathName;
        set => _PathName = value;
    }

    public ScenePathData? PathData
    {
        get => _PathData;
        set => _PathData = value;
    }

    public bool Looped
    {
        get => _Looped;
        set => _Looped = value;
    }

    // ---- evaluation ----

    /// <summary>World position at a distance: the baked offset plus the path object's world position (its rotation is not applied).</summary>
    public Vector3 EvaluatePosition(float distance)
    {
        var offset = _PathData is null ? Vector3.Zero : _PathData.GetPositionAt(distance);
        return offset + Transform.Position;
    }

    /// <summary>World rotation at a distance (the baked components, not normalised).</summary>
    public Quaternion EvaluateRotation(float distance) =>
        _PathData is null ? Quaternion.Identity : _PathData.GetRotationAt(distance);

    /// <summary>The distance of the last baked key: the last keypoint's, or the closing distance of a looped path.</summary>
    public float GetPathLength() => _PathData?.Length ?? 0f;

    // ---- authoring ----

    /// <summary>Collects the active keypoints in hierarchy order and measures their distances along the route.</summary>
    public void UpdateKeypoints()
    {
        _Keypoints = GetComponentsInChildren<ScenePathKeypoint>();
        if (_Keypoints.Count < 2) return;
        var previous = Transform.Position;
        var distance = 0f;
        foreach (var kp in _Keypoints)
        {
            var pos = kp.Transform.Position;
            distance += Vector3.Distance(previous, pos);
            kp._Distance = distance;
            previous = pos;
        }
    }

    /// <summary>Bakes the keypoints into the data asset.</summary>
    public void UpdatePathData()
    {
        var data = _PathData;
        if (data is null)
        {
            Debug.LogError(TAG + "No path data!");
            return;
        }
        Transform.LocalScale = Vector3.One;
        UpdateKeypoints();
        var n = _Keypoints.Count;
        if (n < 2)
        {
            Debug.LogWarning(TAG + "At least 2 path keypoints are required for a path.");
            return;
        }

        var keyCount = n + 1 + (_Looped ? 1 : 0);
        var distances = new float[keyCount];
        var positions = new Vector3[keyCount];
        var rotations = new Quaternion[keyCount];

        var pathRotation = Transform.Rotation;
        distances[0] = 0f;
        positions[0] = Vector3.Zero;
        rotations[0] = pathRotation;
        for (var i = 0; i < n; i++)
        {
            var kp = _Keypoints[i];
            distances[i + 1] = kp._Distance;
            positions[i + 1] = Transform.InverseTransformPoint(kp.Transform.Position);
            rotations[i + 1] = kp.Transform.Rotation;
        }
        if (_Looped)
        {
            var last = _Keypoints[n - 1];
            distances[n + 1] = last._Distance + Vector3.Distance(last.Transform.Position, Transform.Position);
            positions[n + 1] = Vector3.Zero;
            rotations[n + 1] = pathRotation;
        }

        var curves = data.Curves;
        var keys = new Keyframe[7][];
        for (var c = 0; c < 7; c++) keys[c] = new Keyframe[keyCount];
        data._RotationKeys = new List<Quaternion>(keyCount);
        for (var k = 0; k < keyCount; k++)
        {
            var d = distances[k];
            var p = positions[k];
            var r = rotations[k];
            keys[0][k] = new Keyframe(d, p.X);
            keys[1][k] = new Keyframe(d, p.Y);
            keys[2][k] = new Keyframe(d, p.Z);
            keys[3][k] = new Keyframe(d, r.X);
            keys[4][k] = new Keyframe(d, r.Y);
            keys[5][k] = new Keyframe(d, r.Z);
            keys[6][k] = new Keyframe(d, r.W);
            data._RotationKeys.Add(r);
        }
        var wrap = _Looped ? WrapMode.Loop : WrapMode.Clamp;
        for (var c = 0; c < 7; c++)
        {
            curves[c].keys = keys[c];
            curves[c].preWrapMode = wrap;
            curves[c].postWrapMode = wrap;
        }
        data._Looped = _Looped;
        data._RelevantKeysNum = n;
    }

    /// <summary>Adds a keypoint that continues the route with the step of its last segment.</summary>
    public ScenePathKeypoint CreateKeypoint()
    {
        UpdateKeypoints();
        var count = _Keypoints.Count;
        var obj = new SceneObject("keypoint_" + count);
        obj.Transform.SetParent(Transform, false);
        ResetLocalPlacement(obj.Transform);

        Vector3 local;
        if (count == 0)
        {
            local = new Vector3(0f, 0f, 10f);
        }
        else if (count == 1)
        {
            var only = _Keypoints[0].Transform;
            local = only.LocalPosition + (only.Position - Transform.Position);
        }
        else
        {
            var last = _Keypoints[count - 1].Transform;
            var before = _Keypoints[count - 2].Transform;
            local = last.LocalPosition + (last.Position - before.Position);
        }
        obj.Transform.LocalPosition = local;

        var kp = obj.AddComponent<ScenePathKeypoint>();
        _Keypoints.Add(kp);
        return kp;
    }

    /// <summary>Replaces the keypoint objects by ones made from the baked keys.</summary>
    public void RebuildKeypoints()
    {
        var data = _PathData;
        if (data is null || data._Path_X.length == 0) return;

        foreach (var kp in GetComponentsInChildren<ScenePathKeypoint>(true))
        {
            if (!IsAlive(kp) || kp.SceneObject == SceneObject) continue;
            DestroyImmediate(kp.SceneObject);
        }
        _Looped = data._Looped;
        _Keypoints.Clear();

        var keyCount = data._Path_X.length;
        for (var i = 1; i <= data._RelevantKeysNum && i < keyCount; i++)
        {
            var obj = new SceneObject("keypoint_" + (i - 1));
            obj.Transform.SetParent(Transform, false);
            ResetLocalPlacement(obj.Transform);
            obj.Transform.LocalPosition = new Vector3(KeyValue(data._Path_X, i), KeyValue(data._Path_Y, i), KeyValue(data._Path_Z, i));
            obj.Transform.Rotation = new Quaternion(
                KeyValue(data._Path_RX, i), KeyValue(data._Path_RY, i), KeyValue(data._Path_RZ, i), KeyValue(data._Path_RW, i));
            obj.AddComponent<ScenePathKeypoint>();
        }
    }

    /// <summary>Turns every keypoint to face along the route, then bakes again.</summary>
    public void AlignZDirection()
    {
        if (_Keypoints.Count == 0) UpdatePathData();
        var data = _PathData;
        if (data is null || _Keypoints.Count < 2) return;

        // The look-ahead point is taken where evaluation puts it: the baked offset plus the path's world position,
        // so that a path below a moved parent faces along its own route.
        var origin = Transform.Position;
        var lastIndex = _Keypoints.Count - 1;
        for (var i = 0; i <= lastIndex; i++)
        {
            var kp = _Keypoints[i];
            if (!IsAlive(kp)) continue;
            var t = kp.Transform;
            var up = t.Up;
            if (i < lastIndex || _Looped)
            {
                var ahead = data.GetPositionAt(kp._Distance + 1f) + origin;
                t.LookAt(ahead, up);
            }
            else
            {
                var behind = data.GetPositionAt(kp._Distance - 1f) + origin;
                t.LookAt(t.Position + (t.Position - behind), up);
            }
        }
        UpdatePathData();
    }

    // ---- editor drawing ----

    /// <summary>Draws the baked route through <see cref="_VisualizationDetail"/> segments, when visualisation is on.</summary>
    public void VisualizePath(Color color)
    {
        if (!EditorGizmos.IsDrawing) return;
        if (!_VisualizePath || _VisualizationDetail <= 1 || _PathData is null || _PathData._Path_X.length == 0) return;
        var length = GetPathLength();
        var previous = EvaluatePosition(0f);
        for (var i = 0; i <= _VisualizationDetail; i++)
        {
            var next = EvaluatePosition(length * i / _VisualizationDetail);
            EditorGizmos.DrawLine(previous, next, color);
            previous = next;
        }
    }

    /// <summary>Editor drawing while the path is not selected.</summary>
    public void DrawGizmos()
    {
        if (!EditorGizmos.IsDrawing) return;
        var pos = Transform.Position;
        EditorGizmos.DrawCube(pos, Quaternion.Identity, EditorGizmos.SizeFactor(pos), IdleColor);
        EditorGizmos.DrawIcon(pos, "pathstart", true);
        if (_AlwaysVisualizePath) VisualizePath(RouteColor);
    }

    /// <summary>Editor drawing while the path is selected.</summary>
    public void DrawGizmosSelected()
    {
        if (!EditorGizmos.IsDrawing) return;
        var pos = Transform.Position;
        EditorGizmos.DrawCube(pos, Quaternion.Identity, 2f * EditorGizmos.SizeFactor(pos), SelectedColor);
        EditorGizmos.DrawIcon(pos, "pathstart", true);
        VisualizePath(RouteColor);
    }

    private static float KeyValue(AnimationCurve curve, int index) => index < curve.length ? curve.keys[index].value : 0f;

    private static void ResetLocalPlacement(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
