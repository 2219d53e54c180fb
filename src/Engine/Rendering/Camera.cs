using System.Numerics;
using Our.Engine.Physics;

namespace Our.Engine.Rendering;

/// <summary>What a camera does with its target before drawing the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>Clears colour (to <see cref="Camera.BackgroundColor"/>) and depth.</summary>
    SolidColor,
    /// <summary>Clears depth only: draws over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene. Perspective (vertical field of view) or orthographic (half height), drawn into the window
/// or into a <see cref="RenderTexture"/>, into the part of its target given by the normalised viewport
/// <see cref="Rect"/>. Cameras draw in ascending <see cref="Depth"/>; cameras with a target texture draw before
/// the others. Only objects whose layer is in <see cref="CullingMask"/> are drawn.
///
/// Coordinates: screen points are in pixels of the target (the window, or the render texture), origin at the
/// bottom-left corner, +y up; z is the distance in world units in front of the camera (along its forward).
/// Viewport points are the same with x and y normalised to 0..1 over the camera's rect. Camera (view) space
/// looks along +Z, with +X right and +Y up, like the world.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly LiveSet<Camera> Live = new();
    private static readonly List<Camera> Sorted = new();
    private static int _sortedVersion = -1;

    private float _fieldOfView = 60f;
    private bool _orthographic;
    private float _orthographicSize = 5f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _depth;
    private Rect _rect = new(0, 0, 1, 1);
    private float? _aspect;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1e-3f, 179f);
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the height of the view in world units (orthographic cameras).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = value;
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = value;
    }

    /// <summary>Draw order: lower first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            Live.Touch();
        }
    }

    /// <summary>Layers drawn by this camera (bit mask).</summary>
    public int CullingMask { get; set; } = Layers.Everything;

    /// <summary>Index of the display this camera draws on (0: the main display, the only one on the desktop).</summary>
    public int TargetDisplay { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Part of the target drawn into, normalised (0..1, origin bottom-left).</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>
    /// Raised by the backend once the camera's picture is in its target, image effects
    /// (<see cref="IPostProcessImage"/>) included.
    /// </summary>
    public event Action<Camera>? AfterDraw;

    /// <summary>Raised by the backend; not part of the copy of an object.</summary>
    public void RaiseAfterDraw() => AfterDraw?.Invoke(this);

    [NonCopied] private readonly List<IPostProcessImage> _effects = new();

    /// <summary>The live image effects on the camera's object, in component order.</summary>
    public void GetPostProcessEffects(List<IPostProcessImage> effects)
    {
        effects.Clear();
        SceneObject.GetComponents(effects);
        effects.RemoveAll(e => e is not Component { IsLive: true });
    }

    /// <summary>True when a live image effect is on the camera's object.</summary>
    public bool HasPostProcessing
    {
        get
        {
            GetPostProcessEffects(_effects);
            var any = _effects.Count > 0;
            _effects.Clear();
            return any;
        }
    }

    /// <summary>
    /// Runs the camera's image effects (called by the backend after the camera drew its scene into
    /// <paramref name="source"/>): the first effect reads <paramref name="source"/>, each next one reads what the
    /// previous one wrote, and the last one writes <paramref name="destination"/>. The images in between are
    /// temporary render textures the size of the source, given back as soon as the next effect is done with them.
    /// An effect that throws is logged and replaced by a copy. Without effects the source is copied. Returns the
    /// number of effects run.
    /// </summary>
    public int RenderPostProcessing(RenderTexture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var effects = new List<IPostProcessImage>();
        GetPostProcessEffects(effects);
        if (effects.Count == 0)
        {
            Graphics.Blit(source, destination);
            return 0;
        }
        var current = source;
        try
        {
            for (var i = 0; i < effects.Count; i++)
            {
                var last = i == effects.Count - 1;
                var next = last ? destination : RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
                try
                {
                    effects[i].OnPostProcessImage(current, next);
                }
                catch (Exception e)
                {
                    Log.Exception($"image effect {effects[i].GetType().Name} on {SceneObject.Name}: {e}");
                    Graphics.Blit(current, next);
                }
                if (!ReferenceEquals(current, source)) RenderTexture.ReleaseTemporary(current);
                current = next;
            }
        }
        finally
        {
            if (!ReferenceEquals(current, source) && !ReferenceEquals(current, destination)) RenderTexture.ReleaseTemporary(current);
        }
        return effects.Count;
    }

    /// <summary>Size of the target in pixels: the render texture's, else the window's.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels of the target (origin bottom-left).</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            var x0 = Math.Clamp(_rect.x, 0f, 1f) * size.X;
            var y0 = Math.Clamp(_rect.y, 0f, 1f) * size.Y;
            var x1 = Math.Clamp(_rect.x + _rect.width, 0f, 1f) * size.X;
            var y1 = Math.Clamp(_rect.y + _rect.height, 0f, 1f) * size.Y;
            return Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
        set
        {
            var size = TargetSize;
            _rect = new Rect(value.x / size.X, value.y / size.Y, value.width / size.X, value.height / size.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.width);
    public int PixelHeight => (int)MathF.Round(PixelRect.height);

    /// <summary>Width over height of the viewport, unless set explicitly.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>Back to the aspect of the viewport.</summary>
    public void ResetAspect() => _aspect = null;

    // ---- registry ----

    /// <summary>The first live camera tagged "MainCamera" (in draw order), or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras)
                if (c.SceneObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Every live camera, in draw order (ascending depth; equal depths in the order they became live).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            if (_sortedVersion != Live.Version || Sorted.Count != Live.Count)
            {
                Sorted.Clear();
                Sorted.AddRange(Live.Items);
                // Stable: order by depth, then by when the camera became live.
                var index = new Dictionary<Camera, int>(Sorted.Count);
                for (var i = 0; i < Sorted.Count; i++) index[Sorted[i]] = i;
                Sorted.Sort((a, b) =>
                {
                    var d = a._depth.CompareTo(b._depth);
                    return d != 0 ? d : index[a].CompareTo(index[b]);
                });
                _sortedVersion = Live.Version;
            }
            return Sorted;
        }
    }

    public static int AllCamerasCount => Live.Count;

    protected override void OnActivated() => Live.Add(this);

    protected override void OnDeactivated() => Live.Remove(this);

    protected override void OnDestroyed() => Live.Remove(this);

    // ---- matrices (System.Numerics row-vector convention: p' = p * M) ----

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = CameraToWorldMatrix;
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space: x and y to -1..1 over the viewport, z from the near plane (-1) to the far
    /// plane (+1), w the camera-space depth for perspective cameras.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => _orthographic
        ? OrthographicMatrix(_orthographicSize, Aspect, _near, _far)
        : PerspectiveMatrix(_fieldOfView, Aspect, _near, _far);

    public static Matrix4x4 PerspectiveMatrix(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * Mathx.Deg2Rad * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    public static Matrix4x4 OrthographicMatrix(float halfHeight, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = 2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    // ---- projections ----

    /// <summary>World point to viewport point (x, y 0..1 over the viewport; z distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = _orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>World point to screen point (pixels of the target, origin bottom-left; z distance in front).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>Viewport point (z: distance in front of the camera) to world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var z = viewport.Z;
        Vector3 view;
        if (_orthographic)
        {
            view = new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, z);
        }
        else
        {
            var t = MathF.Tan(_fieldOfView * Mathx.Deg2Rad * 0.5f);
            view = new Vector3(nx * z * t * Aspect, ny * z * t, z);
        }
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    /// <summary>Screen point (pixels, origin bottom-left; z distance in front of the camera) to world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.width > 0 ? (screen.X - r.x) / r.width : 0f,
            r.height > 0 ? (screen.Y - r.y) / r.height : 0f,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (along forward for orthographic cameras).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _near));
        if (_orthographic) return new Ray(origin, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        return new Ray(origin, far - Transform.Position);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>True when the layer is drawn by this camera.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;
}
