using System.Diagnostics.CodeAnalysis;

namespace Our.Engine;

/// <summary>
/// Base of everything that lives on the scene graph. A destroyed object counts as absent: use
/// <see cref="IsAlive"/> rather than a null test wherever an object may have been destroyed.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    [NonCopied] private readonly int _instanceId = Interlocked.Increment(ref _nextId);
    [NonCopied] internal bool _destroyed;

    public int InstanceId => _instanceId;

    public bool IsDestroyed => _destroyed;

    public abstract string Name { get; set; }

    public static bool IsAlive([NotNullWhen(true)] EngineObject? o) => o is not null && !o._destroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Fields carrying this attribute are left at their constructor value when an object tree is copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute;

/// <summary>
/// Sets where a component class stands in the frame's tick order: lower runs first; classes without it
/// run at 0, in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class TickOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

public static class EngineObjectExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this EngineObject? o) => EngineObject.IsAlive(o);
}
