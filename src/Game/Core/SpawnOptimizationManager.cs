using System.Numerics;
using Our.Engine;

namespace Our.Game.Core;

/// <summary>
/// The per-scene object pool. A registered template gets a pool index; taking reuses the instance returned last
/// (last in, first out) or makes a new copy when none is parked; returning notifies the object, deactivates it and
/// parks it under the manager's object. Pooled objects hear both through <see cref="IOptimizedSpawn"/>. Users that
/// know how many instances they may hold at once reserve them, and the pool copies them at once, so the copy is
/// made when the user appears rather than in the middle of a fight.
/// </summary>
public class SpawnOptimizationManager : Component
{
    public const string TAG = "SpawnOptimizationManager: ";

    /// <summary>One pooled template: the template and its parked instances (a stack, top last).</summary>
    public sealed class SpawnTemplateInfo
    {
        public SceneObject? _Template;
        public List<SceneObject> _InactiveInstances = new();
        public int _Reserved;
        public int _Created;

        public SceneObject? Template => _Template;
        public IReadOnlyList<SceneObject> InactiveInstances => _InactiveInstances;
    }

    /// <summary>The pool's entries; an entry's position is its pool index.</summary>
    public List<SpawnTemplateInfo> _Templates = new();

    // Every parked instance, whatever its entry, so that a second return of the same object is refused.
    [NonCopied] private readonly HashSet<SceneObject> _parked = new(ReferenceEqualityComparer.Instance);

    public static SpawnOptimizationManager? Get() => SingleInstance<SpawnOptimizationManager>.Get();

    public IReadOnlyList<SpawnTemplateInfo> Templates => _Templates;

    /// <summary>Copies made because a take found nothing parked.</summary>
    [NonCopied] public int _OnDemandCopies;

    public int OnDemandCopies => _OnDemandCopies;

    /// <summary>Whether <paramref name="target"/> is parked in this pool right now.</summary>
    public bool IsParked(SceneObject? target) => target is not null && _parked.Contains(target);

    protected override void OnCreate()
    {
        SingleInstance<SpawnOptimizationManager>.Claim(this, DuplicateRule.StaysPassive(TAG + "Instance already exists "));
    }

    protected override void OnDestroyed()
    {
        SingleInstance<SpawnOptimizationManager>.Release(this);
    }

    /// <summary>The pool index of <paramref name="spawnableTemplate"/>, added when new; -1 for none.</summary>
    public int RegisterTemplate(SceneObject? spawnableTemplate)
    {
        if (spawnableTemplate is null)
        {
            Debug.LogError(TAG + "Registering NULL template !");
            return -1;
        }
        for (var i = 0; i < _Templates.Count; i++)
            if (ReferenceEquals(_Templates[i]._Template, spawnableTemplate)) return i;
        _Templates.Add(new SpawnTemplateInfo { _Template = spawnableTemplate });
        return _Templates.Count - 1;
    }

    /// <summary>Takes an instance of entry <paramref name="templateIndex"/>; none (with an error) for an index
    /// the pool did not give.</summary>
    public SceneObject? OptimizedInstantiate(int templateIndex)
    {
        var entry = Entry(templateIndex, "take from");
        if (entry is null) return null;
        SceneObject? instance = null;
        var stack = entry._InactiveInstances;
        while (stack.Count > 0 && instance is null)
        {
            var top = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            _parked.Remove(top);
            // A parked instance destroyed from outside is dropped, never handed out.
            if (EngineObject.IsAlive(top)) instance = top;
        }
        if (instance is null)
        {
            if (!EngineObject.IsAlive(entry._Template))
            {
                Debug.LogError(TAG + "Template of index " + templateIndex + " no longer exists!");
                return null;
            }
            Debug.Log(TAG + "FULL SPAWN occured.");
            instance = Instantiate(entry._Template);
            entry._Created++;
            _OnDemandCopies++;
        }
        else
        {
            instance.SetActive(true);
        }
        SendOnSpawn(instance, templateIndex);
        return instance;
    }

    public SceneObject? OptimizedInstantiate(int templateIndex, Vector3 position)
    {
        var instance = OptimizedInstantiate(templateIndex);
        if (instance is not null) instance.Transform.Position = position;
        return instance;
    }

    public SceneObject? OptimizedInstantiate(int templateIndex, Vector3 position, Quaternion rotation)
    {
        var instance = OptimizedInstantiate(templateIndex);
        if (instance is null) return null;
        var t = instance.Transform;
        t.Position = position;
        t.Rotation = rotation;
        t.LocalScale = Vector3.One;
        return instance;
    }

    public SceneObject? OptimizedInstantiate(int templateIndex, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var instance = OptimizedInstantiate(templateIndex);
        if (instance is null) return null;
        var t = instance.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.Position = position;
        t.Rotation = rotation;
        return instance;
    }

    /// <summary>
    /// Returns <paramref name="target"/> to entry <paramref name="templateIndex"/>: notifies it, deactivates it and
    /// parks it under the manager, keeping its world placement. An object that is parked already is refused with a
    /// warning, so a stale second return can never hand one object to two users.
    /// </summary>
    public void OptimizedDestroy(int templateIndex, SceneObject? target)
    {
        if (!EngineObject.IsAlive(target))
        {
            Debug.LogWarning(TAG + "Returning an object that no longer exists to index " + templateIndex + " ignored.");
            return;
        }
        if (_parked.Contains(target))
        {
            Debug.LogWarning(TAG + "Object " + target.Name + " is already in the pool, second return ignored.");
            return;
        }
        var entry = Entry(templateIndex, "return to");
        if (entry is null) return;
        SendOnDestroy(target);
        if (!EngineObject.IsAlive(target)) return;
        target.SetActive(false);
        target.Transform.SetParent(Transform, true);
        entry._InactiveInstances.Add(target);
        _parked.Add(target);
    }

    /// <summary>
    /// Adds <paramref name="count"/> to the instances entry <paramref name="templateIndex"/> must be able to hand out
    /// at once, copying the missing ones now (parked, never spawned).
    /// </summary>
    public void Reserve(int templateIndex, int count)
    {
        var entry = Entry(templateIndex, "reserve in");
        if (entry is null || count <= 0) return;
        entry._Reserved += count;
        while (entry._Created < entry._Reserved && EngineObject.IsAlive(entry._Template))
        {
            var copy = Instantiate(entry._Template, Transform, false);
            entry._Created++;
            copy.SetActive(false);
            entry._InactiveInstances.Add(copy);
            _parked.Add(copy);
        }
    }

    /// <summary>Gives a reservation back; the copies stay parked for the next user.</summary>
    public void Release(int templateIndex, int count)
    {
        if (templateIndex < 0 || templateIndex >= _Templates.Count) return;
        var entry = _Templates[templateIndex];
        entry._Reserved = Math.Max(0, entry._Reserved - count);
    }

    /// <summary>Tells every <see cref="IOptimizedSpawn"/> on the object itself (not its children), in component order.</summary>
    public void SendOnSpawn(SceneObject target, int spawnIndex)
    {
        foreach (var c in target.GetComponents<IOptimizedSpawn>()) c.OnOptimizedSpawn(spawnIndex);
    }

    public void SendOnDestroy(SceneObject target)
    {
        foreach (var c in target.GetComponents<IOptimizedSpawn>()) c.OnOptimizedDestroy();
    }

    private SpawnTemplateInfo? Entry(int templateIndex, string what)
    {
        if (templateIndex >= 0 && templateIndex < _Templates.Count) return _Templates[templateIndex];
        Debug.LogError(TAG + "Cannot " + what + " pool index " + templateIndex + ": " + _Templates.Count + " templates registered!");
        return null;
    }
}
