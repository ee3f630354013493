using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrix;

/// <summary>Static math helpers shared by the voxel, meshing and cutting code. Stateless.</summary>
public static partial class Utils
{
    /// <summary>Per-component tolerance of the <c>Approximately</c> comparisons.</summary>
    public const float Epsilon = 1e-5f;

    /// <summary>True when every component differs by less than 1e-5.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Approximately(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) < Epsilon && MathF.Abs(a.Y - b.Y) < Epsilon && MathF.Abs(a.Z - b.Z) < Epsilon;

    /// <summary>The cross product <paramref name="left"/> × <paramref name="right"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 left, Vector3 right) => new(
        left.Y * right.Z - left.Z * right.Y,
        left.Z * right.X - left.X * right.Z,
        left.X * right.Y - left.Y * right.X);

    /// <summary>True when (b − a) × (c − a) is within 1e-5 of zero in every component (also when points coincide).</summary>
    public static bool AreColinear(Vector3 a, Vector3 b, Vector3 c) => Approximately(Cross(b - a, c - a), Vector3.Zero);

    /// <summary>vec divided by its length (taken in double precision); the zero vector when the length is below 1e-6.</summary>
    public static Vector3 Normalize(Vector3 vec)
    {
        float sum = vec.X * vec.X + vec.Y * vec.Y + vec.Z * vec.Z;
        double length = Math.Sqrt(sum);
        if (length < 1e-6)
        {
            return Vector3.Zero;
        }

        float l = (float)length;
        return new Vector3(vec.X / l, vec.Y / l, vec.Z / l);
    }

    /// <summary>
    /// Bilinear blend of f00 at (0, 0), f01 at (0, 1), f10 at (1, 0) and f11 at (1, 1) at (x, y).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BilinearInterpolate(float f00, float f01, float f10, float f11, float x, float y) =>
        (1f - x) * (f01 * y + (1f - y) * f00) + (f11 * y + (1f - y) * f10) * x;

    /// <summary>Barycentric weights of p in triangle (a, b, c); (−1, −1, −1) for a degenerate triangle.</summary>
    public static Vector3 TriangleInterpolate(Vector2i a, Vector2i b, Vector2i c, Vector2i p)
    {
        int det = (b.y - c.y) * (a.x - c.x) + (a.y - c.y) * (c.x - b.x);
        if (det == 0)
        {
            return new Vector3(-1f, -1f, -1f);
        }

        double l1 = ((b.y - c.y) * (p.x - c.x) + (c.x - b.x) * (p.y - c.y)) / (double)det;
        double l2 = ((c.y - a.y) * (p.x - c.x) + (a.x - c.x) * (p.y - c.y)) / (double)det;
        double l3 = 1.0 - l1 - l2;
        return new Vector3((float)l1, (float)l2, (float)l3);
    }

    /// <summary>The component-wise minimum of the three points.</summary>
    public static Vector2i Min(Vector2i a, Vector2i b, Vector2i c) =>
        new(Math.Min(a.x, Math.Min(b.x, c.x)), Math.Min(a.y, Math.Min(b.y, c.y)));

    /// <summary>The component-wise maximum of the three points.</summary>
    public static Vector2i Max(Vector2i a, Vector2i b, Vector2i c) =>
        new(Math.Max(a.x, Math.Max(b.x, c.x)), Math.Max(a.y, Math.Max(b.y, c.y)));

    /// <summary>Profiling markers. They do nothing in this build.</summary>
    public static class Profiler
    {
        /// <summary>Opens a profiling sample named <paramref name="name"/>; does nothing.</summary>
        public static void BeginSample(string name)
        {
            _ = name;
        }

        /// <summary>Closes the last profiling sample; does nothing.</summary>
        public static void EndSample()
        {
        }
    }
}
