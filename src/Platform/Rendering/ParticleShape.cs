namespace Prospector.Platform;

/// <summary>Where a <see cref="ParticleSystem"/> emits from and in which direction the particles leave.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> across the forward axis, within <see cref="ParticleSystem.ShapeAngle"/> of forward.</summary>
    Cone = 0,

    /// <summary>From inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, outwards from its centre.</summary>
    Sphere = 1,

    /// <summary>From the emitter's point, in any direction.</summary>
    Point = 2,

    /// <summary>From inside a box of <see cref="ParticleSystem.ShapeBoxSize"/>, along forward.</summary>
    Box = 3,
}
