using Our.Engine.Particles;

namespace Our.Engine.UI;

/// <summary>
/// Draws the live particles of the particle system on its own object inside a canvas: one square of the particle's
/// current size and colour per particle, textured with <see cref="Texture"/> (a soft dot by default, white without
/// one). Particles in local simulation space are placed in the object's rect space; world-space particles are
/// brought into it. Takes no touches.
/// </summary>
public class UIParticles : RawImage
{
    [NonCopied] private ParticleSystem? _system;

    public UIParticles() => RaycastTarget = false;

    /// <summary>The system drawn: the particle system on this object.</summary>
    public ParticleSystem? System => _system is not null && IsAlive(_system) ? _system : _system = GetComponent<ParticleSystem>();

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (System is not { } system) return;
        var local = system.SimulationSpace == ParticleSimulationSpace.Local;
        foreach (ref readonly var p in system.LiveParticles)
        {
            var at = local ? p.Position : Transform.InverseTransformPoint(p.Position);
            var half = system.CurrentSize(p) * 0.5f;
            mesh.AddRect(new Rect(at.X - half, at.Y - half, half * 2f, half * 2f), new Rect(0, 0, 1, 1), system.CurrentColor(p));
        }
    }
}
