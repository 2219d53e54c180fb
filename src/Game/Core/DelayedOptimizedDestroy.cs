using Our.Engine;

namespace Our.Game.Core;

/// <summary>
/// A pooled object that returns itself to the pool <see cref="_DestroyDelay"/> seconds (engine scaled time) after
/// it was taken. Returning it, early or on time, cancels the delayed returns still pending from that life, so a
/// return scheduled in an earlier life can never hit the object's next life.
/// </summary>
public class DelayedOptimizedDestroy : Component, IOptimizedSpawn
{
    public const string TAG = "DelayedOptimizedDestroy: ";
    protected const string OptimizedDestroyMethod = nameof(OptimizedDestroy);

    public float _DestroyDelay = 1f;
    public int _SpawnManagerID;

    public int SpawnManagerID => _SpawnManagerID;

    /// <summary>Returns the object to the pool it came from now.</summary>
    public virtual void OptimizedDestroy()
    {
        CancelPendingReturn();
        StopAllRoutines();
        var manager = SpawnOptimizationManager.Get();
        if (manager is null)
        {
            Debug.LogWarning(TAG + "No pool to return " + SceneObject.Name + " to, destroying it.");
            Destroy(SceneObject);
            return;
        }
        manager.OptimizedDestroy(_SpawnManagerID, SceneObject);
    }

    public virtual void OnOptimizedSpawn(int spawnIndex)
    {
        _SpawnManagerID = spawnIndex;
        Invoke(OptimizedDestroyMethod, _DestroyDelay);
    }

    /// <summary>Also reached when someone else returns the object through the pool directly.</summary>
    public virtual void OnOptimizedDestroy() => CancelPendingReturn();

    /// <summary>Cancels the delayed calls by which this life would return the object.</summary>
    protected virtual void CancelPendingReturn() => CancelInvoke(OptimizedDestroyMethod);
}
