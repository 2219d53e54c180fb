using Our.Engine;

namespace Our.Game.Core;

/// <summary>A tag pairing one component with a string ID, found under any root by <see cref="GUIUtils.GetComponentWithID{T}"/>.</summary>
public class ComponentWithID : Component
{
    public const string TAG = "ComponentID: ";

    public Component? _Component;
    public string _ID = "";

    public Component? Component => _Component;
    public string ID => _ID;

    /// <summary>The tagged component as T; none when it is not one.</summary>
    public T? GetComponentWithID<T>() where T : class => EngineObject.IsAlive(_Component) ? _Component as T : null;
}
