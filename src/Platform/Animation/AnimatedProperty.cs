namespace Prospector.Platform;

/// <summary>The transform property a <see cref="TransformCurve"/> drives.</summary>
public enum AnimatedProperty
{
    /// <summary>The local position, in the parent's units.</summary>
    LocalPosition = 0,
    /// <summary>The local rotation as Euler angles in degrees.</summary>
    LocalEulerAngles = 1,
    /// <summary>The local scale.</summary>
    LocalScale = 2,
}
