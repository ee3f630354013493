using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>
/// A ray prepared for the watertight ray–triangle test: the axes are permuted so the dominant direction
/// component is z and the ray is sheared onto +z, then each triangle is tested with 2D edge functions that
/// treat an edge or a vertex exactly on the ray as inside. Two triangles that share an edge or a vertex
/// (with bit-identical coordinates) therefore never both miss a ray through that edge or vertex.
/// Both faces are hit. A <see cref="Tolerance"/> (a distance in the ray's frame) widens every triangle by that
/// much, so two meshes that meet along a seam, each placed by its own transform, leave no gap a float
/// rounding of the ray into their frames could slip through.
/// </summary>
internal readonly struct WatertightRay
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    private readonly int _kx, _ky, _kz;
    private readonly float _sx, _sy, _sz;

    /// <summary>How far outside a triangle's edges a ray still counts as a hit (0 = exact).</summary>
    public readonly float Tolerance;

    public WatertightRay(Vector3 origin, Vector3 direction, float tolerance = 0f)
    {
        Tolerance = tolerance > 0f && float.IsFinite(tolerance) ? tolerance : 0f;
        Origin = origin;
        Direction = direction;
        float ax = MathF.Abs(direction.X), ay = MathF.Abs(direction.Y), az = MathF.Abs(direction.Z);
        int kz = ax >= ay ? (ax >= az ? 0 : 2) : (ay >= az ? 1 : 2);
        int kx = kz == 2 ? 0 : kz + 1;
        int ky = kx == 2 ? 0 : kx + 1;
        if (Get(direction, kz) < 0f)
        {
            (kx, ky) = (ky, kx);
        }
        _kx = kx;
        _ky = ky;
        _kz = kz;
        float dz = Get(direction, kz);
        _sx = Get(direction, kx) / dz;
        _sy = Get(direction, ky) / dz;
        _sz = 1f / dz;
    }

    /// <summary>Whether the ray has a usable (finite, non-zero) direction.</summary>
    public bool IsValid => float.IsFinite(_sz) && float.IsFinite(_sx) && float.IsFinite(_sy);

    /// <summary>
    /// The tolerance that covers rounding a ray into a collider's frame: a few float steps of the largest world
    /// coordinate involved, times the frame's scale (<paramref name="localPerWorld"/>).
    /// </summary>
    public static float ToleranceFor(Vector3 worldOrigin, Vector3 frameOrigin, float localPerWorld)
    {
        float mag = MathF.Max(MaxAbs(worldOrigin), MaxAbs(frameOrigin)) + 1f;
        return 1e-6f * mag * localPerWorld;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Get(in Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Tests the triangle (a, b, c). On a hit with 0 ≤ t ≤ <paramref name="tMax"/> returns true and the ray
    /// parameter in <paramref name="t"/> (distance when the direction is a unit vector).
    /// </summary>
    public bool Intersect(in Vector3 a, in Vector3 b, in Vector3 c, float tMax, out float t)
    {
        t = 0f;
        Vector3 va = a - Origin, vb = b - Origin, vc = c - Origin;
        float az = Get(va, _kz), bz = Get(vb, _kz), cz = Get(vc, _kz);
        float axp = Get(va, _kx) - _sx * az, ayp = Get(va, _ky) - _sy * az;
        float bxp = Get(vb, _kx) - _sx * bz, byp = Get(vb, _ky) - _sy * bz;
        float cxp = Get(vc, _kx) - _sx * cz, cyp = Get(vc, _ky) - _sy * cz;

        float u = cxp * byp - cyp * bxp;
        float v = axp * cyp - ayp * cxp;
        float w = bxp * ayp - byp * axp;

        if (u == 0f || v == 0f || w == 0f)
        {
            // Fall back to double precision so the sign of an edge function exactly at an edge is exact.
            u = (float)((double)cxp * byp - (double)cyp * bxp);
            v = (float)((double)axp * cyp - (double)ayp * cxp);
            w = (float)((double)bxp * ayp - (double)byp * axp);
        }

        if ((u < 0f || v < 0f || w < 0f) && (u > 0f || v > 0f || w > 0f))
        {
            if (Tolerance == 0f) return false;
            // Each edge function is the ray's distance to that edge times the edge's length: allow Tolerance.
            float tu = Tolerance * (MathF.Abs(cxp - bxp) + MathF.Abs(cyp - byp));
            float tv = Tolerance * (MathF.Abs(axp - cxp) + MathF.Abs(ayp - cyp));
            float tw = Tolerance * (MathF.Abs(bxp - axp) + MathF.Abs(byp - ayp));
            bool positive = u >= -tu && v >= -tv && w >= -tw;
            bool negative = u <= tu && v <= tv && w <= tw;
            if (!positive && !negative) return false;
        }
        float det = u + v + w;
        if (det == 0f)
        {
            return false;
        }
        float tScaled = u * (_sz * az) + v * (_sz * bz) + w * (_sz * cz);
        if (det < 0f)
        {
            det = -det;
            tScaled = -tScaled;
        }
        if (tScaled < 0f || tScaled > tMax * det)
        {
            return false;
        }
        t = tScaled / det;
        return true;
    }
}
