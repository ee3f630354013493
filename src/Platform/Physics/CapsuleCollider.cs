using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A capsule collider: total <see cref="Height"/> (caps included) along the object's axis
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z), with <see cref="Radius"/>, around <see cref="Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; if (registered) Engine.Physics.ColliderChanged(this); }
    }

    /// <summary>Radius of the capsule's cylinder and caps, in metres (negative values store 0).</summary>
    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); if (registered) Engine.Physics.ColliderChanged(this); }
    }

    /// <summary>Full height from cap tip to cap tip, in metres (never less than twice the radius in use).</summary>
    public float Height
    {
        get => height;
        set { height = MathF.Max(0f, value); if (registered) Engine.Physics.ColliderChanged(this); }
    }

    /// <summary>The axis of the capsule in the object's frame: 0 = x, 1 = y (default), 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set { direction = Math.Clamp(value, 0, 2); if (registered) Engine.Physics.ColliderChanged(this); }
    }

    internal static WorldShape Build(Transform t, Vector3 center, float radius, float height, int direction)
    {
        Vector3 scale = Vector3.Abs(t.LossyScale);
        Vector3 axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float axisScale = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        float radialScale = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float r = radius * radialScale;
        float half = MathF.Max(0f, height * 0.5f * axisScale - r);
        Vector3 c = t.TransformPoint(center);
        Vector3 worldAxis = Vector3.Transform(axis, t.Rotation);
        return WorldShape.Capsule(c - worldAxis * half, c + worldAxis * half, r);
    }

    internal override bool TryGetWorldShape(out WorldShape shape)
    {
        shape = Build(Transform, center, radius, height, direction);
        return true;
    }

    internal override Box3 ComputeWorldBox()
    {
        TryGetWorldShape(out WorldShape s);
        return s.Bounds;
    }

    internal override bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        TryGetWorldShape(out WorldShape s);
        return ShapeRaycast.Capsule(s.A, s.B, s.Radius, origin, dir, maxDistance, out t, out normal);
    }
}
