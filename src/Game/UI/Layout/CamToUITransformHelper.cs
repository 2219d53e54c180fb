using System.Numerics;
using Our.Engine;
using Our.Game.Core;

namespace Our.Game.UI.Layout;

/// <summary>
/// A scene singleton node under the UI that takes a camera's world rotation and reports the roll that leaves
/// relative to its own parent (the VR roll marker reads it every frame). A second helper logs and stays passive.
/// </summary>
public class CamToUITransformHelper : Component
{
    public const string TAG = "CamToUITransformHelper: ";

    public static CamToUITransformHelper? Get() => SingleInstance<CamToUITransformHelper>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<CamToUITransformHelper>.Claim(this, DuplicateRule.StaysPassive(TAG + DuplicateRule.OnObject, LogLevel.Log))) return;
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Copies the camera node's world rotation onto this node.</summary>
    public void SetTransform(Transform cameraTransform) => Transform.Rotation = cameraTransform.Rotation;

    /// <summary>This node's local Euler z angle in degrees, 0 to 360: its roll relative to its parent.</summary>
    public float GetRoll() => Transform.LocalRotation.GetRoll();

    protected override void OnDestroyed()
    {
        SingleInstance<CamToUITransformHelper>.Release(this);
    }
}
