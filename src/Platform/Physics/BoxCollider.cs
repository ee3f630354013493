using System.Numerics;

namespace Prospector.Platform;

/// <summary>An oriented box collider: <see cref="Size"/> around <see cref="Center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    /// <summary>Centre of the box in the object's frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; if (registered) Engine.Physics.ColliderChanged(this); }
    }

    /// <summary>Full size of the box in the object's frame (default 1, 1, 1).</summary>
    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Abs(value); if (registered) Engine.Physics.ColliderChanged(this); }
    }

    internal override bool TryGetWorldShape(out WorldShape shape)
    {
        Transform t = Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        shape = WorldShape.Box(t.TransformPoint(center), t.Rotation, size * 0.5f * scale);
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
        return ShapeRaycast.Box(s, origin, direction, maxDistance, out t, out normal);
    }
}
