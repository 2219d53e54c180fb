using System.Numerics;
using System.Runtime.CompilerServices;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Camera = Our.Engine.Rendering.Camera;
using Material = Our.Engine.Rendering.Material;
using Mesh = Our.Engine.Rendering.Mesh;

namespace Our.Engine.Raylib;

/// <summary>
/// The collect and sort steps of drawing one camera's view, kept apart from the GPU so they can be checked without
/// a window. <see cref="Collect"/> sorts the renderers a camera sees (by their bounds against its view) into opaque
/// groups of one mesh, submesh and material (drawn instanced), single opaque draws (renderers with a property
/// block), and transparent items; <see cref="SortTransparent"/> puts the transparent items in drawing order.
/// Groups are cached across cameras and frames; a group no camera used during a whole frame is dropped at the next
/// <see cref="BeginFrame"/>, so objects that are gone leave nothing behind. Warm, none of it allocates.
/// </summary>
internal sealed class SceneDrawList
{
    /// <summary>Opaque renderers sharing a mesh, submesh and material: their model matrices (engine convention).</summary>
    internal sealed class OpaqueGroup
    {
        public Mesh Mesh = null!;
        public int Submesh;
        public Material Material = null!;
        public readonly List<Matrix4x4> Models = new();
        public long LastUsedFrame;
    }

    /// <summary>An opaque submesh drawn on its own because its renderer overrides material values.</summary>
    internal readonly record struct SingleItem(Renderer Renderer, Mesh Mesh, int Submesh, Material Material);

    /// <summary>A transparent submesh (Mesh set) or a sprite, particle system, trail or line (Mesh null).</summary>
    internal struct TransparentItem
    {
        public Renderer Renderer;
        public Mesh? Mesh;
        public int Submesh;
        public Material? Material;
        public float Distance;
        public int Order;
        public int Queue;
        public int Sequence;
    }

    private readonly record struct GroupKey(Mesh Mesh, int Submesh, Material Material);

    private sealed class KeyComparer : IEqualityComparer<GroupKey>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(GroupKey a, GroupKey b) =>
            ReferenceEquals(a.Mesh, b.Mesh) && a.Submesh == b.Submesh && ReferenceEquals(a.Material, b.Material);

        public int GetHashCode(GroupKey k) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(k.Mesh), k.Submesh, RuntimeHelpers.GetHashCode(k.Material));
    }

    private readonly Dictionary<GroupKey, OpaqueGroup> _groups = new(KeyComparer.Instance);
    private readonly Stack<OpaqueGroup> _spareGroups = new();
    private readonly List<OpaqueGroup> _opaque = new();
    private readonly List<SingleItem> _singles = new();
    private readonly List<TransparentItem> _transparent = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private long _frame = 1;

    /// <summary>Groups the current camera draws, in the order their first renderer was met.</summary>
    public IReadOnlyList<OpaqueGroup> Opaque => _opaque;

    public IReadOnlyList<SingleItem> Singles => _singles;

    /// <summary>Transparent items, in drawing order once <see cref="SortTransparent"/> ran.</summary>
    public IReadOnlyList<TransparentItem> Transparent => _transparent;

    /// <summary>Opaque groups held across frames (every group some camera drew during this or the last frame).</summary>
    public int CachedGroupCount => _groups.Count;

    /// <summary>Renderers of the last <see cref="Collect"/> left out because they lie outside the camera's view.</summary>
    public int CulledLastCollect { get; private set; }

    /// <summary>
    /// Starts a frame: forgets the last camera's lists and drops the groups no camera drew during the last frame, so
    /// a frame without cameras holds on to nothing.
    /// </summary>
    public void BeginFrame()
    {
        foreach (var g in _opaque) g.Models.Clear();
        _opaque.Clear();
        _singles.Clear();
        _transparent.Clear();
        foreach (var (key, group) in _groups)
        {
            if (group.LastUsedFrame >= _frame) continue;
            _groups.Remove(key);
            group.Models.Clear();
            group.Mesh = null!;
            group.Material = null!;
            _spareGroups.Push(group);
        }
        _frame++;
    }

    /// <summary>Sorts every live renderer <paramref name="camera"/> draws and sees into the lists.</summary>
    public void Collect(Camera camera, IReadOnlyList<Renderer> renderers)
    {
        foreach (var g in _opaque) g.Models.Clear();
        _opaque.Clear();
        _singles.Clear();
        _transparent.Clear();
        CulledLastCollect = 0;
        SetPlanes(camera);
        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;

        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsLive || !camera.DrawsLayer(r.SceneObject.Layer)) continue;
            if (r is MeshRenderer mr)
            {
                var mesh = mr.DrawnMesh;
                if (mesh is null || mr.MaterialCount == 0) continue;
                var model = r.Transform.LocalToWorldMatrix;
                if (!Visible(mesh.Bounds.Transformed(model)))
                {
                    CulledLastCollect++;
                    continue;
                }
                for (var s = 0; s < mesh.SubMeshCount; s++)
                {
                    var mat = mr.GetSharedMaterial(Math.Min(s, mr.MaterialCount - 1));
                    if (mat is null) continue;
                    if (IsTransparent(r, mat))
                    {
                        _transparent.Add(new TransparentItem
                        {
                            Renderer = r, Mesh = mesh, Submesh = s, Material = mat, Order = r.SortingOrder,
                            Distance = Vector3.Dot(model.Translation - camPos, camFwd), Queue = Math.Max(mat.RenderQueue, 2500),
                            Sequence = _transparent.Count,
                        });
                    }
                    else if (r.HasPropertyBlock)
                    {
                        _singles.Add(new SingleItem(r, mesh, s, mat));
                    }
                    else
                    {
                        Group(mesh, s, mat).Models.Add(model);
                    }
                }
            }
            else
            {
                if (!Visible(DrawnBounds(r)))
                {
                    CulledLastCollect++;
                    continue;
                }
                var pos = r is ParticleSystem ? r.Transform.Position : r.WorldBounds.Center;
                var mat = r.SharedMaterial;
                _transparent.Add(new TransparentItem
                {
                    Renderer = r, Order = r.SortingOrder, Distance = Vector3.Dot(pos - camPos, camFwd),
                    Queue = mat?.RenderQueue ?? Material.TransparentQueue, Material = mat, Sequence = _transparent.Count,
                });
            }
        }
    }

    /// <summary>Queue, then sorting order, then far to near; ties keep the order the renderers were met in.</summary>
    public void SortTransparent() => _transparent.Sort(TransparentOrder);

    private static readonly Comparison<TransparentItem> TransparentOrder = static (a, b) =>
    {
        var c = a.Queue.CompareTo(b.Queue);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        if (c == 0) c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private static bool IsTransparent(Renderer r, Material mat) =>
        mat.IsTransparent ||
        (r.HasPropertyBlock && (r.ResolveFloat(mat, LitShader.Alpha, 1f) < 0.999f ||
                                r.ResolveColor(mat, LitShader.Color, Color.White).a < 0.999f));

    private OpaqueGroup Group(Mesh mesh, int submesh, Material material)
    {
        var key = new GroupKey(mesh, submesh, material);
        if (!_groups.TryGetValue(key, out var group))
        {
            group = _spareGroups.Count > 0 ? _spareGroups.Pop() : new OpaqueGroup();
            group.Mesh = mesh;
            group.Submesh = submesh;
            group.Material = material;
            _groups[key] = group;
        }
        if (group.Models.Count == 0) _opaque.Add(group);
        group.LastUsedFrame = _frame;
        return group;
    }

    /// <summary>The box a renderer other than a mesh can draw into: its bounds grown by what faces the camera.</summary>
    private static Bounds DrawnBounds(Renderer r)
    {
        var b = r.WorldBounds;
        float margin;
        switch (r)
        {
            case SpriteRenderer { Billboard: true } sr:
                // Turned towards the camera, the quad reaches at most its diagonal from the pivot.
                var s = sr.Transform.LossyScale;
                margin = new Vector2(sr.Size.X * MathF.Abs(s.X), sr.Size.Y * MathF.Abs(s.Y)).Length();
                break;
            case ParticleSystem ps:
                margin = ps.StartSizeMax;
                break;
            case TrailRenderer tr:
                margin = MathF.Max(tr.StartWidth, tr.EndWidth) * 0.5f;
                break;
            case LineRenderer lr:
                margin = MathF.Max(lr.StartWidth, lr.EndWidth) * 0.5f;
                break;
            default:
                return b;
        }
        b.Extents += new Vector3(margin);
        return b;
    }

    /// <summary>The six planes of the camera's view in world space, facing inwards (row-vector clip matrix).</summary>
    private void SetPlanes(Camera camera)
    {
        var m = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = w + x;
        _planes[1] = w - x;
        _planes[2] = w + y;
        _planes[3] = w - y;
        _planes[4] = w + z;
        _planes[5] = w - z;
    }

    /// <summary>False only when the box lies wholly outside one plane of the view.</summary>
    private bool Visible(Bounds b)
    {
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            if (Vector3.Dot(n, b.Center) + p.W + reach < 0) return false;
        }
        return true;
    }
}
