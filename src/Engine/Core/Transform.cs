/*
 * Places objects in a parent-child tree and converts between local and world space. The local
 * position, rotation and scale are the stored truth; world setters convert into them through the
 * parent. Each change goes through MarkDirty, which flags the subtree, and the next read of a
 * world matrix or rotation runs Recompute, which pulls in the parent's values first. SetParent
 * relinks the tree, moves the object between scene root lists and child lists, and can rewrite the
 * local values so that the object stays put in the world.
 */
using System.Numerics;

namespace Our.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its place among the parent's children.
/// World values are derived and cached; a change marks the whole subtree for recomputation.
/// </summary>
public class Transform : Component
{
    [NonCopied] internal Transform? _parent;
    /// <summary>
    /// List order is sibling order. This list and the children's _parent fields describe the same
    /// links, so both must change together, as in SetParent.
    /// </summary>
    [NonCopied] internal readonly List<Transform> _children = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    [NonCopied] private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Composed from quaternions along the parent chain rather than taken out of the matrix, where
    /// scale is mixed in.
    /// </summary>
    [NonCopied] private Quaternion _worldRotation = Quaternion.Identity;
    [NonCopied] private bool _dirty = true;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// This is the live list, not a copy, so reparenting a child while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // The first living child with the name wins and there is no backtracking: with two
            // children "a" of which only the second holds "b", the path "a/b" gives null.
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (!c._destroyed && c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself, which also lets SetParent refuse an object as its
    /// own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int SiblingIndex
    {
        get => _parent is null ? SceneObject._scene.RootIndex(SceneObject) : _parent._children.IndexOf(this);
        set
        {
            if (_parent is null)
            {
                SceneObject._scene.SetRootIndex(SceneObject, value);
                return;
            }
            var list = _parent._children;
            // Removing first means the index refers to the list without this item. With three
            // siblings, int.MaxValue clamps to 2, which appends at the end.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and (as far as possible) scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error($"cannot parent {SceneObject.Name} under its own descendant {parent.SceneObject.Name}");
            return;
        }
        // World values must be read before the links change, since they derive from the old
        // parent. Reading them also clears the dirty flag, so the MarkDirty call below does not
        // return early.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var owner = SceneObject;
        // Only a root's scene field is authoritative; below a root the scene is the root's.
        var currentScene = owner.Scene;
        if (_parent is null) owner._scene.RemoveRoot(owner);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            owner._scene = Runtime.RequireCurrent().Scenes.SceneForReparentedRoot(currentScene);
            owner._scene.AddRoot(owner);
        }
        else
        {
            parent._children.Add(this);
            owner._scene = parent.SceneObject.Scene;
        }

        // Without this block the local values stay as they are and the object moves in the world
        // along with its new parent's frame.
        if (worldPositionStays)
        {
            var parentRot = parent?.Rotation ?? Quaternion.Identity;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World rotation is parent * local, so local is the inverse of the parent's rotation
            // times the world rotation.
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localScale = new Vector3(
                SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
        }
        MarkDirty();
        OnParentChanged(worldPositionStays);
        // Runs last, when links, scene and placement already describe the new position in the
        // tree.
        Runtime.RequireCurrent().Lifecycle.RefreshActivation(owner);
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is kept as the local one:
    /// 6 over 2 gives 3, but 6 over 0 gives 6.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Called after the parent changed; rect transforms re-lay themselves out.</summary>
    protected virtual void OnParentChanged(bool worldPositionStays) { }

    /// <summary>Called whenever the local or an ancestor's placement changed.</summary>
    protected virtual void OnPlacementChanged() { }

    // ---- local values ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    // ---- world values ----

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix with a zero scale on some axis has no inverse; the identity then leaves points and
    /// vectors unconverted.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_dirty) Recompute();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis up to the root and ignores rotations between them, so under a
    /// rotated, unevenly scaled parent it only approximates the true world scale. It is computed on
    /// each read, not cached.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Builds the rotation from the world X axis alone, so any earlier roll about the new
        // direction is discarded; the Up setter does the same from Y.
        set => Rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors scale and
    /// rotation. For an unrotated root at (10,0,0) with scale 2, local (1,0,0) becomes (12,0,0) as
    /// a point, (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        // The side of the multiplication picks the axes: q on the left turns about world axes, q
        // on the right about the object's own.
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // A target practically at this position gives no direction, so the rotation is left
        // unchanged.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, worldUp);
    }

    // ---- caching ----

    internal void MarkDirty()
    {
        // Recompute cleans the parents before the child, so a dirty transform has no clean
        // descendants and the walk can stop here. OnPlacementChanged is therefore not repeated
        // until a world value has been read again.
        if (_dirty) return;
        MarkDirtyTree(this);
    }

    private static void MarkDirtyTree(Transform t)
    {
        t._dirty = true;
        t.OnPlacementChanged();
        foreach (var c in t._children)
            if (!c._dirty) MarkDirtyTree(c);
    }

    private void Recompute()
    {
        // Vectors are rows here, so the leftmost factor applies first: scale, then rotate, then
        // translate.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix recomputes it if needed, up to the root. The matrix puts
            // local first while the quaternion product puts the parent first; both mean local,
            // then parent.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
