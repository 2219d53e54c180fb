namespace Our.Engine;

/// <summary>
/// Marker: instances are shared, not deep-copied, when an object tree or data asset is copied. The copy holds a
/// reference to the same instance as the original, so types carrying it should be treated as read-only at run time.
/// </summary>
public interface ISharedOnCopy;
