using Our.Engine;

namespace Our.Game.Core;

/// <summary>The empty starting point of a component.</summary>
public class ComponentTemplate : Component
{
    public const string TAG = "ComponentTemplate: ";
}

/// <summary>
/// The pattern of a scene singleton: the first instance registers itself; a later one logs an error and stays
/// passive; destruction clears the registration.
/// </summary>
public class SingletonComponentTemplate : Component
{
    public const string TAG = "SingletonComponentTemplate: ";

    private static SingletonComponentTemplate? _Instance;

    public float _ExampleProperty;

    static SingletonComponentTemplate()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static SingletonComponentTemplate? Get() => _Instance;

    public float ExampleProperty
    {
        get => _ExampleProperty;
        set => _ExampleProperty = value;
    }

    public float ExampleFunction() => ExampleProperty;

    protected override void OnCreate()
    {
        if (_Instance is not null && _Instance != this && EngineObject.IsAlive(_Instance))
        {
            Debug.LogError(TAG + "Instance already exists on" + SceneObject.Name);
            return;
        }
        _Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
    }
}

/// <summary>
/// The pattern of a manager on the persistent object: the first instance registers itself and survives scene
/// loads; a later copy destroys its own scene object at once.
/// </summary>
public class PersistentComponentTemplate : Component
{
    public const string TAG = "PersistentComponentTemplate: ";

    private static PersistentComponentTemplate? _Instance;

    public float _ExampleProperty;

    static PersistentComponentTemplate()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static PersistentComponentTemplate? Get() => _Instance;

    public float ExampleProperty
    {
        get => _ExampleProperty;
        set => _ExampleProperty = value;
    }

    public float ExampleFunction() => ExampleProperty;

    protected override void OnCreate()
    {
        if (_Instance is not null && _Instance != this && EngineObject.IsAlive(_Instance))
        {
            Debug.Log(TAG + "Object alredy exists in scene. Destroying duplicate: " + SceneObject.Name);
            DestroyImmediate(SceneObject);
            return;
        }
        _Instance = this;
        KeepAcrossScenes(SceneObject.Transform.Root.SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
    }
}
