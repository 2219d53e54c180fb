using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Game.Core;

/// <summary>Scene-node helpers.</summary>
public static class TransformExtensions
{
    public const string TAG = "TransformExtensions: ";

    /// <summary>Local position zero, local rotation identity, local scale one.</summary>
    public static void Reset(this Transform target)
    {
        target.LocalPosition = Vector3.Zero;
        target.LocalRotation = Quaternion.Identity;
        target.LocalScale = Vector3.One;
    }

    /// <summary>The node as a UI rect; none (with an error) for any other node.</summary>
    public static RectTransform? GetRectTransform(this Transform? t)
    {
        if (t is RectTransform rect) return rect;
        Debug.LogError(TAG + "This is not a RectTransform: " + (t is null ? "null" : t.SceneObject.Name));
        return null;
    }

    /// <summary>Destroys the scene object of every child at the end of the frame.</summary>
    public static void DestroyAllChildren(this Transform target)
    {
        foreach (var child in target.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
    }

    /// <summary>A UI rect's world centre (its screen position on screen-space canvases); for any other node the
    /// main camera's screen point of its position, zero without a main camera.</summary>
    public static Vector3 GetScreenPosition(this Transform transform)
    {
        if (transform is RectTransform rect) return rect.CalculateWorldCenterPoint();
        var camera = Camera.Main;
        return camera is null ? Vector3.Zero : camera.WorldToScreenPoint(transform.Position);
    }
}

/// <summary>UI-rect helpers.</summary>
public static class RectTransformExtensions
{
    /// <summary>The world point of the rect's centre.</summary>
    public static Vector3 CalculateWorldCenterPoint(this RectTransform transform) =>
        transform.NormalizedToWorld(Vector2Extensions.half);

    /// <summary>The press position in the rect's local space divided by its size: the offset from the pivot in rect sizes.</summary>
    public static Vector2 GetNormalizedPressPosition(this RectTransform transform, PointerEventData data)
    {
        transform.ScreenPointToLocalPoint(data.PressPosition, data.PressEventCamera, out var local);
        var size = transform.Rect.Size;
        return new Vector2(size.X != 0f ? local.X / size.X : 0f, size.Y != 0f ? local.Y / size.Y : 0f);
    }

    /// <summary>The anchored position that puts the rect under the press position.</summary>
    public static Vector2 GetAnchoredPositionFromPressPosition(this RectTransform transform, PointerEventData data)
    {
        if (transform.Parent.GetRectTransform() is not { } parent) return Vector2.Zero;
        parent.ScreenPointToLocalPoint(data.PressPosition, data.PressEventCamera, out var local);
        var size = parent.Rect.Size;
        var anchorMin = transform.AnchorMin;
        return local - new Vector2(size.X * (anchorMin.X - 0.5f), size.Y * (anchorMin.Y - 0.5f));
    }

    /// <summary>Copies minimum anchor, maximum anchor, anchored position and size delta, in this order.</summary>
    public static void CopyRectTransform(this RectTransform transform, RectTransform copyFrom)
    {
        transform.AnchorMin = copyFrom.AnchorMin;
        transform.AnchorMax = copyFrom.AnchorMax;
        transform.AnchoredPosition = copyFrom.AnchoredPosition;
        transform.SizeDelta = copyFrom.SizeDelta;
    }
}
