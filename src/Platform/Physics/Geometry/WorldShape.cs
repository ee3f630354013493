using System.Numerics;

namespace Prospector.Platform;

/// <summary>Which primitive a <see cref="WorldShape"/> holds.</summary>
internal enum WorldShapeKind
{
    /// <summary>A capsule from A to B with a radius; a sphere when A equals B.</summary>
    Capsule,
    /// <summary>An oriented box.</summary>
    Box,
}

/// <summary>A convex primitive placed in the world: a capsule (sphere) or an oriented box.</summary>
internal struct WorldShape
{
    public WorldShapeKind Kind;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) =>
        new() { Kind = WorldShapeKind.Capsule, A = a, B = b, Radius = radius, Center = (a + b) * 0.5f, Rotation = Quaternion.Identity };

    public static WorldShape Sphere(Vector3 center, float radius) => Capsule(center, center, radius);

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new() { Kind = WorldShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = halfExtents, A = center, B = center };

    /// <summary>The shape moved by <paramref name="offset"/>.</summary>
    public readonly WorldShape Translated(Vector3 offset)
    {
        WorldShape s = this;
        s.A += offset;
        s.B += offset;
        s.Center += offset;
        return s;
    }

    public readonly Box3 Bounds
    {
        get
        {
            if (Kind == WorldShapeKind.Capsule)
            {
                Vector3 r = new(Radius);
                return new Box3(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
            Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Rotation);
            Vector3 e = HalfExtents;
            Vector3 ext = new(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Box3(Center - ext, Center + ext);
        }
    }
}
