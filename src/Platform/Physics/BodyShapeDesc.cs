using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The shape a rigid body is simulated with, in the body's frame: a box (full size), a sphere (radius) or a
/// capsule (radius and cylinder length along the local axis given by <see cref="Rotation"/>·Y), offset by
/// <see cref="Center"/>. Scales of the object are already applied.
/// </summary>
internal struct BodyShapeDesc
{
    public WorldShapeKind Kind;
    public bool IsSphere;
    public Vector3 Size;
    public float Radius;
    public float Length;
    public Vector3 Center;
    public Quaternion Rotation;
}
