using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>An axis-aligned box by its corners, used inside the physics algorithms.</summary>
internal struct Box3
{
    public Vector3 Min;
    public Vector3 Max;

    public Box3(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Box3 Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Encapsulate(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public void Encapsulate(in Box3 b)
    {
        Min = Vector3.Min(Min, b.Min);
        Max = Vector3.Max(Max, b.Max);
    }

    public readonly Box3 Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Box3 o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>
    /// Slab test of a ray against the box, inclusive of the faces. An axis where the direction is zero is
    /// checked by containment instead of dividing, so a ray lying exactly in a face plane is not lost to NaN.
    /// </summary>
    public readonly bool RayOverlap(Vector3 origin, Vector3 direction, float tMax, out float tEnter)
    {
        float t0 = 0f, t1 = tMax;
        tEnter = 0f;
        if (!Slab(origin.X, direction.X, Min.X, Max.X, ref t0, ref t1)) return false;
        if (!Slab(origin.Y, direction.Y, Min.Y, Max.Y, ref t0, ref t1)) return false;
        if (!Slab(origin.Z, direction.Z, Min.Z, Max.Z, ref t0, ref t1)) return false;
        tEnter = t0;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f)
        {
            return o >= min && o <= max;
        }
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>The axis-aligned bounds of this box after the affine transform <paramref name="m"/>.</summary>
    public readonly Box3 Transformed(in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = (Max - Min) * 0.5f;
        Vector3 r = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Box3(c - r, c + r);
    }
}
