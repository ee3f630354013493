namespace Prospector.Platform;

/// <summary>Whether live particles stay where they were emitted (world) or move with their emitter (local).</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles are kept in the emitter's frame and move and turn with it.</summary>
    Local = 0,
    /// <summary>Particles are kept in world space and stay where they were emitted.</summary>
    World = 1,
}
