using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.Hud;

/// <summary>
/// Shows a HUD element over the scene object it sits on. At its first activation it creates a follower under the
/// content of a <see cref="HUDScreen"/> and spawns the element template inside it; afterwards enabling and
/// disabling the anchor shows and hides the element. The follower and the element belong to the anchor.
/// </summary>
public class HUDWorldSpaceAnchor : Component
{
    public const string TAG = "HUDWorldSpaceAnchor: ";

    /// <summary>How the follower places the element.</summary>
    public enum ETransformType
    {
        /// <summary>Positioned and scaled on the HUD screen from the anchor's projection.</summary>
        ScreenSpace = 0,
        /// <summary>Placed at the anchor in the world, turned toward the camera.</summary>
        WorldSpacePivot = 1,
        /// <summary>Placed at the anchor in the world with the anchor's rotation.</summary>
        WorldSpaceTransform = 2,
    }

    /// <summary>The HUD scale is the node's world scale instead of its local scale.</summary>
    public bool _UseLossyScale;

    /// <summary>ID of the HUD screen to use; empty picks the first screen of the pool.</summary>
    public string _HudScreenId = "";

    /// <summary>A screen-space element is kept inside the UI root and never hidden for being off screen.</summary>
    public bool _ClampToCanvasBounds;

    /// <summary>Inset from the UI root's edges used by the clamping, in UI units (times the local scale).</summary>
    public Vector2 _CanvasBoundsOffset = Vector2.Zero;

    public ETransformType _TransformType = ETransformType.ScreenSpace;

    /// <summary>Template of the HUD element.</summary>
    public SceneObject? _UIPrefab;

    [NonCopied] private SceneObject? _UIPrefabInstance;

    /// <summary>When set, the anchor moves itself every frame to this object's visual centre.</summary>
    public SceneObject? _AlternativePivot;

    /// <summary>Drawing order among the followers of one HUD screen (higher is drawn over lower).</summary>
    public int _SortOrderPriority;

    /// <summary>The element is created hidden.</summary>
    public bool _StartAsInvisible;

    [NonCopied] private bool _FirstStart = true;

    [NonCopied] private Transform? _ScreenSpaceTransform;

    [NonCopied] private readonly Vector3[] _CachedWorldPlanePoints = new Vector3[2];

    /// <summary>The spawned element; none before the first activation.</summary>
    public SceneObject? UIPrefabInstance => _UIPrefabInstance;

    /// <summary>The spawned element. Owners that build their element themselves may hand it in here.</summary>
    public SceneObject? _SpawnedElement
    {
        get => _UIPrefabInstance;
        set => _UIPrefabInstance = value;
    }

    /// <summary>The spawned element; none before the first activation.</summary>
    public SceneObject? SpawnedElement => _UIPrefabInstance;

    public int SortOrderPriority => _SortOrderPriority;

    /// <summary>The follower's node; none before the first activation.</summary>
    public Transform? ScreenSpaceTransform => _ScreenSpaceTransform;

    /// <summary>The clamping inset multiplied by the x and y of the anchor's local scale.</summary>
    public Vector2 CanvasBoundsOffset =>
        new(_CanvasBoundsOffset.X * Transform.LocalScale.X, _CanvasBoundsOffset.Y * Transform.LocalScale.Y);

    // ---- hooks ----

    protected override void OnCreate()
    {
        if (_UIPrefab is null) Debug.LogError(TAG + "HUD prefab is not set on: " + SceneObject.Name);
    }

    protected override void OnActivated()
    {
        if (_ScreenSpaceTransform is null)
        {
            if (_UIPrefab is null) return;
            var follower = CreateScreenSpaceTranformObject();
            if (follower is null) return;
            _ScreenSpaceTransform = follower;
            _UIPrefabInstance = SceneObject.Instantiate(_UIPrefab);
            _UIPrefabInstance.Transform.SetParent(follower, false);
        }
        else if (IsAlive(_ScreenSpaceTransform))
        {
            _ScreenSpaceTransform.SceneObject.SetActive(true);
        }

        if (_FirstStart && _StartAsInvisible)
        {
            _FirstStart = false;
            Enabled = false;
            // Disabling from inside this hook may not deliver the deactivation; hide the follower either way.
            OnDeactivated();
        }
    }

    protected override void OnDeactivated()
    {
        if (IsAlive(_ScreenSpaceTransform)) _ScreenSpaceTransform!.SceneObject.SetActive(false);
    }

    protected override void Tick()
    {
        if (_AlternativePivot is not null && IsAlive(_AlternativePivot))
        {
            var renderer = _AlternativePivot.GetComponent<Renderer>();
            Transform.Position = renderer is not null ? renderer.WorldBounds.Center : _AlternativePivot.Transform.Position;
        }
        if (_TransformType == ETransformType.ScreenSpace) UpdateWorldPlanePosition();
    }

    protected override void OnDestroyed()
    {
        if (IsAlive(_ScreenSpaceTransform)) SceneObject.Destroy(_ScreenSpaceTransform!.SceneObject);
        if (IsAlive(_UIPrefabInstance)) SceneObject.Destroy(_UIPrefabInstance!);
    }

    // ---- element lookups ----

    /// <summary>The first component of kind T in the spawned element, its own object and inactive children included.</summary>
    public T? GetHudComponent<T>() where T : class =>
        IsAlive(_UIPrefabInstance) ? _UIPrefabInstance!.GetComponentInChildren<T>(true) : null;

    /// <summary>The component of kind T registered under the ID inside the spawned element; none for another kind.</summary>
    public T? GetHudComponent<T>(string ID) where T : class =>
        IsAlive(_UIPrefabInstance) ? GUIUtils.GetComponentWithID<T>(_UIPrefabInstance!, ID) : null;

    /// <summary>The first component of kind T in the element of the anchor on that object; none without either.</summary>
    public static T? GetHudComponent<T>(SceneObject anchorObject) where T : class
    {
        if (!IsAlive(anchorObject)) return null;
        var anchor = anchorObject.GetComponent<HUDWorldSpaceAnchor>();
        return anchor is null ? null : anchor.GetHudComponent<T>();
    }

    // ---- placement ----

    /// <summary>The node's world scale when <see cref="_UseLossyScale"/> is set, else its local scale.</summary>
    public Vector3 GetHUDScale() => _UseLossyScale ? Transform.LossyScale : Transform.LocalScale;

    /// <summary>The anchor's world rect as last computed.</summary>
    public void GetWorldSpaceRect(out Vector3 leftBottom, out Vector3 rightTop)
    {
        leftBottom = _CachedWorldPlanePoints[0];
        rightTop = _CachedWorldPlanePoints[1];
    }

    /// <summary>The HUD screen this anchor uses; none (with an error) when the scene has none.</summary>
    public HUDScreen? GetHUDScreen()
    {
        var screen = string.IsNullOrEmpty(_HudScreenId) ? HUDScreen.Get() : HUDScreen.Get(_HudScreenId);
        if (screen is null || !IsAlive(screen))
        {
            Debug.LogError(TAG + "Dynamic HUD screen doesn't exist in scene, HUD will not be shown for: " + SceneObject.Name);
            return null;
        }
        return screen;
    }

    /// <summary>
    /// Where a follower of this priority goes under the HUD screen's content: after the last follower whose
    /// priority is not above it, or first when there is none.
    /// </summary>
    public int GetSiblingIdxFromPriority(int Priority)
    {
        var content = GetHUDScreen()?.GetDataObject();
        return content is null ? 0 : SiblingIndexIn(content.Transform, Priority);
    }

    private static int SiblingIndexIn(Transform content, int priority)
    {
        var children = content.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var follower = children[i].SceneObject.GetComponent<HUDWorldToScreenTransform>();
            if (follower is not null && follower.SortOrderPriority <= priority) return i + 1;
        }
        return 0;
    }

    /// <summary>Creates the follower under the HUD screen's content; none when there is no HUD screen.</summary>
    public Transform? CreateScreenSpaceTranformObject()
    {
        var screen = GetHUDScreen();
        if (screen is null) return null;
        var content = screen.GetDataObject();
        if (content is null) return null;
        var index = SiblingIndexIn(content.Transform, _SortOrderPriority);

        var follower = SceneObject.Create<RectTransform>("screen_transform_" + SceneObject.Name);
        follower.Transform.SetParent(content.Transform, false);
        follower.Transform.Reset();
        follower.Transform.SiblingIndex = index;

        HUDWorldToScreenTransform component;
        if (_TransformType == ETransformType.ScreenSpace)
        {
            component = follower.AddComponent<HUDWorldToScreenTransform>();
        }
        else
        {
            var worldSpace = follower.AddComponent<HUDWorldToScreenWorldSpaceTransform>();
            worldSpace._PivotTransform = _TransformType == ETransformType.WorldSpacePivot;
            component = worldSpace;
        }
        component.WorldSpaceAnchor = this;
        return follower.Transform;
    }

    /// <summary>Recomputes the world rect: the anchor's position plus and minus its HUD scale along the screen diagonal.</summary>
    public void UpdateWorldPlanePosition()
    {
        if (Transform.Parent is null) Debug.LogError(TAG + "Anchor must be a child of another object!");
        var cam = Camera.Main;
        if (cam is null) return;
        var p0 = cam.ScreenToWorldPoint(new Vector3(0f, 0f, 1f));
        var p1 = cam.ScreenToWorldPoint(new Vector3(Screen.Width, Screen.Height, 1f));
        var diagonal = p1 - p0;
        var d = diagonal.LengthSquared() > 0f ? Vector3.Normalize(diagonal) : Vector3.Zero;
        var s = GetHUDScale() * d;
        var position = Transform.Position;
        _CachedWorldPlanePoints[0] = position - s;
        _CachedWorldPlanePoints[1] = position + s;
    }
}
