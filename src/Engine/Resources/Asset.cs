namespace Our.Engine;

/// <summary>
/// Something loaded by resource path and shared by everything that refers to it: data assets, meshes, materials,
/// textures, sprites, sounds. Copies of object trees share assets rather than copying them.
/// </summary>
public abstract class Asset
{
    /// <summary>The path the asset was loaded from (empty for assets made at run time).</summary>
    public string ResourcePath { get; internal set; } = "";

    public virtual string Name => ResourcePath.Length > 0 ? ResourcePath[(ResourcePath.LastIndexOf('/') + 1)..] : GetType().Name;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>
/// Authored settings kept in a JSON file of the content's data folder. Field names in the JSON are the C# field
/// names; a field holding another asset is written as that asset's resource path.
/// </summary>
public abstract class DataAsset : Asset
{
    /// <summary>Called after the fields were read from JSON (or after a deep copy) to rebuild derived state.</summary>
    protected virtual void OnLoaded() { }

    internal void RunOnLoaded() => OnLoaded();

    /// <summary>A deep copy: nested plain objects and lists are copied, referenced assets are shared.</summary>
    public T DeepCopy<T>() where T : DataAsset
    {
        var copy = (T)Instantiator.DeepCopy((object)this);
        copy.ResourcePath = ResourcePath;
        copy.RunOnLoaded();
        return copy;
    }
}
