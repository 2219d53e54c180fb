namespace Our.Game.Core;

/// <summary>What a pooled component hears when its object is taken from the pool and when it is returned.</summary>
public interface IOptimizedSpawn
{
    /// <summary>The object was taken; <paramref name="spawnIndex"/> is the pool index to return it to.</summary>
    void OnOptimizedSpawn(int spawnIndex);

    /// <summary>The object is being returned (it is still active and in place).</summary>
    void OnOptimizedDestroy();
}
