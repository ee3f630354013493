using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// One live particle of a <see cref="ParticleSystem"/>. Position and velocity are in the system's simulation space
/// (world, or the emitter's frame); <see cref="Variation"/> is a per-particle random number in 0..1 that picks its
/// colour between the two start colours.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Variation;
    public float Rotation;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
