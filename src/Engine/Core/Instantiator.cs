/*
 * Copies object trees and plain data by reflection, using one map per call from each original to
 * its copy. A tree takes two passes: CloneTree builds bare objects and components and records
 * them, then CopyFields fills the components, so references resolve whatever the order. Only then
 * is the copy taken out of the holding scene, placed and activated. CopyValue decides whether a
 * value is shared, dropped, re-pointed or copied; CopyPlain does the copying and calls back into
 * CopyValue for the contents.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Our.Engine;

/// <summary>
/// Deep copies of object trees and data assets. Every field is copied; a reference to an object or component inside
/// the copied tree is re-pointed at its copy (also inside lists, arrays and nested plain objects); lists and arrays
/// are new; assets and other shared things are shared; delegates are not copied, so the copy starts with empty events.
/// </summary>
public static class Instantiator
{
    /// <summary>
    /// DeclaredOnly goes with the base-class walk in CopyableFields: reflection hides a base type's
    /// private fields from a derived type, and without the flag inherited public fields would be
    /// listed twice.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var runtime = Runtime.RequireCurrent();
        // Compares by reference, so two distinct objects that are Equal still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, null, runtime.Scenes.Templates, map);
        // Loops over a snapshot because CopyFields adds the plain objects it meets to the map.
        foreach (var (from, to) in map.ToArray())
            if (from is Component fc) CopyFields(fc, (Component)to, map);

        // Place the copy, then let it come alive.
        var t = copy.Transform;
        runtime.Scenes.Templates.RemoveRoot(copy);
        // A destroyed parent counts as none: the copy then becomes a root of the target scene.
        if (parent is not null && EngineObject.IsAlive(parent))
        {
            var worldPos = original.Transform.Position;
            var worldRot = original.Transform.Rotation;
            t._parent = parent;
            parent._children.Add(t);
            copy._scene = parent.SceneObject.Scene;
            t.MarkDirty();
            if (worldPositionStays)
            {
                t.Position = worldPos;
                t.Rotation = worldRot;
            }
        }
        else
        {
            copy._scene = runtime.TargetScene;
            copy._scene.AddRoot(copy);
            // A nested original copied to the root without the flag skips this and keeps its local
            // pose. With a parent at x = 10 and the child at local x = 1, both unrotated and
            // unscaled, the flag puts the copy at 11.
            if (worldPositionStays || original.Transform.Parent is null)
            {
                // A root copy sits where the original sits in the world.
                t.LocalPosition = original.Transform.Position;
                t.LocalRotation = original.Transform.Rotation;
            }
        }
        // Must come last: this runs the creation and activation hooks, which may read the fields,
        // parent, scene and pose set above.
        runtime.Lifecycle.RefreshActivation(copy);
        return copy;
    }

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        // Copy the component's whole object, then find the matching component by position.
        var root = original.SceneObject;
        // An object can hold several components of one type, so position identifies the match
        // where a lookup by type could not.
        var index = root._components.IndexOf(original);
        var copy = Instantiate(root, parent, worldPositionStays);
        return (T)copy._components[index];
    }

    /// <summary>A deep copy of a data asset or any plain object: nested assets are shared, everything else copied.</summary>
    public static T DeepCopy<T>(T source) where T : class
    {
        ArgumentNullException.ThrowIfNull(source);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Enters at CopyPlain because CopyValue would hand an asset straight back. The map starts
        // empty, so scene objects referenced by the source stay shared.
        return (T)CopyPlain(source, map);
    }

    private static SceneObject CloneTree(SceneObject original, Transform? parentCopy, Scene holding, Dictionary<object, object> map)
    {
        var transformCopy = (Transform)CreateInstance(original.Transform.GetType());
        var copy = new SceneObject(original.Name, transformCopy, holding)
        {
            Layer = original.Layer,
            Tag = original.Tag,
        };
        if (!original.ActiveSelf) copy.SetActiveSelfSilently(false);
        map[original] = copy;
        map[original.Transform] = transformCopy;
        foreach (var c in original._components)
        {
            // The transform was already created and mapped above. A destroyed component gets no
            // map entry, so references to it keep pointing at the original.
            if (c is Transform || c._destroyed) continue;
            var cc = (Component)CreateInstance(c.GetType());
            cc._owner = copy;
            copy._components.Add(cc);
            map[c] = cc;
        }
        if (parentCopy is not null)
        {
            // A child is reached through its parent, so it must not also stay a root of the
            // holding scene. Only the top copy remains there until Instantiate removes it.
            holding.RemoveRoot(copy);
            transformCopy._parent = parentCopy;
            parentCopy._children.Add(transformCopy);
        }
        foreach (var child in original.Transform._children)
            if (!child._destroyed) CloneTree(child.SceneObject, transformCopy, holding, map);
        return copy;
    }

    private static object CreateInstance(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            // No constructor or field initializer runs here, so a field that CopyFields skips
            // stays null or zero.
            return RuntimeHelpers.GetUninitializedObject(type);
        }
    }

    private static FieldInfo[] CopyableFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(Fields))
            {
                if (f.IsDefined(typeof(NonCopiedAttribute), false)) continue;
                // Skipped rather than cleared: the copy keeps whatever its own constructor
                // assigned to the field.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in CopyableFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    private static bool IsShared(object value) =>
        value is Asset or ISharedOnCopy or Type or MemberInfo or Delegate || value.GetType().IsPointer;

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Delegate:
                // Reached for delegates held in collections or loosely typed fields. A list of
                // three handlers becomes a list of three nulls, so its length is kept.
                return null;
            case EngineObject eo:
                // Anything outside the copied tree has no entry, and the copy refers to the same
                // object as the original.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        // Primitives must stop here: their boxed form holds a field of its own type, so CopyPlain
        // would recurse without end.
        if (type.IsPrimitive || type.IsEnum || value is decimal or DateTime or TimeSpan or Guid) return value;
        if (IsShared(value)) return value;
        // Two fields that share one list in the original also share one new list in the copy.
        if (map.TryGetValue(value, out var seen)) return seen;
        return CopyPlain(value, map);
    }

    private static object CopyPlain(object value, Dictionary<object, object> map)
    {
        var type = value.GetType();
        switch (value)
        {
            case Array array:
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                // Recorded before the elements are copied, so an element that leads back to this
                // array finds the copy instead of recursing forever.
                map[value] = copy;
                for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            // A non-generic class derived from a list does not match and is copied field by field
            // below.
            case IList list when type.IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            case IDictionary dict when type.IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                // Keys are copied too, and inserting them afresh hashes the new keys; copied
                // buckets would still reflect the old ones.
                foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
                return copy;
            }
        }
        // HashSet implements neither IList nor IDictionary, so Add has to be called through
        // reflection.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            var add = type.GetMethod("Add")!;
            foreach (var item in (IEnumerable)value) add.Invoke(copy, [CopyValue(item, map)]);
            return copy;
        }
        // Other framework classes (builders, random sources, streams...) are not authored data: share them.
        if (!type.IsValueType && type.Assembly == typeof(object).Assembly) return value;
        // A boxed struct is copied into a new box; a class into a new instance recorded for shared references.
        var clone = type.IsValueType ? RuntimeHelpers.GetObjectValue(value)! : CreateInstance(type);
        // Must precede CopyFields so that cycles end: if A points to B and B back to A, copying B
        // finds A's clone here. Structs have no shared identity to record.
        if (!type.IsValueType) map[value] = clone;
        CopyFields(value, clone, map);
        return clone;
    }
}
