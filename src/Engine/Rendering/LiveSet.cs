namespace Our.Engine.Rendering;

/// <summary>
/// The live instances of one component type, in the order they became live. Components add themselves when they
/// become live and leave when they stop; the set is emptied when a runtime ends.
/// </summary>
internal sealed class LiveSet<T> where T : class
{
    private readonly List<T> _items = new();

    public LiveSet()
    {
        Runtime.RegisterStaticReset(_items.Clear);
    }

    public int Version { get; private set; }

    public IReadOnlyList<T> Items => _items;

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (_items.Contains(item)) return;
        _items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (_items.Remove(item)) Version++;
    }

    public void Touch() => Version++;
}
