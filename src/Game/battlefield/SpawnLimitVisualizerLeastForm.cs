using Our.Engine;

namespace Our;

// Stand-in for the battle's spawn-range grid, holding only what the local player uses of it. The battle screen's
// grid replaces this file.

/// <summary>The battle's spawn-range grid: the blocks of the local player's factories are open.</summary>
public class QXSpawnLimitVisualizer : Component
{
    public const string TAG = "QXSpawnLimitVisualizer: ";

    public static QXSpawnLimitVisualizer? _Instance;

    /// <summary>The factories whose blocks are open, in the order they were opened.</summary>
    [NonCopied] public List<QXGroundFactory> _OwnedFactories = new();

    static QXSpawnLimitVisualizer()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    /// <summary>The scene's grid; none when the scene has none.</summary>
    public static QXSpawnLimitVisualizer? Get() => _Instance;

    public List<QXGroundFactory> OwnedFactories => _OwnedFactories;

    protected override void OnCreate() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
    }

    /// <summary>Opens the factory's block of cells.</summary>
    public void AddToOwnedFactories(QXGroundFactory factory) => _OwnedFactories.UniqueAdd(factory);

    /// <summary>Closes the factory's block of cells; the blocks of the other owned factories stay open.</summary>
    public void RemoveFromOwnedFactories(QXGroundFactory factory) => _OwnedFactories.Remove(factory);
}
