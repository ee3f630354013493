/*
 * Casts a ray against a box, a capsule or a sphere and reports the distance and surface normal of
 * the first hit. Cast dispatches on the shape kind. Capsule combines two Sphere tests for its ends
 * with a cylinder test for its side, while Box clips the ray against three pairs of faces. The
 * direction must have unit length, since Sphere leaves its squared length out of the quadratic.
 * The distance and normal are meaningful only when the result is true.
 */
using System.Numerics;

namespace Prospector.Platform;

/// <summary>Ray tests against primitives. A ray that starts inside a shape does not hit it.</summary>
internal static class ShapeRaycast
{
    /// <summary>Ray (unit direction) against a world shape within <paramref name="maxDistance"/>.</summary>
    public static bool Cast(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        if (s.Kind == WorldShapeKind.Box) return Box(s, o, d, maxDistance, out t, out normal);
        return Capsule(s.A, s.B, s.Radius, o, d, maxDistance, out t, out normal);
    }

    public static bool Sphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 m = o - c;
        // Half the linear term and the constant term of the quadratic in t. With r = 1, the ray
        // starting 3 from the centre and aimed at it, b = -3, cc = 8 and disc = 1, so t = 3 - 1 =
        // 2.
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false; // inside
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        // Outside the sphere and heading towards it, the near root can be negative only through
        // rounding.
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool Capsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        ShapeDistance.ClosestOnSegment(o, a, b, out float s0);
        // Must come before the end spheres: a start in the middle of the capsule may lie outside
        // both of them and would otherwise hit one from within.
        if (Vector3.DistanceSquared(o, a + (b - a) * s0) <= r * r) return false; // inside
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        if (Sphere(a, r, o, d, maxDistance, out float ts, out Vector3 ns) && ts < best) { best = ts; bestN = ns; }
        if (Sphere(b, r, o, d, maxDistance, out ts, out ns) && ts < best) { best = ts; bestN = ns; }
        Vector3 axis = b - a;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            Vector3 u = axis / len;
            Vector3 m = o - a;
            // Removing the parts along the axis leaves a ray against a circle. dp is no longer
            // unit length, so qa stays in the formula; when it is almost zero the ray runs along
            // the axis and only the ends can be hit.
            Vector3 dp = d - u * Vector3.Dot(d, u), mp = m - u * Vector3.Dot(m, u);
            float qa = dp.LengthSquared(), qb = Vector3.Dot(mp, dp), qc = mp.LengthSquared() - r * r;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc <= maxDistance && tc < best)
                    {
                        Vector3 hp = o + d * tc;
                        float along = Vector3.Dot(hp - a, u);
                        // The quadratic describes an endless cylinder. Hits beyond either end are
                        // dropped, as the spheres cover those parts.
                        if (along >= 0f && along <= len)
                        {
                            best = tc;
                            bestN = Vector3.Normalize(hp - (a + u * along));
                        }
                    }
                }
            }
        }
        if (!float.IsFinite(best)) return false;
        t = best;
        normal = bestN;
        return true;
    }

    public static bool Box(in WorldShape box, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Quaternion inv = Quaternion.Conjugate(box.Rotation);
        // Rotation preserves length, so distances found in the box's frame hold in world space
        // too.
        Vector3 lo = Vector3.Transform(o - box.Center, inv), ld = Vector3.Transform(d, inv);
        Vector3 h = box.HalfExtents;
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false; // inside
        // The interval of the ray still inside all slabs so far, starting as the allowed range. It
        // becomes empty when the ray misses or the box is too far away.
        float t0 = 0f, t1 = maxDistance;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (di == 0f)
            {
                // A ray parallel to these faces never crosses them, so it either stays between
                // them or misses; this also avoids dividing by zero.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float ta = (-hi - oi) / di, tb = (hi - oi) / di;
            if (ta > tb) (ta, tb) = (tb, ta);
            // The slab entered last is the one whose face is hit. With hi = 1, oi = -3 and di = 1,
            // it is entered at 2 and left at 4.
            if (ta > t0) { t0 = ta; axis = i; }
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        // No slab was entered after distance 0, so the ray starts on the surface. The axis whose
        // coordinate is largest relative to its half extent marks the face.
        if (axis < 0) axis = MathF.Abs(lo.X) / h.X >= MathF.Abs(lo.Y) / h.Y ? (MathF.Abs(lo.X) / h.X >= MathF.Abs(lo.Z) / h.Z ? 0 : 2) : (MathF.Abs(lo.Y) / h.Y >= MathF.Abs(lo.Z) / h.Z ? 1 : 2);
        float dAxis = axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z;
        Vector3 ln = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        // Turns the normal against the ray's direction along the chosen axis.
        if (dAxis > 0f) ln = -ln;
        t = t0;
        normal = Vector3.Transform(ln, box.Rotation);
        return true;
    }
}
