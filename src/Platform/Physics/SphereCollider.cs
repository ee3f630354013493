using System.Numerics;

namespace Prospector.Platform;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Center"/> in the object's frame.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>Centre of the sphere in the object's frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; if (registered) Engine.Physics.ColliderChanged(this); }
    }

    /// <summary>Radius in the object's frame (scaled by the largest axis of its scale; default 0.5).</summary>
    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); if (registered) Engine.Physics.ColliderChanged(this); }
    }

    internal override bool TryGetWorldShape(out WorldShape shape)
    {
        Transform t = Transform;
        shape = WorldShape.Sphere(t.TransformPoint(center), radius * MaxAbs(t.LossyScale));
        return true;
    }

    internal override Box3 ComputeWorldBox()
    {
        TryGetWorldShape(out WorldShape s);
        return s.Bounds;
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float t, out Vector3 normal)
    {
        TryGetWorldShape(out WorldShape s);
        return ShapeRaycast.Sphere(s.A, s.Radius, origin, direction, maxDistance, out t, out normal);
    }
}
