using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// One live particle of a <see cref="ParticleSystem"/>. Position and velocity are in the system's simulation space
/// (world, or the emitter's frame); <see cref="StartColor"/> is fixed at emission (between the system's two start
/// colours), so changing the system's colour later recolours only new particles.
/// </summary>
public struct Particle
{
    /// <summary>Position in metres, in the system's simulation space.</summary>
    public Vector3 Position;
    /// <summary>Velocity in metres per second, in the system's simulation space.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since emission.</summary>
    public float Age;
    /// <summary>Seconds the particle lives; it dies once <see cref="Age"/> reaches this.</summary>
    public float Lifetime;
    /// <summary>Start edge length of the quad in metres, before the size over life.</summary>
    public float Size;
    /// <summary>Colour at emission, before the colour over life.</summary>
    public Color StartColor;
    /// <summary>Rotation of the quad about the view direction, in degrees.</summary>
    public float Rotation;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
