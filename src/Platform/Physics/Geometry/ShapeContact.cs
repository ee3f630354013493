/*
 * Tests whether a moving capsule or box touches a triangle or another capsule or box, and finds
 * the direction and distance that push it out. Triangle and Shape choose a routine by shape kind,
 * and a kind other than Capsule is handled as a box. Capsule cases ask ShapeDistance for the
 * closest points between the core segment and the other shape, then compare their distance with
 * the radius. Box against triangle and box against box use the separating axis test, where the
 * axis of least overlap supplies normal and depth. No state is kept between calls.
 */
using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Penetration between a moving primitive and a triangle or another primitive: the unit normal that pushes
/// the moving shape out and the depth to push it. Touching counts as contact with depth zero.
/// </summary>
internal static class ShapeContact
{
    /// <summary>Contact of <paramref name="s"/> against triangle abc.</summary>
    public static bool Triangle(in WorldShape s, Vector3 a, Vector3 b, Vector3 c, out Vector3 normal, out float depth)
    {
        if (s.Kind == WorldShapeKind.Capsule) return CapsuleTriangle(s.A, s.B, s.Radius, a, b, c, out normal, out depth);
        return BoxTriangle(s, a, b, c, out normal, out depth);
    }

    /// <summary>Contact of <paramref name="s"/> (the moving one) against <paramref name="o"/>.</summary>
    public static bool Shape(in WorldShape s, in WorldShape o, out Vector3 normal, out float depth)
    {
        if (s.Kind == WorldShapeKind.Capsule && o.Kind == WorldShapeKind.Capsule)
        {
            ShapeDistance.SegmentSegment(s.A, s.B, o.A, o.B, out Vector3 c1, out Vector3 c2);
            return FromPoints(c1, c2, s.Radius + o.Radius, s.Center - o.Center, out normal, out depth);
        }
        if (s.Kind == WorldShapeKind.Capsule)
        {
            return CapsuleBox(s.A, s.B, s.Radius, o, out normal, out depth);
        }
        if (o.Kind == WorldShapeKind.Capsule)
        {
            // CapsuleBox treats the capsule as the mover, so the roles are swapped here and the
            // normal is reversed to push the box s instead. On a miss the normal is zero and
            // negating it changes nothing.
            bool hit = CapsuleBox(o.A, o.B, o.Radius, s, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return BoxBox(s, o, out normal, out depth);
    }

    /// <summary>
    /// Contact of two rounded shapes, reduced to the closest points of their cores and the sum of
    /// their radii. With radius 1.5 and points 1 apart, the depth is 0.5.
    /// </summary>
    private static bool FromPoints(Vector3 onMoving, Vector3 onOther, float radius, Vector3 fallback, out Vector3 normal, out float depth)
    {
        Vector3 d = onMoving - onOther;
        float dist2 = d.LengthSquared();
        if (dist2 > radius * radius)
        {
            normal = default;
            depth = 0f;
            return false;
        }
        float dist = MathF.Sqrt(dist2);
        if (dist > 1e-6f)
        {
            normal = d / dist;
        }
        else
        {
            // Coinciding points give no direction, so the line between the centres is used, or
            // straight up when the centres coincide as well.
            normal = fallback.LengthSquared() > 1e-12f ? Vector3.Normalize(fallback) : Vector3.UnitY;
        }
        depth = radius - dist;
        return true;
    }

    public static bool CapsuleTriangle(Vector3 p, Vector3 q, float r, Vector3 a, Vector3 b, Vector3 c, out Vector3 normal, out float depth)
    {
        float d2 = ShapeDistance.SegmentTriangle(p, q, a, b, c, out Vector3 onSeg, out Vector3 onTri);
        normal = default;
        depth = 0f;
        if (d2 > r * r) return false;
        Vector3 n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        // The cross product is twice the triangle's area long. A triangle with almost no area has
        // no usable face normal, so it reports no contact however near the segment is, and the
        // division below never sees zero.
        if (nl < 1e-12f) return false;
        n /= nl;
        float dist = MathF.Sqrt(d2);
        if (dist > 1e-5f)
        {
            // The normal runs from the triangle point to the segment point, so at an edge or
            // corner it can lean away from the face normal.
            normal = (onSeg - onTri) / dist;
            depth = r - dist;
            return true;
        }
        // The segment pierces the triangle: push out along the face normal on the side of the segment's
        // middle, far enough to clear the deepest endpoint.
        float side = Vector3.Dot((p + q) * 0.5f - a, n);
        if (side < 0f) n = -n;
        // Signed heights over the plane, positive on the chosen side. With r = 0.5, dp = -0.2 and
        // dq = 1 the depth is 0.7, which lifts the lower endpoint to 0.5, exactly one radius.
        float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
        normal = n;
        depth = r - MathF.Min(dp, dq);
        return true;
    }

    private static bool CapsuleBox(Vector3 p, Vector3 q, float r, in WorldShape box, out Vector3 normal, out float depth)
    {
        // The conjugate undoes a rotation only when the quaternion has unit length. SegmentBox
        // needs the box unrotated at the origin, so both endpoints are moved into that frame.
        Quaternion inv = Quaternion.Conjugate(box.Rotation);
        Vector3 lp = Vector3.Transform(p - box.Center, inv), lq = Vector3.Transform(q - box.Center, inv);
        Vector3 h = box.HalfExtents;
        float d2 = ShapeDistance.SegmentBox(lp, lq, h, out Vector3 onSeg, out Vector3 onBox);
        normal = default;
        depth = 0f;
        if (d2 > r * r) return false;
        float dist = MathF.Sqrt(d2);
        Vector3 ln;
        if (dist > 1e-5f)
        {
            ln = (onSeg - onBox) / dist;
            depth = r - dist;
        }
        else
        {
            // The core segment is inside the box: leave through the nearest face.
            Vector3 m = onSeg;
            // Distance from the point to the nearer face on each axis. With h = (1, 2, 3) and m =
            // (0.9, 0, 0) these are 0.1, 2 and 3, so the push is along +X by 0.1 + r. Ties go to X
            // before Y before Z, and a zero coordinate counts as positive.
            float px = h.X - MathF.Abs(m.X), py = h.Y - MathF.Abs(m.Y), pz = h.Z - MathF.Abs(m.Z);
            if (px <= py && px <= pz) { ln = new Vector3(MathF.Sign(m.X) >= 0 ? 1 : -1, 0, 0); depth = px + r; }
            else if (py <= pz) { ln = new Vector3(0, MathF.Sign(m.Y) >= 0 ? 1 : -1, 0); depth = py + r; }
            else { ln = new Vector3(0, 0, MathF.Sign(m.Z) >= 0 ? 1 : -1); depth = pz + r; }
        }
        // A direction needs only the rotation back to world space, not the box centre.
        normal = Vector3.Transform(ln, box.Rotation);
        return true;
    }

    private static void Axes(Quaternion q, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        x = Vector3.Transform(Vector3.UnitX, q);
        y = Vector3.Transform(Vector3.UnitY, q);
        z = Vector3.Transform(Vector3.UnitZ, q);
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. For an unrotated box with h = (1, 2, 3)
    /// and axis (0.6, 0.8, 0) it is 0.6 + 1.6 = 2.2.
    /// </summary>
    private static float BoxRadius(Vector3 axis, Vector3 x, Vector3 y, Vector3 z, Vector3 h) =>
        MathF.Abs(Vector3.Dot(axis, x)) * h.X + MathF.Abs(Vector3.Dot(axis, y)) * h.Y + MathF.Abs(Vector3.Dot(axis, z)) * h.Z;

    /// <summary>
    /// Tests 13 axes: the triangle's normal, the box's three face directions, and each triangle
    /// edge crossed with each box direction. The face normal must stay at index 0, because the loop
    /// treats that index specially.
    /// </summary>
    private static bool BoxTriangle(in WorldShape box, Vector3 a, Vector3 b, Vector3 c, out Vector3 normal, out float depth)
    {
        Axes(box.Rotation, out Vector3 bx, out Vector3 by, out Vector3 bz);
        Vector3 h = box.HalfExtents;
        Vector3 e0 = b - a, e1 = c - b, e2 = a - c;
        Vector3 tn = Vector3.Cross(e0, c - a);
        Span<Vector3> axes = stackalloc Vector3[13];
        axes[0] = tn; axes[1] = bx; axes[2] = by; axes[3] = bz;
        int k = 4;
        Vector3 e;
        for (int i = 0; i < 3; i++)
        {
            e = i == 0 ? e0 : i == 1 ? e1 : e2;
            axes[k++] = Vector3.Cross(e, bx);
            axes[k++] = Vector3.Cross(e, by);
            axes[k++] = Vector3.Cross(e, bz);
        }
        normal = default;
        depth = float.PositiveInfinity;
        Vector3 triCenter = (a + b + c) / 3f;
        for (int i = 0; i < 13; i++)
        {
            Vector3 ax = axes[i];
            float len = ax.Length();
            // An edge parallel to a box direction, or a triangle without area, yields a zero
            // vector that cannot be normalised. The remaining axes still decide.
            if (len < 1e-6f) continue;
            ax /= len;
            float cb = Vector3.Dot(box.Center, ax), rb = BoxRadius(ax, bx, by, bz, h);
            float ta = Vector3.Dot(a, ax), tb = Vector3.Dot(b, ax), tc = Vector3.Dot(c, ax);
            float tmin = MathF.Min(ta, MathF.Min(tb, tc)), tmax = MathF.Max(ta, MathF.Max(tb, tc));
            float overlapUp = tmax - (cb - rb);   // push the box along +ax
            float overlapDown = (cb + rb) - tmin; // push the box along −ax
            // One axis with a gap proves separation. The outputs are reset because earlier axes
            // may have filled them; an overlap of exactly zero still counts as touching.
            if (overlapUp < 0f || overlapDown < 0f) { depth = 0f; normal = default; return false; }
            float o;
            Vector3 n;
            if (i == 0)
            {
                // Face normal: push the box to the side its centre is on.
                bool above = cb >= Vector3.Dot(triCenter, ax);
                o = above ? overlapUp : overlapDown;
                n = above ? ax : -ax;
            }
            else if (overlapUp < overlapDown) { o = overlapUp; n = ax; }
            else { o = overlapDown; n = -ax; }
            // A later axis must be better by more than 1e-6, so near ties keep the triangle's
            // normal first and box face directions ahead of edge axes.
            if (o < depth - 1e-6f || (i == 0 && o <= depth))
            {
                depth = o;
                normal = n;
            }
        }
        return float.IsFinite(depth);
    }

    /// <summary>
    /// Tests 15 axes: three face directions of each box and their nine cross products. Near ties
    /// keep the earliest axis, so the faces of s come first.
    /// </summary>
    private static bool BoxBox(in WorldShape s, in WorldShape o, out Vector3 normal, out float depth)
    {
        Axes(s.Rotation, out Vector3 ax, out Vector3 ay, out Vector3 az);
        Axes(o.Rotation, out Vector3 bx, out Vector3 by, out Vector3 bz);
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = ax; axes[1] = ay; axes[2] = az; axes[3] = bx; axes[4] = by; axes[5] = bz;
        int k = 6;
        for (int i = 0; i < 3; i++)
        {
            Vector3 u = i == 0 ? ax : i == 1 ? ay : az;
            axes[k++] = Vector3.Cross(u, bx);
            axes[k++] = Vector3.Cross(u, by);
            axes[k++] = Vector3.Cross(u, bz);
        }
        Vector3 d = s.Center - o.Center;
        normal = default;
        depth = float.PositiveInfinity;
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis = axes[i];
            float len = axis.Length();
            if (len < 1e-6f) continue;
            axis /= len;
            float ra = BoxRadius(axis, ax, ay, az, s.HalfExtents), rb = BoxRadius(axis, bx, by, bz, o.HalfExtents);
            float dist = Vector3.Dot(d, axis);
            // The overlap is the whole distance needed to separate along this axis, even when one
            // box contains the other. With ra = 1, rb = 3 and dist = 0.5 it is 3.5, which moves s
            // from -0.5..1.5 to 3..5, just past o.
            float overlap = ra + rb - MathF.Abs(dist);
            if (overlap < 0f) { depth = 0f; normal = default; return false; }
            if (overlap < depth - 1e-6f)
            {
                depth = overlap;
                // Since d points from o to s, its sign along the axis turns the normal away from
                // o.
                normal = dist >= 0f ? axis : -axis;
            }
        }
        return float.IsFinite(depth);
    }
}
