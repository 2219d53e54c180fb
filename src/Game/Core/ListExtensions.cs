using System.Numerics;

namespace Our.Game.Core;

/// <summary>List helpers. Index look-ups are the caller's to keep inside the list.</summary>
public static class ListExtensions
{
    public const string TAG = "ListExtensions: ";

    /// <summary>A storable wrapper around one list, so that lists of lists can be authored.</summary>
    [Serializable]
    public class ListWrapper<T>
    {
        public List<T> _InnerList = new();

        public int Count => _InnerList.Count;

        public void Add(T item) => _InnerList.Add(item);

        public T this[int index] => _InnerList[index];
    }

    [Serializable]
    public class Vec3ListWrapper : ListWrapper<Vector3>
    {
    }

    /// <summary>The last element; the list is not empty.</summary>
    public static T Last<T>(this List<T> list) => list[^1];

    /// <summary>Removes the last element; the list is not empty.</summary>
    public static void RemoveLast<T>(this List<T> list) => list.RemoveAt(list.Count - 1);

    /// <summary>Removes every element from <paramref name="trimStartIdx"/> to the end.</summary>
    public static void TrimEnd<T>(this List<T> target, int trimStartIdx)
    {
        var start = Math.Max(0, trimStartIdx);
        if (start < target.Count) target.RemoveRange(start, target.Count - start);
    }

    /// <summary>max(min(count - 1, index), 0): 0 for an empty list.</summary>
    public static int ClampIndex<T>(this List<T> target, int index) => Math.Max(Math.Min(target.Count - 1, index), 0);

    /// <summary>Index of the first element equal to <paramref name="item"/> (by reference for components), else -1 with a warning.</summary>
    public static int FindReferenceIndex<T>(this List<T> target, T item)
    {
        for (var i = 0; i < target.Count; i++)
            if (Same(target[i], item)) return i;
        Debug.LogWarning(TAG + "Reference not found in array");
        return -1;
    }

    /// <summary>-1 when the list holds the item already; otherwise appends it and gives its index.</summary>
    public static int UniqueAdd<T>(this List<T> target, T item)
    {
        for (var i = 0; i < target.Count; i++)
            if (Same(target[i], item)) return -1;
        target.Add(item);
        return target.Count - 1;
    }

    public static int AddWithoutDuplicate<T>(this List<T> target, T item) => UniqueAdd(target, item);

    public static bool IsEmptyOrNull<T>(this ICollection<T>? collection) => collection is null || collection.Count == 0;

    public static bool IsEmptyOrNull<T>(this List<T>? list) => list is null || list.Count == 0;

    public static bool IsEmptyOrNull<T>(this T[]? array) => array is null || array.Length == 0;

    private static bool Same<T>(T a, T b) =>
        a is Engine.EngineObject || b is Engine.EngineObject ? ReferenceEquals(a, b) : EqualityComparer<T>.Default.Equals(a, b);
}

/// <summary>Dictionary helpers.</summary>
public static class SortedListExtensions
{
    /// <summary>A key already present gets the new value and gives false; otherwise the pair is added (true).</summary>
    public static bool AddUnique<TKey, TValue>(this IDictionary<TKey, TValue> target, TKey key, TValue value)
    {
        if (target.ContainsKey(key))
        {
            target[key] = value;
            return false;
        }
        target.Add(key, value);
        return true;
    }

    /// <summary>Adds every pair of <paramref name="source"/> in its order; a key already in the target is an error.</summary>
    public static void CopyTo<TKey, TValue>(this IDictionary<TKey, TValue> source, IDictionary<TKey, TValue> target)
    {
        foreach (var pair in source) target.Add(pair.Key, pair.Value);
    }

    public static void CleanCopyTo<TKey, TValue>(this IDictionary<TKey, TValue> source, IDictionary<TKey, TValue> target)
    {
        target.Clear();
        CopyTo(source, target);
    }
}
