namespace Our.Game.Core;

/// <summary>
/// Marks a text setting that holds the string ID of a sub-component: the type the ID must resolve to, whether the ID
/// may be edited by hand, whether a missing component is acceptable, and optionally the field of the same class that
/// the engine fills from it before the class's creation hook runs (see <see cref="RequiredComponentsWithID.BindIDs"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class RequiredComponentIDAttribute : Attribute
{
    public readonly Type _RequiredType;
    public readonly bool _AllowEditing;
    public readonly bool _NonMandatory;

    public RequiredComponentIDAttribute(Type requiredType) : this(requiredType, false, false) { }

    public RequiredComponentIDAttribute(Type requiredType, bool allowEditing, bool nonMandatory)
    {
        _RequiredType = requiredType;
        _AllowEditing = allowEditing;
        _NonMandatory = nonMandatory;
    }

    /// <summary>The name of the field bound from this ID: one component, or all of them for a <c>List&lt;T&gt;</c>
    /// field; none for an ID resolved some other way.</summary>
    public string? Bind { get; set; }

    public Type RequiredType => _RequiredType;
    public bool AllowEditing => _AllowEditing;
    public bool NonMandatory => _NonMandatory;
}

/// <summary>
/// Marks a component whose object may be built without a registry (a bare stand-in made in code): there its ID
/// settings are left unbound and no missing-ID error is logged. With a registry they bind as usual.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class OptionalIDRegistryAttribute : Attribute;
