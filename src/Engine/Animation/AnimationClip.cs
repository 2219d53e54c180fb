using System.Numerics;
using System.Reflection;

namespace Our.Engine.Animation;

public enum AnimationWrapMode
{
    /// <summary>Play to the end, then stop (the last frame's values stay applied).</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Play to the end and keep applying the last frame while the state plays.</summary>
    ClampForever,
}

/// <summary>A call made when playback passes <see cref="Time"/>: a message to the animated object's components.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";

    /// <summary>Passed to the receiving method (int, float, bool, string or null).</summary>
    public object? Parameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName, object? parameter = null)
    {
        Time = time;
        FunctionName = functionName;
        Parameter = parameter;
    }
}

/// <summary>
/// One animated value: the object at <see cref="Path"/> below the animated object ("" for itself, names joined by
/// '/'), a component type on it, and a property or field of that component. A member of a vector or colour is
/// named with a suffix (".x", ".y", ".z", ".w" or ".r", ".g", ".b", ".a"). Transforms take "localPosition",
/// "localScale" and "localEulerAngles"; the object's activation is the type <see cref="SceneObject"/> with
/// property "active" (on above 0.5).
/// </summary>
public sealed class AnimationBinding
{
    public AnimationBinding(string path, Type componentType, string property, AnimationCurve curve)
    {
        Path = path;
        ComponentType = componentType;
        Property = property;
        Curve = curve;
    }

    public string Path { get; }
    public Type ComponentType { get; }
    public string Property { get; }
    public AnimationCurve Curve { get; }
}

/// <summary>Named keyframed curves of properties plus events; shared like any asset.</summary>
public class AnimationClip : Asset
{
    private readonly List<AnimationBinding> _bindings = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;
    private string _name;

    public AnimationClip(string name = "")
    {
        _name = name;
    }

    public override string Name => _name.Length > 0 ? _name : base.Name;

    public void SetName(string name) => _name = name;

    public AnimationWrapMode WrapMode { get; set; } = AnimationWrapMode.Once;

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            var max = 0f;
            foreach (var b in _bindings)
                if (b.Curve.length > 0) max = MathF.Max(max, b.Curve.keys[^1].time);
            foreach (var e in _events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => _length = value;
    }

    public IReadOnlyList<AnimationBinding> Bindings => _bindings;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds (or replaces) the curve of one property; a null curve removes it.</summary>
    public void SetCurve(string path, Type componentType, string property, AnimationCurve? curve)
    {
        _bindings.RemoveAll(b => b.Path == path && b.ComponentType == componentType && b.Property == property);
        if (curve is not null) _bindings.Add(new AnimationBinding(path, componentType, property, curve));
    }

    public void AddEvent(AnimationEvent e)
    {
        _events.Add(e);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public void ClearCurves() => _bindings.Clear();

    /// <summary>Applies every curve at <paramref name="time"/> to the tree under <paramref name="root"/>.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        foreach (var b in _bindings) Apply(root, b, b.Curve.Evaluate(time));
    }

    // ---- applying values ----

    private static void Apply(SceneObject root, AnimationBinding b, float value)
    {
        var t = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
        if (t is null) return;
        var target = t.SceneObject;
        var dot = b.Property.IndexOf('.');
        var member = dot < 0 ? b.Property : b.Property[..dot];
        var part = dot < 0 ? "" : b.Property[(dot + 1)..];

        if (b.ComponentType == typeof(SceneObject))
        {
            if (member == "active") target.SetActive(value > 0.5f);
            return;
        }
        if (b.ComponentType == typeof(Transform) || b.ComponentType.IsSubclassOf(typeof(Transform)))
        {
            var tr = target.Transform;
            switch (member)
            {
                case "localPosition":
                    tr.LocalPosition = WithPart(tr.LocalPosition, part, value);
                    return;
                case "localScale":
                    tr.LocalScale = WithPart(tr.LocalScale, part, value);
                    return;
                case "localEulerAngles":
                    tr.LocalEulerAngles = WithPart(tr.LocalEulerAngles, part, value);
                    return;
            }
        }
        var component = target.GetComponent(b.ComponentType);
        if (component is null) return;
        SetMember(component, member, part, value);
    }

    private static Vector3 WithPart(Vector3 v, string part, float value)
    {
        switch (part)
        {
            case "x": v.X = value; break;
            case "y": v.Y = value; break;
            case "z": v.Z = value; break;
            case "": v = new Vector3(value); break;
        }
        return v;
    }

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static void SetMember(object target, string member, string part, float value)
    {
        var type = target.GetType();
        var prop = type.GetProperty(member, Flags);
        if (prop is not null && prop.CanRead && prop.CanWrite)
        {
            var current = prop.GetValue(target);
            if (Convert(current, prop.PropertyType, part, value, out var next)) prop.SetValue(target, next);
            return;
        }
        var field = type.GetField(member, Flags);
        if (field is not null)
        {
            var current = field.GetValue(target);
            if (Convert(current, field.FieldType, part, value, out var next)) field.SetValue(target, next);
        }
    }

    private static bool Convert(object? current, Type type, string part, float value, out object? result)
    {
        result = null;
        if (type == typeof(float)) result = value;
        else if (type == typeof(int)) result = (int)MathF.Round(value);
        else if (type == typeof(bool)) result = value > 0.5f;
        else if (type == typeof(Vector3)) result = WithPart((Vector3)current!, part, value);
        else if (type == typeof(Vector2))
        {
            var v = (Vector2)current!;
            if (part == "x") v.X = value;
            else if (part == "y") v.Y = value;
            result = v;
        }
        else if (type == typeof(Color))
        {
            var c = (Color)current!;
            switch (part)
            {
                case "r": c.r = value; break;
                case "g": c.g = value; break;
                case "b": c.b = value; break;
                case "a": c.a = value; break;
            }
            result = c;
        }
        return result is not null;
    }
}
