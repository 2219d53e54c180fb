using System.Numerics;
using Our.Engine;
using Our.Game.Presentation;

namespace Our.Video;

/// <summary>
/// The camera of a stereo rig: two eye nodes with a separation and a convergence angle, and a left-right head
/// shake recognised from the yaw of the last second of real time.
/// </summary>
public class VRCameraController : CameraController
{
    public new const string TAG = "VRCameraController: ";
    public const string LeftEyeName = "left_eye";
    public const string RightEyeName = "right_eye";
    private const float HistoryWindowSeconds = 1f;

    public delegate void OnYHeadShakeGestureDelegate();

    /// <summary>One frame of the head-shake history.</summary>
    public struct CameraRotationInfo
    {
        public Quaternion _Rotation;
        public float _Time;
        public float _YRotDiff;
    }

    /// <summary>Raised on a head shake; starts without handlers.</summary>
    public event OnYHeadShakeGestureDelegate? _OnYHeadShake;

    /// <summary>Degrees the yaw must turn each way within the window.</summary>
    public float _YShakeGestureAngleThreshold = 50f;

    [NonCopied] public Transform? _LeftEyeTransform;
    [NonCopied] public Transform? _RightEyeTransform;

    /// <summary>Half the distance between the eyes.</summary>
    public float _DefaultEyeSeparation = 0.032f;

    [NonCopied] public Vector3 _CurrentEyeSeparation;

    /// <summary>Degrees each eye turns inward.</summary>
    public float _DefaultEyeConvergence = 5f;

    [NonCopied] public Vector3 _CurrentEyeConvergence;

    [NonCopied] public List<CameraRotationInfo> _CameraRotationHistory = new(60);

    [NonCopied] public Quaternion _LastCameraRotation = Quaternion.Identity;

    public bool HasHeadShakeSubscribers => _OnYHeadShake is not null;

    protected override void OnCreate()
    {
        base.OnCreate();
        _CurrentEyeSeparation = new Vector3(_DefaultEyeSeparation, 0f, 0f);
        _CurrentEyeConvergence = new Vector3(0f, _DefaultEyeConvergence, 0f);
        _LeftEyeTransform = CreateEye(LeftEyeName);
        _RightEyeTransform = CreateEye(RightEyeName);
        _LastCameraRotation = Transform.Rotation;
    }

    private Transform CreateEye(string name)
    {
        var eye = new SceneObject(name);
        eye.Transform.SetParent(Transform, worldPositionStays: false);
        ResetLocal(eye.Transform);
        return eye.Transform;
    }

    private static void ResetLocal(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Puts both eyes at their separation and convergence, mirrored in their local z axis.</summary>
    public void ResetTransforms()
    {
        if (_LeftEyeTransform is { } left)
        {
            ResetLocal(left);
            left.LocalEulerAngles = _CurrentEyeConvergence;
            left.LocalPosition = -_CurrentEyeSeparation;
            left.LocalScale = new Vector3(1f, 1f, -1f);
        }
        if (_RightEyeTransform is { } right)
        {
            ResetLocal(right);
            right.LocalEulerAngles = -_CurrentEyeConvergence;
            right.LocalPosition = _CurrentEyeSeparation;
            right.LocalScale = new Vector3(1f, 1f, -1f);
        }
    }

    protected override void Tick()
    {
        var r = Transform.Rotation;
        var t = Time.RealtimeSinceStartup;
        // Each yaw is mapped to -180..180; the difference is not wrapped again.
        var d = SignedYaw(r) - SignedYaw(_LastCameraRotation);
        _CameraRotationHistory.Add(new CameraRotationInfo { _Rotation = r, _Time = t, _YRotDiff = d });

        float right = 0f, left = 0f;
        for (var i = _CameraRotationHistory.Count - 1; i >= 0; i--)
        {
            var entry = _CameraRotationHistory[i];
            if (entry._Time + HistoryWindowSeconds < t)
            {
                _CameraRotationHistory.RemoveAt(i);
                continue;
            }
            if (entry._YRotDiff > 0f) right += entry._YRotDiff;
            else left += entry._YRotDiff;
        }
        _LastCameraRotation = Transform.Rotation;

        if (_OnYHeadShake is not null && MathF.Abs(right) > _YShakeGestureAngleThreshold && MathF.Abs(left) > _YShakeGestureAngleThreshold)
        {
            _OnYHeadShake();
            _CameraRotationHistory.Clear();
        }
    }

    private static float SignedYaw(Quaternion q)
    {
        var y = Mathx.ToEuler(q).Y;
        return y > 180f ? y - 360f : y;
    }

    protected override void OnDestroyed()
    {
        _OnYHeadShake = null;
        base.OnDestroyed();
    }
}
