using System.Numerics;

namespace Prospector.Platform;

/// <summary>A value of a <see cref="TransformCurve"/> at a time (seconds from the start of the clip).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);
