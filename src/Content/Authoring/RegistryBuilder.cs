using System.Reflection;
using Our.Engine;
using Our.Game.Core;

namespace Our.Content;

/// <summary>
/// Fills the <see cref="RequiredComponentsWithID"/> registry of one object while a scene or a template is being
/// built (before its objects are created). Entries are added in call order, which is the order look-ups search.
/// <code>
/// RegistryBuilder.For(effect)
///     .Add("particles", sparks, smoke)
///     .AddOptional&lt;Light&gt;("flash_light");
/// </code>
/// </summary>
public sealed class RegistryBuilder
{
    public const string TAG = "RegistryBuilder: ";

    private RegistryBuilder(RequiredComponentsWithID registry) => Registry = registry;

    public RequiredComponentsWithID Registry { get; }

    public SceneObject Owner => Registry.SceneObject;

    /// <summary>The builder of <paramref name="owner"/>'s registry, added to the object when it has none.</summary>
    public static RegistryBuilder For(SceneObject owner)
    {
        var registry = owner.GetComponent<RequiredComponentsWithID>() ?? owner.AddComponent<RequiredComponentsWithID>();
        if (!registry.IsAuthoring)
            Debug.LogWarning(TAG + owner.Name + " is already live; its registry can only be filled while it is authored");
        return new RegistryBuilder(registry);
    }

    /// <summary>Registers <paramref name="components"/> under <paramref name="id"/> as type T (all of them, in order).</summary>
    public RegistryBuilder Add<T>(string id, params T[] components) where T : Component =>
        Add(id, typeof(T), components, nonMandatory: false);

    /// <summary>An entry whose absence of components is acceptable; it may be left empty.</summary>
    public RegistryBuilder AddOptional<T>(string id, params T[] components) where T : Component =>
        Add(id, typeof(T), components, nonMandatory: true);

    public RegistryBuilder Add(string id, Type requiredType, IEnumerable<Component?> components, bool nonMandatory)
    {
        if (!typeof(Component).IsAssignableFrom(requiredType) && !requiredType.IsInterface)
            throw new ArgumentException($"{requiredType.Name} is not a component type", nameof(requiredType));
        var list = components.ToList();
        foreach (var c in list)
        {
            if (c is not null && !requiredType.IsInstanceOfType(c))
                throw new ArgumentException($"{c.GetType().Name} registered under '{id}' is not a {requiredType.Name}");
        }
        Registry.RegisterComponents(list, requiredType, id, nonMandatory);
        return this;
    }

    /// <summary>Registers every T in the owner's tree (inactive objects included) under <paramref name="id"/>.</summary>
    public RegistryBuilder AddAllInTree<T>(string id, bool nonMandatory = false) where T : Component =>
        Add(id, typeof(T), Owner.GetComponentsInChildren<T>(includeInactive: true), nonMandatory);

    /// <summary>
    /// For every setting marked with <see cref="RequiredComponentIDAttribute"/> on the owner's components, registers
    /// the components of the required type that sit on objects named like the ID in the owner's tree (the owner
    /// included). Entries that find nothing are still added, empty, so the start-up check can name them.
    /// Returns the number of IDs handled.
    /// </summary>
    public int AddMarkedByObjectName()
    {
        var handled = 0;
        foreach (var (id, marker) in RequiredIdMarkers.On(Owner))
        {
            var found = new List<Component?>();
            foreach (var t in Owner.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                if (t.SceneObject.Name != id) continue;
                foreach (var c in t.SceneObject.Components)
                    if (marker.RequiredType.IsInstanceOfType(c)) found.Add(c);
            }
            if (found.Count == 0 && marker.NonMandatory) continue;
            Registry.RegisterComponents(found, marker.RequiredType, id, marker.NonMandatory);
            handled++;
        }
        return handled;
    }

    /// <summary>Tags <paramref name="component"/> with <paramref name="id"/> for look-ups under any root.</summary>
    public static ComponentWithID Tag(Component component, string id)
    {
        var tag = component.SceneObject.AddComponent<ComponentWithID>();
        tag._Component = component;
        tag._ID = id;
        return tag;
    }
}

/// <summary>The ID settings of an object's components: every text field or property marked with <see cref="RequiredComponentIDAttribute"/>.</summary>
public static class RequiredIdMarkers
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static IEnumerable<(string Id, RequiredComponentIDAttribute Marker)> On(SceneObject target)
    {
        foreach (var c in target.Components)
        foreach (var pair in On(c))
            yield return pair;
    }

    public static IEnumerable<(string Id, RequiredComponentIDAttribute Marker)> On(Component component)
    {
        for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(Members | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType != typeof(string)) continue;
                var marker = f.GetCustomAttribute<RequiredComponentIDAttribute>();
                if (marker is not null && f.GetValue(component) is string id && id.Length > 0) yield return (id, marker);
            }
            foreach (var p in type.GetProperties(Members | BindingFlags.DeclaredOnly))
            {
                if (p.PropertyType != typeof(string) || p.GetIndexParameters().Length > 0 || !p.CanRead) continue;
                var marker = p.GetCustomAttribute<RequiredComponentIDAttribute>();
                if (marker is not null && p.GetValue(component) is string id && id.Length > 0) yield return (id, marker);
            }
        }
    }
}
