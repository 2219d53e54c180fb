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

    public float _ExampleProperty;

    public static SingletonComponentTemplate? Get() => SingleInstance<SingletonComponentTemplate>.Get();

    public float ExampleProperty
    {
        get => _ExampleProperty;
        set => _ExampleProperty = value;
    }

    public float ExampleFunction() => ExampleProperty;

    protected override void OnCreate()
    {
        SingleInstance<SingletonComponentTemplate>.Claim(this, DuplicateRule.StaysPassive(TAG + "Instance already exists on"));
    }

    protected override void OnDestroyed()
    {
        SingleInstance<SingletonComponentTemplate>.Release(this);
    }
}

/// <summary>
/// The pattern of a manager on the persistent object: the first instance registers itself and survives scene
/// loads; a later copy destroys its own scene object at once.
/// </summary>
public class PersistentComponentTemplate : Component
{
    public const string TAG = "PersistentComponentTemplate: ";

    public float _ExampleProperty;

    public static PersistentComponentTemplate? Get() => SingleInstance<PersistentComponentTemplate>.Get();

    public float ExampleProperty
    {
        get => _ExampleProperty;
        set => _ExampleProperty = value;
    }

    public float ExampleFunction() => ExampleProperty;

    protected override void OnCreate()
    {
        var duplicate = new DuplicateRule(TAG + DuplicateRule.AlreadyInScene, LogLevel.Log,
            EDuplicateInstance.DestroyObjectNow);
        if (!SingleInstance<PersistentComponentTemplate>.Claim(this, duplicate)) return;
        KeepAcrossScenes(SceneObject.Transform.Root.SceneObject);
    }

    protected override void OnDestroyed()
    {
        SingleInstance<PersistentComponentTemplate>.Release(this);
    }
}
