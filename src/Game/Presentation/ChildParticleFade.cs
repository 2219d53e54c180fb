using Our.Engine;
using Our.Engine.Particles;

namespace Our.Game.Presentation;

/// <summary>
/// The fade-out of the particle systems below a fading UI element: playing systems stop emitting (their live
/// particles finish) at a changed simulation speed, which goes back to normal when the fade ends.
/// </summary>
public static class ChildParticleFade
{
    /// <summary>Stops every playing system below <paramref name="owner"/> and records them in <paramref name="stopped"/>.</summary>
    public static void StopEmitting(Component owner, List<ParticleSystem> stopped, float simulationSpeedDelta)
    {
        stopped.Clear();
        // Gather first: stopping a system with its children changes the state of the ones below it.
        foreach (var system in owner.GetComponentsInChildren<ParticleSystem>())
            if (system.IsPlaying) stopped.Add(system);
        foreach (var system in stopped)
        {
            system.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
            system.SimulationSpeed = 1f + simulationSpeedDelta;
        }
    }

    /// <summary>Gives the recorded systems their normal simulation speed back and forgets them.</summary>
    public static void Restore(List<ParticleSystem> stopped)
    {
        foreach (var system in stopped)
            if (EngineObject.IsAlive(system)) system.SimulationSpeed = 1f;
        stopped.Clear();
    }
}
