/*
 * Decides which components get which tick hook and runs those hooks in a fixed order. TickLists
 * inspects a component's type once, caches the result, and files the component under one sort key
 * in up to three TickList instances. Each TickList owns one bit of the component's _listed field,
 * which records membership and makes repeated adds and removes harmless. The runtime calls Run on
 * each list during the frame, and Settle then closes the gaps and merges the late additions.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Our.Engine;

/// <summary>
/// The live components that override Tick, LateTick or FixedTick, each list kept sorted by
/// (tick order, creation sequence). Removal leaves a hole that is swept after the pass; additions made
/// during a pass wait until it ends, so a pass visits a stable list and allocates nothing.
/// </summary>
internal sealed class TickLists
{
    internal const byte TickBit = 1, LateBit = 2, FixedBit = 4;

    private static readonly ConcurrentDictionary<Type, (byte Mask, int Order)> TypeInfo = new();

    public readonly TickList Tick = new(TickBit);
    public readonly TickList Late = new(LateBit);
    public readonly TickList Fixed = new(FixedBit);

    public static (byte Mask, int Order) Describe(Type type) => TypeInfo.GetOrAdd(type, static t =>
    {
        byte mask = 0;
        if (Overrides(t, "Tick")) mask |= TickBit;
        if (Overrides(t, "LateTick")) mask |= LateBit;
        if (Overrides(t, "FixedTick")) mask |= FixedBit;
        var order = t.GetCustomAttribute<TickOrderAttribute>(inherit: true)?.Order ?? 0;
        return (mask, order);
    });

    /// <summary>
    /// True when the type overrides the parameterless hook declared on Component. The base
    /// definition check rejects an unrelated method that merely hides the hook, and the last check
    /// rejects the inherited, unoverridden one.
    /// </summary>
    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public void Add(Component c)
    {
        var (mask, order) = Describe(c.GetType());
        if (mask == 0) return;
        // The tick order fills the high half and the sequence breaks ties: order -1 gives a high
        // half of 0x3FFFFFFF and sorts before order 0 with 0x40000000. Remove must build the
        // identical key to find the entry again.
        var key = ((long)(order + 0x4000_0000L) << 32) | c._sequence;
        if ((mask & TickBit) != 0) Tick.Add(c, key);
        if ((mask & LateBit) != 0) Late.Add(c, key);
        if ((mask & FixedBit) != 0) Fixed.Add(c, key);
    }

    public void Remove(Component c)
    {
        if (c._listed == 0) return;
        var (_, order) = Describe(c.GetType());
        var key = ((long)(order + 0x4000_0000L) << 32) | c._sequence;
        Tick.Remove(c, key);
        Late.Remove(c, key);
        Fixed.Remove(c, key);
    }

    public void Clear()
    {
        Tick.Clear();
        Late.Clear();
        Fixed.Clear();
    }

    public int Count => Tick.Count;
}

internal sealed class TickList(byte bit)
{
    /// <summary>
    /// Parallel to _keys and sorted by key over the first _count slots. A removed component becomes
    /// null here but its key stays, so binary search keeps working.
    /// </summary>
    private Component?[] _items = new Component?[64];
    private long[] _keys = new long[64];
    private int _count;
    private int _holes;
    private bool _iterating;
    private readonly List<(Component C, long Key)> _deferred = new();

    /// <summary>
    /// Holes still occupy slots, and deferred components are listed but not yet inserted.
    /// </summary>
    public int Count => _count - _holes + _deferred.Count;

    public void Add(Component c, long key)
    {
        if ((c._listed & bit) != 0) return;
        c._listed |= bit;
        if (_iterating)
        {
            // Inserting now would shift the slots under the running pass, so Settle does it
            // afterwards.
            _deferred.Add((c, key));
            return;
        }
        Insert(c, key);
    }

    private void Insert(Component c, long key)
    {
        var idx = Array.BinarySearch(_keys, 0, _count, key);
        if (idx >= 0)
        {
            // A hole left by this same component earlier in the frame.
            if (_items[idx] is null) _holes--;
            _items[idx] = c;
            return;
        }
        // A failed search returns the complement of the insertion index, which keeps the keys
        // sorted without a separate sort.
        idx = ~idx;
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        Array.Copy(_items, idx, _items, idx + 1, _count - idx);
        Array.Copy(_keys, idx, _keys, idx + 1, _count - idx);
        _items[idx] = c;
        _keys[idx] = key;
        _count++;
    }

    public void Remove(Component c, long key)
    {
        if ((c._listed & bit) == 0) return;
        c._listed &= (byte)~bit;
        var idx = Array.BinarySearch(_keys, 0, _count, key);
        // The slot can hold null although the key matches: a component removed and added again
        // within one pass has its hole here and its live entry in _deferred, so the search goes on
        // there.
        if (idx >= 0 && _items[idx] == c)
        {
            _items[idx] = null;
            _holes++;
            return;
        }
        for (var i = 0; i < _deferred.Count; i++)
        {
            if (_deferred[i].C == c)
            {
                _deferred.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Visits every component listed when the pass began and still listed when its turn comes.</summary>
    public void Run(Action<Component> call, string hookName)
    {
        _iterating = true;
        // No slot moves during the pass, so this bound holds; a component removed before its turn
        // reads as null and is skipped.
        var n = _count;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c is null) continue;
                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    // Caught per component, so one failing hook does not keep the rest from
                    // running.
                    Log.Exception($"{c.GetType().Name}.{hookName} on {c.Name}: {e}");
                }
            }
        }
        finally
        {
            _iterating = false;
            Settle();
        }
    }

    private void Settle()
    {
        if (_holes > 0)
        {
            // Compacts in place and keeps the order: A, null, C becomes A, C with _count 2. The
            // tail is then cleared so the array holds no stale references.
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                if (_items[r] is null) continue;
                _items[w] = _items[r];
                _keys[w] = _keys[r];
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
        if (_deferred.Count > 0)
        {
            // Calls Insert directly because the membership bit is already set, and Add would
            // return early.
            foreach (var (c, key) in _deferred) Insert(c, key);
            _deferred.Clear();
        }
    }

    public void Clear()
    {
        // Resets the membership bits as well, since a component with its bit still set could not
        // be added again.
        for (var i = 0; i < _count; i++)
            if (_items[i] is { } c) c._listed &= (byte)~bit;
        foreach (var (c, _) in _deferred) c._listed &= (byte)~bit;
        Array.Clear(_items);
        _count = 0;
        _holes = 0;
        _deferred.Clear();
    }
}
