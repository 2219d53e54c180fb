using System.Numerics;

namespace Our.Engine.Rendering;

/// <summary>One point of a trail: where it was left and when (scaled time).</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// Leaves a fading ribbon behind the object: a point whenever it moved at least <see cref="MinVertexDistance"/>,
/// each living <see cref="Time"/> seconds. Width and colour run from the newest point (start) to the oldest (end).
/// Drawn as a camera-facing strip of quads.
/// </summary>
public class TrailRenderer : Renderer
{
    [NonCopied] private readonly List<TrailPoint> _points = new();

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>While false no new points are added (existing ones still fade).</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Remove the renderer's object when the trail has faded after <see cref="Emitting"/> was turned off.</summary>
    public bool Autodestruct { get; set; }

    /// <summary>Points from the oldest to the newest.</summary>
    public IReadOnlyList<TrailPoint> Points => _points;

    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    public void Clear() => _points.Clear();

    /// <summary>Adds a point at the current position now (as if the object had moved there).</summary>
    public void AddPosition(Vector3 position) => _points.Add(new TrailPoint(position, Engine.Time.TimeSinceStartup));

    /// <summary>Width at a fraction along the trail (0 newest, 1 oldest).</summary>
    public float WidthAt(float t) => Mathx.Lerp(StartWidth, EndWidth, t);

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    protected override void LateTick()
    {
        var now = Engine.Time.TimeSinceStartup;
        var removeBefore = 0;
        while (removeBefore < _points.Count && now - _points[removeBefore].Time > Time) removeBefore++;
        if (removeBefore > 0) _points.RemoveRange(0, removeBefore);
        if (Emitting)
        {
            var p = Transform.Position;
            if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Position, p) >= MinVertexDistance * MinVertexDistance)
                _points.Add(new TrailPoint(p, now));
        }
        else if (Autodestruct && _points.Count == 0)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        _points.Clear();
    }

    public override Bounds WorldBounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            foreach (var p in _points) b.Encapsulate(p.Position);
            return b;
        }
    }
}

/// <summary>A polyline through given points (world or local space), drawn as a camera-facing strip.</summary>
public class LineRenderer : Renderer
{
    private Vector3[] _positions = [];

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(IReadOnlyList<Vector3> positions) => _positions = positions.ToArray();

    /// <summary>The points in world space, in order.</summary>
    public Vector3[] GetWorldPositions()
    {
        var list = new List<Vector3>(_positions.Length);
        GetWorldPositions(list);
        return list.ToArray();
    }

    /// <summary>Adds the points in world space, in order, to <paramref name="into"/>.</summary>
    public void GetWorldPositions(List<Vector3> into)
    {
        var m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        foreach (var p in _positions) into.Add(UseWorldSpace ? p : Vector3.Transform(p, m));
    }

    public override Bounds WorldBounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(_positions[0], m), Vector3.Zero);
            foreach (var p in _positions) b.Encapsulate(Vector3.Transform(p, m));
            return b;
        }
    }
}
