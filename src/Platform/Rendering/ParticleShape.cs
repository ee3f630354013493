namespace Prospector.Platform;

/// <summary>Where a <see cref="ParticleSystem"/> emits from.</summary>
public enum ParticleShape
{
    Cone = 0,
    Sphere = 1,
}
