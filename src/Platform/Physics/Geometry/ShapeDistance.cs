/*
 * Finds closest points between points, segments, triangles and boxes, for the contact and ray
 * tests built on them. ClosestOnSegment, SegmentSegment and ClosestOnTriangle solve their cases
 * directly. SegmentTriangle first looks for a piercing point, then takes the best of several
 * candidates from those routines. SegmentBox instead iterates between the two shapes until the
 * points stop moving. The methods share no state, and distances are returned squared, so callers
 * take the root themselves.
 */
using System.Numerics;

namespace Prospector.Platform;

/// <summary>Closest-point routines between points, segments, triangles and boxes.</summary>
internal static class ShapeDistance
{
    /// <summary>
    /// Projects p on the line and clamps to the ends. From a = (0, 0, 0) to b = (4, 0, 0), p = (5,
    /// 1, 0) gives 20 / 16 = 1.25, clamped to t = 1. A segment of zero length gives t = 0 and the
    /// point a.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        // Segments shorter than about 1e-6 are treated as points, which keeps the divisions by a
        // and e below away from zero.
        if (a <= eps && e <= eps)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The unclamped optimum on the first line. For parallel segments denom vanishes
                // and many pairs are equally near, so s starts at 0 and the steps below adjust it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // Best t for the s just clamped. If t leaves its range it is clamped and s must be
                // solved again for that endpoint. With p1 = (0, 0, 0), d1 = (4, 0, 0), p2 = (1, 2,
                // 0) and d2 = (1, 1, 0), s is first 0 and t is -1.5; t becomes 0 and s becomes 4 /
                // 16 = 0.25.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of triangle abc to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Finds which region of the triangle p projects to: a corner, an edge or the face. The
        // order of tests matters, since each later case relies on the earlier ones having been
        // ruled out.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 - d3 equals the squared length of ab, so v is the fraction of the way from a to
            // b. The other two edges work alike.
            float v = d1 / (d1 - d3);
            return a + ab * v;
        }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float w = d2 / (d2 - d6);
            return a + ac * w;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            return b + (c - b) * w;
        }
        // Here p projects inside the face. va, vb and vc are proportional to the weights of a, b
        // and c, and dividing by their sum makes the weights add up to 1.
        float denom = 1f / (va + vb + vc);
        float vv = vb * denom, ww = vc * denom;
        return a + ab * vv + ac * ww;
    }

    /// <summary>
    /// Closest points between segment pq and triangle abc. Returns the squared distance; zero when the
    /// segment pierces the triangle (the piercing point is returned on both sides).
    /// </summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float nn = n.LengthSquared();
        if (nn > 1e-20f)
        {
            float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
            // The endpoints lie on opposite sides of the plane, or at least one lies in it. With
            // dp = 3 and dq = -1 the crossing is at t = 3 / 4. If both lie in the plane, only p is
            // tested here and the candidates below cover the rest.
            if ((dp <= 0f && dq >= 0f) || (dp >= 0f && dq <= 0f))
            {
                float denom = dp - dq;
                float t = denom != 0f ? dp / denom : 0f;
                Vector3 x = p + (q - p) * t;
                if (InsideTriangle(x, a, b, c, n))
                {
                    onSegment = x;
                    onTriangle = x;
                    return 0f;
                }
            }
        }
        // Without a piercing point, the smallest distance involves an endpoint of the segment or
        // an edge of the triangle, so those five candidates are enough. On a tie the earlier one
        // is kept.
        float best = float.PositiveInfinity;
        onSegment = p;
        onTriangle = a;
        Vector3 tp = ClosestOnTriangle(p, a, b, c);
        float d = Vector3.DistanceSquared(p, tp);
        if (d < best) { best = d; onSegment = p; onTriangle = tp; }
        Vector3 tq = ClosestOnTriangle(q, a, b, c);
        d = Vector3.DistanceSquared(q, tq);
        if (d < best) { best = d; onSegment = q; onTriangle = tq; }
        Edge(p, q, a, b, ref best, ref onSegment, ref onTriangle);
        Edge(p, q, b, c, ref best, ref onSegment, ref onTriangle);
        Edge(p, q, c, a, ref best, ref onSegment, ref onTriangle);
        return best;
    }

    /// <summary>
    /// Offers one triangle edge as a candidate. The distance and both points are replaced together
    /// so they keep describing the same pair.
    /// </summary>
    private static void Edge(Vector3 p, Vector3 q, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        SegmentSegment(p, q, e0, e1, out Vector3 c1, out Vector3 c2);
        float d = Vector3.DistanceSquared(c1, c2);
        if (d < best)
        {
            best = d;
            onSegment = c1;
            onTriangle = c2;
        }
    }

    /// <summary>
    /// Expects x in the triangle's plane and n built from the same vertex order, which makes the
    /// test independent of winding. Points on an edge count as inside.
    /// </summary>
    private static bool InsideTriangle(Vector3 x, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= 0f;

    /// <summary>
    /// Closest points between segment pq and an axis-aligned box centred at the origin with half extents h
    /// (all in the box's frame), by alternating projection. Returns the squared distance (zero when they touch).
    /// </summary>
    public static float SegmentBox(Vector3 p, Vector3 q, Vector3 h, out Vector3 onSegment, out Vector3 onBox)
    {
        Vector3 s = (p + q) * 0.5f;
        Vector3 b = Vector3.Clamp(s, -h, h);
        // Each round projects the box point on the segment and clamps the result to the box, so
        // the distance cannot grow. It stops once both points move less than 1e-7, or after 16
        // rounds. With h = (1, 1, 1) and a segment from (2, 0, 0) to (4, 0, 0), the midpoint (3,
        // 0, 0) moves to (2, 0, 0) and the squared distance is 1.
        for (int i = 0; i < 16; i++)
        {
            Vector3 sNext = ClosestOnSegment(b, p, q, out _);
            Vector3 bNext = Vector3.Clamp(sNext, -h, h);
            bool settled = Vector3.DistanceSquared(sNext, s) < 1e-14f && Vector3.DistanceSquared(bNext, b) < 1e-14f;
            s = sNext;
            b = bNext;
            if (settled) break;
        }
        // The endpoints are candidates too (alternating projection can stall on parallel faces).
        Vector3 bp = Vector3.Clamp(p, -h, h), bq = Vector3.Clamp(q, -h, h);
        float d = Vector3.DistanceSquared(s, b);
        float dp = Vector3.DistanceSquared(p, bp), dq = Vector3.DistanceSquared(q, bq);
        if (dp < d) { d = dp; s = p; b = bp; }
        if (dq < d) { d = dq; s = q; b = bq; }
        onSegment = s;
        onBox = b;
        return d;
    }
}
