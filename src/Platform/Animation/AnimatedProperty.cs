namespace Prospector.Platform;

/// <summary>The transform property a <see cref="TransformCurve"/> drives.</summary>
public enum AnimatedProperty
{
    LocalPosition = 0,
    LocalEulerAngles = 1,
    LocalScale = 2,
}
