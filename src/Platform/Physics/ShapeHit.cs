using System.Numerics;

namespace Prospector.Platform;

/// <summary>One contact found for a moving shape: push direction, depth, the touched surface's own normal.</summary>
internal struct ShapeHit
{
    public Vector3 Normal;
    public float Depth;
    public Vector3 FaceNormal;
    public Collider Collider;
}
