using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// One live particle of a <see cref="ParticleSystem"/>. Position and velocity are in the system's simulation space
/// (world, or the emitter's frame); <see cref="StartColor"/> is fixed at emission (between the system's two start
/// colours), so changing the system's colour later recolours only new particles.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color StartColor;
    public float Rotation;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
