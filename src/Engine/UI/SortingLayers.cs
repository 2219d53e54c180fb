namespace Our.Engine.UI;

/// <summary>
/// Named sorting layers of canvases and sprites, drawn in the order they were registered ("Default" first).
/// Canvases on a later layer draw over (and take touches before) canvases on an earlier one.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    private static readonly List<string> Names = new() { DefaultName, "HUD" };
    private static readonly object Gate = new();

    /// <summary>Adds a layer at the top of the order (or returns the existing one's ID).</summary>
    public static int Register(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (Gate)
        {
            var i = Names.IndexOf(name);
            if (i >= 0) return i;
            Names.Add(name);
            return Names.Count - 1;
        }
    }

    /// <summary>The layer's ID; an unknown name is registered at the top.</summary>
    public static int NameToId(string name) => Register(name);

    public static string IdToName(int id)
    {
        lock (Gate) return id >= 0 && id < Names.Count ? Names[id] : DefaultName;
    }

    /// <summary>The layer's place in the drawing order (IDs are given in order, so the same number).</summary>
    public static int GetLayerValueFromId(int id) => id;

    public static int GetLayerValueFromName(string name) => NameToId(name);

    public static IReadOnlyList<string> All
    {
        get
        {
            lock (Gate) return Names.ToArray();
        }
    }
}
