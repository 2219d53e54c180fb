namespace Our.Game.Core;

/// <summary>
/// Marks a text setting that holds the string ID of a sub-component: the type the ID must resolve to, whether the ID
/// may be edited by hand, and whether a missing component is acceptable.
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

    public Type RequiredType => _RequiredType;
    public bool AllowEditing => _AllowEditing;
    public bool NonMandatory => _NonMandatory;
}
