using System.Numerics;
using Our.Engine;
using Our.Game.Core;

namespace Our.Video;

/// <summary>Turns its node a little about the vertical axis every frame, against the slow yaw drift of head tracking.</summary>
public class CameraHDriftCompensation : Component
{
    public const string TAG = "CameraHDriftCompensation: ";

    /// <summary>The range of the yaw rate, degrees per frame.</summary>
    public MinMaxFloat _DriftCompensationLimits = new(-0.2f, 0.2f, 0f);

    /// <summary>Euler angles in degrees added to the local rotation every frame.</summary>
    [NonCopied] public Vector3 _DriftCompensation;

    /// <summary>The yaw rate at <paramref name="relDriftVal"/> of the way through the limits (not clamped).</summary>
    public void SetDriftCompensation(float relDriftVal) => _DriftCompensation.Y = _DriftCompensationLimits.SetRelative(relDriftVal);

    /// <summary>Puts the node back to no rotation; the rate stays.</summary>
    public void ResetDriftRotation() => Transform.Rotation = Quaternion.Identity;

    protected override void Tick() => Transform.LocalEulerAngles += _DriftCompensation;
}
