using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Ray queries against an <see cref="IHeightfield"/>: a 2D walk over the cells the ray crosses (in order of
/// distance), testing the two triangles of each solid cell with the watertight test. Hole cells are passed
/// through. Heights are read at query time, so height edits need no rebuild.
/// </summary>
internal static class HeightfieldRaycast
{
    /// <summary>
    /// Nearest hit within <paramref name="tMax"/> (ray-parameter units) of a ray in the field's frame.
    /// <paramref name="minY"/>/<paramref name="maxY"/> bound every height of the field.
    /// </summary>
    public static bool Raycast<T>(ref T field, Vector3 origin, Vector3 direction, float tMax, float minY, float maxY,
        out float tHit, out Vector3 normal, float tolerance = 0f) where T : struct, IHeightfield
    {
        tHit = tMax;
        normal = Vector3.UnitY;
        int nx = field.SamplesX - 1, nz = field.SamplesZ - 1;
        if (nx < 1 || nz < 1) return false;
        Vector3 s = field.Spacing;
        Box3 box = new(new Vector3(0f, minY, 0f), new Vector3(nx * s.X, maxY, nz * s.Z));
        box = box.Expanded(MathF.Max(1e-4f, 4f * tolerance));
        if (!ClipRay(box, origin, direction, tMax, out float t0, out float t1)) return false;
        var ray = new WatertightRay(origin, direction, tolerance);
        if (!ray.IsValid) return false;

        Vector3 p0 = origin + direction * t0;
        float gx = p0.X / s.X, gz = p0.Z / s.Z;
        float horizontal = MathF.Abs(direction.X) / s.X + MathF.Abs(direction.Z) / s.Z;
        bool found = false;
        Vector3 bestN = Vector3.UnitY;
        float best = t1;

        if (horizontal * (t1 - t0) < 1e-3f)
        {
            // (Nearly) vertical: the ray stays over one point; test every cell whose closed square holds it,
            // so a ray exactly through a grid vertex or edge meets the cells on all sides.
            int cx = Math.Clamp((int)MathF.Floor(gx), 0, nx - 1);
            int cz = Math.Clamp((int)MathF.Floor(gz), 0, nz - 1);
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= nx || z >= nz) continue;
                    if (gx < x - 1e-3f || gx > x + 1 + 1e-3f || gz < z - 1e-3f || gz > z + 1 + 1e-3f) continue;
                    if (TestCell(ref field, ray, x, z, ref best, ref bestN)) found = true;
                }
            }
        }
        else
        {
            int x = Math.Clamp((int)MathF.Floor(gx), 0, nx - 1);
            int z = Math.Clamp((int)MathF.Floor(gz), 0, nz - 1);
            int stepX = direction.X > 0f ? 1 : direction.X < 0f ? -1 : 0;
            int stepZ = direction.Z > 0f ? 1 : direction.Z < 0f ? -1 : 0;
            float tDeltaX = stepX != 0 ? s.X / MathF.Abs(direction.X) : float.PositiveInfinity;
            float tDeltaZ = stepZ != 0 ? s.Z / MathF.Abs(direction.Z) : float.PositiveInfinity;
            float tNextX = stepX != 0 ? ((x + (stepX > 0 ? 1 : 0)) * s.X - origin.X) / direction.X : float.PositiveInfinity;
            float tNextZ = stepZ != 0 ? ((z + (stepZ > 0 ? 1 : 0)) * s.Z - origin.Z) / direction.Z : float.PositiveInfinity;
            float tEnter = t0;
            int guard = nx + nz + 4;
            while (guard-- > 0)
            {
                float tExit = MathF.Min(MathF.Min(tNextX, tNextZ), t1);
                if (CellMayHit(ref field, origin, direction, x, z, tEnter, tExit)
                    && TestCell(ref field, ray, x, z, ref best, ref bestN))
                {
                    found = true;
                }
                if (found && best <= tExit) break;
                if (tExit >= t1) break;
                if (tNextX < tNextZ)
                {
                    x += stepX;
                    tEnter = tNextX;
                    tNextX += tDeltaX;
                }
                else
                {
                    z += stepZ;
                    tEnter = tNextZ;
                    tNextZ += tDeltaZ;
                }
                if (x < 0 || z < 0 || x >= nx || z >= nz) break;
            }
        }
        if (!found) return false;
        tHit = best;
        normal = Vector3.Dot(bestN, direction) > 0f ? -bestN : bestN;
        return true;
    }

    private static bool CellMayHit<T>(ref T field, Vector3 o, Vector3 d, int x, int z, float tEnter, float tExit)
        where T : struct, IHeightfield
    {
        float h00 = field.Height(x, z), h10 = field.Height(x + 1, z), h01 = field.Height(x, z + 1), h11 = field.Height(x + 1, z + 1);
        float lo = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11)) - 1e-3f;
        float hi = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11)) + 1e-3f;
        float y0 = o.Y + d.Y * tEnter, y1 = o.Y + d.Y * tExit;
        return !(MathF.Min(y0, y1) > hi || MathF.Max(y0, y1) < lo);
    }

    private static bool TestCell<T>(ref T field, in WatertightRay ray, int x, int z, ref float best, ref Vector3 bestN)
        where T : struct, IHeightfield
    {
        if (!field.IsCellSolid(x, z)) return false;
        HeightfieldCells.GetTriangles(x, z, field.Height(x, z), field.Height(x + 1, z), field.Height(x, z + 1), field.Height(x + 1, z + 1),
            field.Spacing, out Vector3 a0, out Vector3 b0, out Vector3 c0, out Vector3 a1, out Vector3 b1, out Vector3 c1);
        bool hit = false;
        if (ray.Intersect(a0, b0, c0, best, out float t))
        {
            best = t;
            bestN = Vector3.Normalize(Vector3.Cross(b0 - a0, c0 - a0));
            hit = true;
        }
        if (ray.Intersect(a1, b1, c1, best, out t))
        {
            best = t;
            bestN = Vector3.Normalize(Vector3.Cross(b1 - a1, c1 - a1));
            hit = true;
        }
        return hit;
    }

    /// <summary>Clips a ray to a box: the parameter interval inside it, limited to [0, tMax].</summary>
    public static bool ClipRay(in Box3 box, Vector3 o, Vector3 d, float tMax, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = tMax;
        return Clip(o.X, d.X, box.Min.X, box.Max.X, ref t0, ref t1)
            && Clip(o.Y, d.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
            && Clip(o.Z, d.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);
    }

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
