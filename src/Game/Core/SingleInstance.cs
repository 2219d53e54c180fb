using Our.Engine;

namespace Our.Game.Core;

/// <summary>What a second instance does when a live one is held already.</summary>
public enum EDuplicateInstance
{
    /// <summary>The newcomer destroys its own scene object (at the end of the frame).</summary>
    DestroyObject,

    /// <summary>The newcomer destroys its own scene object at once, so none of its other components is created.</summary>
    DestroyObjectNow,

    /// <summary>The newcomer stays in the scene, unregistered and passive.</summary>
    StayPassive,

    /// <summary>The newcomer takes the registration over; the previous instance stays, unregistered.</summary>
    ReplaceHeld,
}

/// <summary>
/// How a class answers a second instance: the text logged (followed by the newcomer's object name unless
/// <see cref="AppendName"/> is false) at <see cref="Level"/> (none: nothing is written), and what the newcomer does.
/// </summary>
public readonly record struct DuplicateRule(string Text, LogLevel? Level, EDuplicateInstance Action, bool AppendName = true)
{
    public const string OnObject = "Instance already exists on object: ";

    /// <summary>The persistent managers' line, spelled as they have always logged it.</summary>
    public const string AlreadyInScene = "Object alredy exists in scene. Destroying duplicate: ";

    /// <summary><paramref name="tag"/> + "Instance already exists on object: " as an information line; the newcomer
    /// destroys its object. The rule of most screens.</summary>
    public static DuplicateRule DestroysItself(string tag, LogLevel? level = LogLevel.Log) =>
        new(tag + OnObject, level, EDuplicateInstance.DestroyObject);

    /// <summary><paramref name="text"/> as an error line; the newcomer stays passive.</summary>
    public static DuplicateRule StaysPassive(string text, LogLevel? level = LogLevel.Error) =>
        new(text, level, EDuplicateInstance.StayPassive);
}

/// <summary>
/// The one registered instance of <typeparamref name="T"/>, for managers and screens of which one lives at a time
/// (some for a scene, some for the whole run). A live instance keeps the registration until it is destroyed (a
/// destroyed one counts as none) unless its class lets a newcomer replace it. Releasing clears it only when the
/// instance released is the one held, so a duplicate going away never takes the live one with it. The engine's
/// static reset clears it between runs.
/// </summary>
public static class SingleInstance<T> where T : Component
{
    private static T? _held;

    static SingleInstance() => Runtime.RegisterStaticReset(() => _held = null);

    /// <summary>The held instance while it is alive; otherwise null.</summary>
    public static T? Get() => EngineObject.IsAlive(_held) ? _held : null;

    /// <summary>Whether <paramref name="candidate"/> is the held instance.</summary>
    public static bool Holds(T candidate) => ReferenceEquals(_held, candidate);

    /// <summary>
    /// Makes <paramref name="candidate"/> the instance unless another live one is held (and the rule is not
    /// <see cref="EDuplicateInstance.ReplaceHeld"/>); then the newcomer logs and destroys its object or stays passive
    /// as the rule says, and false is returned.
    /// </summary>
    public static bool Claim(T candidate, DuplicateRule rule)
    {
        if (EngineObject.IsAlive(_held) && !ReferenceEquals(_held, candidate) && rule.Action != EDuplicateInstance.ReplaceHeld)
        {
            if (rule.Level is { } level) Debug.Write(level, rule.AppendName ? rule.Text + candidate.SceneObject.Name : rule.Text);
            if (rule.Action == EDuplicateInstance.DestroyObject) SceneObject.Destroy(candidate.SceneObject);
            else if (rule.Action == EDuplicateInstance.DestroyObjectNow) SceneObject.DestroyImmediate(candidate.SceneObject);
            return false;
        }
        _held = candidate;
        return true;
    }

    /// <summary>Clears the registration when <paramref name="candidate"/> is the one held.</summary>
    public static void Release(T candidate)
    {
        if (ReferenceEquals(_held, candidate)) _held = null;
    }
}
