using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Our.Engine;

namespace Our.Game.Core;

/// <summary>
/// The per-object registry of sub-components by string ID, filled while the content is authored. Components ask it
/// at creation for what is registered under the IDs named in their settings, as the type they need, and keep the
/// result. A missing entry is logged as an error (unless it is marked non-mandatory) and gives none.
/// </summary>
public class RequiredComponentsWithID : Component
{
    public const string TAG = "RequiredComponentsWithID: ";

    /// <summary>One registry entry: an ID, the type its components must have, and the components under it.</summary>
    public sealed class ComponentIDInfo
    {
        public string _RequiredTypeName = "";
        public Type? _RequiredType;
        public string _ID = "";
        public bool _NonMandatory;
        public List<Component?> _Components = new();

        public string RequiredTypeName => _RequiredTypeName;
        public Type? RequiredType => _RequiredType;
        public string ID => _ID;
        public bool NonMandatory => _NonMandatory;
        public IReadOnlyList<Component?> Components => _Components;
    }

    public bool _RestrictToTemplate = true;
    public List<ComponentIDInfo> _ComponentsWithID = new();
    public bool _Initialized;

    public bool RestrictToTemplate
    {
        get => _RestrictToTemplate;
        set => _RestrictToTemplate = value;
    }

    public List<ComponentIDInfo> ComponentsWithID => _ComponentsWithID;

    public bool Initialized
    {
        get => _Initialized;
        set => _Initialized = value;
    }

    /// <summary>True while the object is being authored: it is part of a template or of a scene not yet loaded.</summary>
    public bool IsAuthoring => SceneObject is null || !SceneObject.Scene.IsLoaded;

    // ---- look-ups ----

    /// <summary>The entry with this ID (the first one when several share it), or none.</summary>
    public ComponentIDInfo? FindStoredComponent(string componentID)
    {
        var length = componentID.Length;
        foreach (var entry in _ComponentsWithID)
        {
            if (entry._ID.Length != length) continue;
            if (string.Equals(entry._ID, componentID, StringComparison.Ordinal)) return entry;
        }
        return null;
    }

    public T? GetRegisteredComponent<T>(string ID) where T : class
    {
        var entry = FindStoredComponent(ID);
        if (entry is not null && entry._Components.Count > 0)
        {
            var c = entry._Components[0];
            return EngineObject.IsAlive(c) ? c as T : null;
        }
        if (entry is null || !entry._NonMandatory) Debug.LogError(MissingText(ID, SceneObject.Name));
        return null;
    }

    /// <summary>Found under another root by its <see cref="ComponentWithID"/> tag; the registry is not consulted.</summary>
    public T? GetRegisteredComponent<T>(string ID, SceneObject? alternateRoot) where T : class
    {
        var found = alternateRoot is null ? null : GUIUtils.GetComponentWithID<T>(alternateRoot, ID);
        if (found is null) Debug.LogWarning(MissingText(ID, alternateRoot?.Name ?? "null"));
        return found;
    }

    /// <summary>A new list of everything registered under the ID, in registration order.</summary>
    public List<T> GetRegisteredComponents<T>(string ID) where T : class
    {
        var result = new List<T>();
        var entry = FindStoredComponent(ID);
        if (entry is null)
        {
            Debug.LogError(MissingText(ID, SceneObject.Name));
            return result;
        }
        foreach (var c in entry._Components)
            if (EngineObject.IsAlive(c) && c is T t) result.Add(t);
        return result;
    }

    public bool HasRegisteredComponents(string ID) => FindStoredComponent(ID) is { _Components.Count: > 0 };

    // ---- the same through the registry on the instigator's own object ----

    public static T? GetRegisteredComponent<T>(Component instigator, string ID) where T : class =>
        Registry(instigator, ID)?.GetRegisteredComponent<T>(ID);

    public static List<T> GetRegisteredComponents<T>(Component instigator, string ID) where T : class =>
        Registry(instigator, ID)?.GetRegisteredComponents<T>(ID) ?? new List<T>();

    public static bool HasRegisteredComponents(Component instigator, string ID) =>
        instigator.GetComponent<RequiredComponentsWithID>()?.HasRegisteredComponents(ID) ?? false;

    /// <summary>
    /// The engine runs <see cref="BindIDs"/> on every component just before its creation hook, from the moment the
    /// game's code is loaded: no component of the game can exist earlier, whichever start (the window, the headless
    /// host, a tool) brought it up. An assembly with components of its own calls it from its own module initializer
    /// too, as its components may be created before any code of the game runs; installing twice adds it once.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The binder must be in place before the first component of this assembly is created, under every host.")]
    public static void InstallBinder() => Component.AddCreationStep(BindIDs);

    /// <summary>
    /// Fills every field named by a <see cref="RequiredComponentIDAttribute.Bind"/> on the component's class and its
    /// bases, the base's first and each class's in the order its ID settings are declared, exactly as
    /// <see cref="GetRegisteredComponent{T}(Component, string)"/> or, for a list,
    /// <see cref="GetRegisteredComponents{T}(Component, string)"/> would: a missing ID logs the same error and leaves
    /// none (an empty list). A class marked <see cref="OptionalIDRegistryAttribute"/> on an object with no registry
    /// is left unbound, silently.
    /// </summary>
    internal static void BindIDs(Component instigator)
    {
        var bindings = IDBindings.GetOrAdd(instigator.GetType(), BuildBindings);
        if (bindings.All.Length == 0) return;
        if (bindings.RegistryOptional && instigator.GetComponent<RequiredComponentsWithID>() is null) return;
        foreach (var binding in bindings.All) binding(instigator);
    }

    private sealed record TypeBindings(Action<Component>[] All, bool RegistryOptional);

    private static readonly ConcurrentDictionary<Type, TypeBindings> IDBindings = new();

    private static TypeBindings BuildBindings(Type type)
    {
        var levels = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType) levels.Add(t);
        levels.Reverse();
        var result = new List<Action<Component>>();
        foreach (var level in levels) AddLevel(level, result);
        return new TypeBindings(result.ToArray(), type.IsDefined(typeof(OptionalIDRegistryAttribute), true));
    }

    /// <summary>The bindings of the settings declared on <paramref name="level"/> itself, not on its bases.</summary>
    private static void AddLevel(Type level, List<Action<Component>> result)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var idField in level.GetFields(Declared).OrderBy(f => f.MetadataToken))
        {
            if (idField.GetCustomAttribute<RequiredComponentIDAttribute>() is not { Bind: { } bind }) continue;
            var target = level.GetField(bind, Declared)
                ?? throw new InvalidOperationException(TAG + level.Name + "." + idField.Name + " binds a missing field " + bind);
            var isList = target.FieldType.IsGenericType && target.FieldType.GetGenericTypeDefinition() == typeof(List<>);
            var element = isList ? target.FieldType.GetGenericArguments()[0] : target.FieldType;
            var resolve = typeof(RequiredComponentsWithID)
                .GetMethod(isList ? nameof(ResolveAll) : nameof(ResolveOne), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(element)
                .CreateDelegate<Func<Component, string, object?>>();
            result.Add(instigator => target.SetValue(instigator, resolve(instigator, (string?)idField.GetValue(instigator) ?? "")));
        }
    }

    private static object? ResolveOne<TComponent>(Component instigator, string ID) where TComponent : class =>
        GetRegisteredComponent<TComponent>(instigator, ID);

    private static object? ResolveAll<TComponent>(Component instigator, string ID) where TComponent : class =>
        GetRegisteredComponents<TComponent>(instigator, ID);

    private static RequiredComponentsWithID? Registry(Component instigator, string ID)
    {
        var registry = instigator.GetComponent<RequiredComponentsWithID>();
        if (registry is null) Debug.LogError(MissingText(ID, instigator.SceneObject.Name));
        return registry;
    }

    /// <summary>The error text of a missing entry: "RequiredComponentsWithID: Component with ID: {ID} not found on object: {name}!".</summary>
    public static string MissingText(string ID, string objectName) =>
        TAG + "Component with ID: " + ID + " not found on object: " + objectName + "!";

    // ---- authoring (does nothing once the object is in a loaded scene) ----

    /// <summary>Adds an entry holding <paramref name="c"/> (an empty one for none) unless an entry of the same type
    /// and ID exists. False when nothing was added.</summary>
    public bool RegisterComponent(Component? c, Type componentType, string ID, bool nonMandatory)
    {
        if (!IsAuthoring) return false;
        if (!IsUniqueID(componentType, ID)) return false;
        var entry = new ComponentIDInfo
        {
            _RequiredType = componentType,
            _RequiredTypeName = componentType.Name,
            _ID = ID,
            _NonMandatory = nonMandatory,
        };
        if (c is not null) entry._Components.Add(c);
        _ComponentsWithID.Add(entry);
        return true;
    }

    /// <summary>
    /// Adds <paramref name="components"/> to the entry of this type and ID, creating the entry (possibly empty) when
    /// there is none. False when nothing could be registered (not authoring).
    /// </summary>
    public bool RegisterComponents(IEnumerable<Component?> components, Type componentType, string ID, bool nonMandatory)
    {
        if (!IsAuthoring) return false;
        ComponentIDInfo? entry = null;
        foreach (var e in _ComponentsWithID)
        {
            if (e._RequiredType == componentType && e._ID == ID)
            {
                entry = e;
                break;
            }
        }
        if (entry is null)
        {
            RegisterComponent(null, componentType, ID, nonMandatory);
            entry = _ComponentsWithID[^1];
        }
        foreach (var c in components)
            if (c is not null && !entry._Components.Contains(c)) entry._Components.Add(c);
        return true;
    }

    /// <summary>No entry has both this ID and this type (one ID may serve several types).</summary>
    public bool IsUniqueID(Type componentType, string ID)
    {
        foreach (var entry in _ComponentsWithID)
            if (entry._RequiredType == componentType && entry._ID == ID) return false;
        return true;
    }

    public void ClearRegisteredComponents()
    {
        if (IsAuthoring) _ComponentsWithID.Clear();
    }
}
