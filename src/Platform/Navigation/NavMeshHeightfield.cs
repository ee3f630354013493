using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A voxel height field of solid spans: per column of <see cref="Width"/> × <see cref="Depth"/> cells a list of
/// spans (bottom to top, never overlapping) in flat pooled arrays, filled by rasterising triangles. A span's top
/// carries the area of the surface that made it (0 = not walkable, <see cref="Forbidden"/>, else area id + 1). Worker-thread scratch of one
/// build: not shared.
/// </summary>
internal sealed class NavMeshHeightfield
{
    /// <summary>Area of a top made by a not-walkable source: it wins every merge within the threshold and is never walked on.</summary>
    public const byte Forbidden = 0xFF;

    private const int MaxPolygon = 12;

    private readonly int[] heads;
    private int[] spanMin;
    private int[] spanMax;
    private int[] spanNext;
    private byte[] spanArea;
    private int spanCount;
    private int freeSpan = -1;

    public NavMeshHeightfield(Vector3 origin, float cellSize, float cellHeight, int width, int depth, int maxHeight)
    {
        Origin = origin;
        CellSize = cellSize;
        CellHeight = cellHeight;
        Width = width;
        Depth = depth;
        MaxHeight = maxHeight;
        heads = new int[width * depth];
        Array.Fill(heads, -1);
        // Room for one span per column and a quarter more (overhangs, obstacles) before the first growth.
        int capacity = Math.Max(1024, width * depth + width * depth / 4);
        spanMin = new int[capacity];
        spanMax = new int[capacity];
        spanNext = new int[capacity];
        spanArea = new byte[capacity];
    }

    public Vector3 Origin { get; }
    public float CellSize { get; }
    public float CellHeight { get; }
    public int Width { get; }
    public int Depth { get; }

    /// <summary>Height of the field in cells; span ends lie in 0..MaxHeight.</summary>
    public int MaxHeight { get; }

    public int Head(int column) => heads[column];
    public int Next(int span) => spanNext[span];
    public int Min(int span) => spanMin[span];
    public int Max(int span) => spanMax[span];
    public byte GetArea(int span) => spanArea[span];

    /// <summary>Whether a span's top is a walkable surface (not unwalkable, not forbidden).</summary>
    public bool IsWalkable(int span) => spanArea[span] != 0 && spanArea[span] != Forbidden;
    public void SetArea(int span, byte area) => spanArea[span] = area;

    /// <summary>
    /// Adds the solid cells of triangle (a, b, c) with <paramref name="area"/> on top. Where the new span overlaps
    /// existing ones they merge; the merged top keeps the area of the higher top, or the larger area when the two
    /// tops lie within <paramref name="mergeThreshold"/> cells.
    /// </summary>
    public void RasterizeTriangle(Vector3 a, Vector3 b, Vector3 c, byte area, int mergeThreshold)
    {
        float cs = CellSize, ics = 1f / cs, ich = 1f / CellHeight;
        float fieldTop = MaxHeight * CellHeight;
        Vector3 tmin = Vector3.Min(Vector3.Min(a, b), c), tmax = Vector3.Max(Vector3.Max(a, b), c);
        Vector3 o = Origin;
        if (tmax.X < o.X || tmax.Z < o.Z || tmin.X > o.X + Width * cs || tmin.Z > o.Z + Depth * cs
            || tmax.Y < o.Y || tmin.Y > o.Y + fieldTop || !float.IsFinite(tmin.X + tmin.Y + tmin.Z + tmax.X + tmax.Y + tmax.Z))
            return;

        Span<Vector3> poly = stackalloc Vector3[MaxPolygon];
        Span<Vector3> row = stackalloc Vector3[MaxPolygon];
        Span<Vector3> rest = stackalloc Vector3[MaxPolygon];
        Span<Vector3> cell = stackalloc Vector3[MaxPolygon];
        Span<Vector3> rowRest = stackalloc Vector3[MaxPolygon];
        poly[0] = a;
        poly[1] = b;
        poly[2] = c;
        int polyCount = 3;

        int z0 = Math.Clamp((int)MathF.Floor((tmin.Z - o.Z) * ics), -1, Depth - 1);
        int z1 = Math.Clamp((int)MathF.Floor((tmax.Z - o.Z) * ics), 0, Depth - 1);
        for (int z = z0; z <= z1; z++)
        {
            float zEdge = o.Z + (z + 1) * cs;
            Divide(poly[..polyCount], row, out int rowCount, rest, out int restCount, zEdge, 2);
            rest[..restCount].CopyTo(poly);
            polyCount = restCount;
            if (rowCount < 3 || z < 0) continue;

            float minX = row[0].X, maxX = row[0].X;
            for (int i = 1; i < rowCount; i++)
            {
                minX = MathF.Min(minX, row[i].X);
                maxX = MathF.Max(maxX, row[i].X);
            }

            int x0 = Math.Clamp((int)MathF.Floor((minX - o.X) * ics), -1, Width - 1);
            int x1 = Math.Clamp((int)MathF.Floor((maxX - o.X) * ics), 0, Width - 1);
            for (int x = x0; x <= x1; x++)
            {
                float xEdge = o.X + (x + 1) * cs;
                Divide(row[..rowCount], cell, out int cellCount, rowRest, out int rowRestCount, xEdge, 0);
                rowRest[..rowRestCount].CopyTo(row);
                rowCount = rowRestCount;
                if (cellCount < 3 || x < 0) continue;

                float ymin = cell[0].Y, ymax = cell[0].Y;
                for (int i = 1; i < cellCount; i++)
                {
                    ymin = MathF.Min(ymin, cell[i].Y);
                    ymax = MathF.Max(ymax, cell[i].Y);
                }

                ymin -= o.Y;
                ymax -= o.Y;
                if (ymax < 0f || ymin > fieldTop) continue;
                int smin = Math.Clamp((int)MathF.Floor(MathF.Max(ymin, 0f) * ich), 0, MaxHeight);
                int smax = Math.Clamp((int)MathF.Ceiling(MathF.Min(ymax, fieldTop) * ich), smin + 1, MaxHeight);
                AddSpan(x + z * Width, smin, smax, area, mergeThreshold);
            }
        }
    }

    /// <summary>Inserts span [smin, smax) into a column, merging it with the spans it overlaps or touches.</summary>
    public void AddSpan(int column, int smin, int smax, byte area, int mergeThreshold)
    {
        int prev = -1, cur = heads[column];
        while (cur != -1)
        {
            if (spanMin[cur] > smax) break;
            if (spanMax[cur] < smin)
            {
                prev = cur;
                cur = spanNext[cur];
                continue;
            }

            int curTop = spanMax[cur];
            if (Math.Abs(smax - curTop) <= mergeThreshold)
                area = area == Forbidden || spanArea[cur] == Forbidden ? Forbidden : Math.Max(area, spanArea[cur]);
            else if (curTop > smax) area = spanArea[cur];
            smin = Math.Min(smin, spanMin[cur]);
            smax = Math.Max(smax, curTop);
            int next = spanNext[cur];
            Free(cur);
            if (prev == -1) heads[column] = next;
            else spanNext[prev] = next;
            cur = next;
        }

        int s = Allocate();
        spanMin[s] = smin;
        spanMax[s] = smax;
        spanArea[s] = area;
        if (prev == -1)
        {
            spanNext[s] = heads[column];
            heads[column] = s;
        }
        else
        {
            spanNext[s] = spanNext[prev];
            spanNext[prev] = s;
        }
    }

    /// <summary>
    /// Splits a convex polygon by the plane where the coordinate <paramref name="axis"/> (0 = x, 2 = z) equals
    /// <paramref name="edge"/>: <paramref name="below"/> gets the part at or below it, <paramref name="above"/> the rest.
    /// </summary>
    private static void Divide(ReadOnlySpan<Vector3> poly, Span<Vector3> below, out int belowCount, Span<Vector3> above,
        out int aboveCount, float edge, int axis)
    {
        Span<float> d = stackalloc float[MaxPolygon];
        for (int i = 0; i < poly.Length; i++) d[i] = edge - (axis == 0 ? poly[i].X : poly[i].Z);
        int m = 0, n = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i, i++)
        {
            bool inA = d[j] >= 0f, inB = d[i] >= 0f;
            if (inA != inB)
            {
                float s = d[j] / (d[j] - d[i]);
                Vector3 p = poly[j] + (poly[i] - poly[j]) * s;
                if (m < MaxPolygon) below[m++] = p;
                if (n < MaxPolygon) above[n++] = p;
                if (d[i] > 0f)
                {
                    if (m < MaxPolygon) below[m++] = poly[i];
                }
                else if (d[i] < 0f)
                {
                    if (n < MaxPolygon) above[n++] = poly[i];
                }
            }
            else
            {
                if (d[i] >= 0f)
                {
                    if (m < MaxPolygon) below[m++] = poly[i];
                    if (d[i] != 0f) continue;
                }

                if (n < MaxPolygon) above[n++] = poly[i];
            }
        }

        belowCount = m;
        aboveCount = n;
    }

    private int Allocate()
    {
        if (freeSpan != -1)
        {
            int f = freeSpan;
            freeSpan = spanNext[f];
            return f;
        }

        if (spanCount == spanMin.Length)
        {
            int size = spanCount * 2;
            Array.Resize(ref spanMin, size);
            Array.Resize(ref spanMax, size);
            Array.Resize(ref spanNext, size);
            Array.Resize(ref spanArea, size);
        }

        return spanCount++;
    }

    private void Free(int span)
    {
        spanNext[span] = freeSpan;
        freeSpan = span;
    }
}
