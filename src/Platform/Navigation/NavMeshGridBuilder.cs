/*
 * Turns captured triangles and terrain patches into a grid of floors an agent can stand on. Build
 * converts the agent and box sizes to whole cells, rasterises the sources into a scratch
 * heightfield, filters its spans and hands it to Compact. Compact copies the surviving spans into
 * flat arrays, then links, erodes and numbers them in that order, since each step reads what the
 * one before wrote. A span keeps its index from the copy onwards: erosion only zeroes its area, so
 * column offsets and packed links stay valid. State is passed as arguments, and the scratch arrays
 * live for one call.
 */
using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Builds a <see cref="NavMeshGrid"/> from captured geometry: rasterise into a height field, keep the floors an agent
/// can stand on (slope, clearance, low steps), connect neighbouring floors within step height, erode by the agent
/// radius and flood-fill the connected regions. Runs on any thread; touches only its inputs.
/// </summary>
internal static class NavMeshGridBuilder
{
    /// <summary>More columns than this is refused (a box far too large for its cell size).</summary>
    internal const long MaxColumns = 4096L * 4096L;

    /// <summary>
    /// A box of zero size means "use the captured bounds"; with no captured geometry either, the
    /// result is the shared empty grid. A field with too many columns or too many height cells
    /// throws InvalidOperationException before the heightfield is allocated.
    /// </summary>
    public static NavMeshGrid Build(in NavMeshBuildSettings settings, NavMeshGeometry geometry, Bounds box)
    {
        if (box.Size == Vector3.Zero)
        {
            if (!geometry.HasBounds) return NavMeshGrid.Empty;
            box = geometry.Bounds;
        }

        float cs = settings.CellSize, ch = settings.CellHeight;
        Vector3 min = box.Min, max = box.Max;
        // Rounding up makes the cells cover the whole box, and a flat box still gets one cell. An
        // extent of 10 with cells of 0.3 gives 34 columns, so the last one reaches slightly past
        // the box.
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs));
        // The product is taken as long because int would wrap: 70000 x 70000 is 4.9 billion. Below
        // the limit, later int products of width and depth cannot overflow.
        if ((long)width * depth > MaxColumns)
            throw new InvalidOperationException($"Navigation box of {box.Size} needs {width} x {depth} cells of {cs}; at most {MaxColumns} are allowed.");

        // Rounding goes against the agent each time: height and radius up, step down. With cells
        // 0.25 high, a height of 1.9 needs 8 cells (7.6) and a step of 0.4 climbs just 1 (1.6).
        int heightCells = Math.Max(1, (int)MathF.Ceiling(settings.AgentHeight / ch));
        int climbCells = (int)MathF.Floor(settings.StepHeight / ch);
        int radiusCells = (int)MathF.Ceiling(settings.AgentRadius / cs);
        // One cell of room below the box, and room above its top for what limits the clearance of its highest floors.
        var origin = new Vector3(min.X, min.Y - ch, min.Z);
        float fieldHeight = max.Y - origin.Y + settings.AgentHeight + ch;
        int maxHeight = (int)MathF.Ceiling(fieldHeight / ch);
        // Span ends are later stored as ushort, and ushort.MaxValue itself stands for an open
        // ceiling, so real heights must stay below it. The finite check also catches NaN and
        // infinite sizes, whose cast to int means nothing.
        if (maxHeight >= ushort.MaxValue || !float.IsFinite(fieldHeight))
            throw new InvalidOperationException($"Navigation box of height {box.Size.Y} needs more than {ushort.MaxValue - 1} cells of {ch}.");
        // The extra cell is for flat surfaces on a cell boundary, because spans are at least one
        // cell thick. For a box 2 high with cells of 0.25, its top lies 9 cells above the origin,
        // a flat floor there gets the span 9 to 10, and topFloor is 10.
        int topFloor = (int)MathF.Ceiling((max.Y - origin.Y) / ch) + 1;

        var field = new NavMeshHeightfield(origin, cs, ch, width, depth, maxHeight);
        float cosSlope = MathF.Cos(settings.MaxSlope * (MathF.PI / 180f));
        // The climb height doubles as the merge threshold: when overlapping or touching spans have
        // tops within one step of each other, the larger area wins, so a walkable top is not lost
        // to a slightly higher unwalkable one.
        RasterizeTriangles(field, geometry, cosSlope, climbCells);
        foreach (NavMeshTerrainPatch patch in geometry.Terrains) RasterizeTerrain(field, patch, cosSlope, climbCells);

        FilterFloors(field, heightCells, climbCells, topFloor);
        return Compact(field, box, heightCells, climbCells, radiusCells);
    }

    /// <summary>
    /// Gives the heightfield's area code for one triangle: Forbidden for a not-walkable source
    /// whatever its slope, 0 for a surface that is too steep or has no size, else the area id + 1.
    /// Triangles coded 0 are still rasterised, because they block headroom.
    /// </summary>
    private static byte SurfaceArea(Vector3 a, Vector3 b, Vector3 c, byte sourceArea, float cosSlope)
    {
        if (sourceArea == NavMeshBuildSource.NotWalkableArea) return NavMeshHeightfield.Forbidden;
        Vector3 n = Vector3.Cross(b - a, c - a);
        // The normal's Y divided by its length is the cosine of the slope, so comparing against
        // cosSlope * len avoids a division that would fail for a degenerate triangle. The small
        // relative tolerance keeps slopes right at the limit walkable despite rounding.
        float len = n.Length();
        // Front faces are wound as the mesh normals are computed: cross(b − a, c − a) points out of the surface.
        return len > 0f && n.Y >= cosSlope * len - 1e-6f * len ? (byte)(sourceArea + 1) : (byte)0;
    }

    private static void RasterizeTriangles(NavMeshHeightfield field, NavMeshGeometry geometry, float cosSlope, int mergeThreshold)
    {
        Vector3[] v = geometry.Vertices;
        int[] idx = geometry.Indices;
        // The loop is bounded by IndexCount, not the array length: the arrays are sized for all
        // sources before clipping, so their tail can be unused.
        for (int t = 0; t + 2 < geometry.IndexCount; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            byte area = SurfaceArea(a, b, c, geometry.TriangleAreas[t / 3], cosSlope);
            field.RasterizeTriangle(a, b, c, area, mergeThreshold);
        }
    }

    /// <summary>
    /// Walks the patch one row of quads at a time, keeping two rows of points so that each sample
    /// is computed once; the upper row becomes the next lower row by swapping the buffers.
    /// </summary>
    private static void RasterizeTerrain(NavMeshHeightfield field, NavMeshTerrainPatch patch, float cosSlope, int mergeThreshold)
    {
        int sx = patch.SamplesX, sz = patch.SamplesZ;
        var lower = new Vector3[sx];
        var upper = new Vector3[sx];
        for (int i = 0; i < sx; i++) lower[i] = patch.Point(i, 0);
        for (int j = 0; j < sz - 1; j++)
        {
            for (int i = 0; i < sx; i++) upper[i] = patch.Point(i, j + 1);
            for (int i = 0; i < sx - 1; i++)
            {
                // Solid has one entry per quad, hence a row stride of sx - 1 rather than sx.
                if (!patch.Solid[i + j * (sx - 1)]) continue; // a hole: no surface here
                Vector3 p00 = lower[i], p10 = lower[i + 1], p01 = upper[i], p11 = upper[i + 1];
                // The two triangles share the diagonal p10 to p01. With i along +x and j along +z,
                // this winding gives normals that point up, as SurfaceArea expects; reversing it
                // would make the terrain unwalkable.
                field.RasterizeTriangle(p00, p01, p10, SurfaceArea(p00, p01, p10, patch.Area, cosSlope), mergeThreshold);
                field.RasterizeTriangle(p10, p01, p11, SurfaceArea(p10, p01, p11, patch.Area, cosSlope), mergeThreshold);
            }

            (lower, upper) = (upper, lower);
        }
    }

    /// <summary>
    /// Low obstacles just above a walkable floor (a curb, a step) become walkable; then floors without room for the
    /// agent above them, and floors above the box, stop being walkable.
    /// </summary>
    private static void FilterFloors(NavMeshHeightfield field, int heightCells, int climbCells, int topFloor)
    {
        int columns = field.Width * field.Depth;
        for (int c = 0; c < columns; c++)
        {
            bool previousWalkable = false;
            byte previousArea = 0;
            int previousTop = 0;
            for (int s = field.Head(c); s != -1; s = field.Next(s))
            {
                // Walkability is read before the promotion below, so a promoted span cannot
                // promote the one above it. With a climb of 2, a walkable top at 10 promotes an
                // unwalkable top at 12, but that one does not promote a top at 14. Forbidden spans
                // are not 0 and are therefore not promoted.
                bool walkable = field.IsWalkable(s);
                if (field.GetArea(s) == 0 && previousWalkable && field.Max(s) - previousTop <= climbCells)
                    field.SetArea(s, previousArea);
                previousWalkable = walkable;
                previousArea = field.GetArea(s);
                previousTop = field.Max(s);
            }

            // Clearance needs its own pass after promotion. The floor beneath a curb usually loses
            // its headroom to that curb, and clearing it first would leave the curb with no
            // walkable floor to inherit from.
            for (int s = field.Head(c); s != -1; s = field.Next(s))
            {
                int floor = field.Max(s);
                int next = field.Next(s);
                // Any solid span above limits the headroom, walkable or not; the topmost span is
                // open to the sky.
                int ceiling = next == -1 ? int.MaxValue : field.Min(next);
                if ((long)ceiling - floor < heightCells || floor > topFloor) field.SetArea(s, 0);
            }
        }
    }

    /// <summary>
    /// Counts the walkable spans to size the arrays, then fills them with a second walk that must
    /// select the same spans in the same order.
    /// </summary>
    private static NavMeshGrid Compact(NavMeshHeightfield field, Bounds box, int heightCells, int climbCells, int radiusCells)
    {
        int width = field.Width, depth = field.Depth, columns = width * depth;
        var cellStart = new int[columns + 1];
        int count = 0;
        for (int c = 0; c < columns; c++)
        {
            cellStart[c] = count;
            int inColumn = 0;
            for (int s = field.Head(c); s != -1; s = field.Next(s))
            {
                // A link stores the layer in 8 bits with 0xFF reserved for "not connected", so a
                // column keeps at most its lowest 255 walkable spans, layers 0 to 254.
                if (!field.IsWalkable(s) || inColumn == NavMeshGrid.NotConnected) continue;
                count++;
                inColumn++;
            }
        }

        cellStart[columns] = count;
        var floor = new ushort[count];
        var ceiling = new ushort[count];
        var area = new byte[count];
        for (int c = 0; c < columns; c++)
        {
            int k = cellStart[c], end = cellStart[c + 1];
            // Stopping at end applies the same cap as the counting pass; without it a very full
            // column would write into the next one's slots.
            for (int s = field.Head(c); s != -1 && k < end; s = field.Next(s))
            {
                if (!field.IsWalkable(s)) continue;
                int next = field.Next(s);
                floor[k] = (ushort)field.Max(s);
                ceiling[k] = next == -1 ? ushort.MaxValue : (ushort)field.Min(next);
                area[k] = field.GetArea(s);
                k++;
            }
        }

        var connections = new uint[count];
        Connect(width, depth, cellStart, floor, ceiling, connections, heightCells, climbCells);
        // Without erosion each copied span is still walkable, so there are no links to remove.
        if (radiusCells > 0)
        {
            Erode(width, depth, cellStart, area, connections, radiusCells);
            Disconnect(width, depth, cellStart, area, connections);
        }

        var column = new int[count];
        for (int c = 0; c < columns; c++)
            for (int s = cellStart[c]; s < cellStart[c + 1]; s++) column[s] = c;
        var region = new int[count];
        int regionCount = FloodRegions(width, cellStart, area, connections, column, region);
        return new NavMeshGrid(box, field.Origin, field.CellSize, field.CellHeight, width, depth, cellStart, floor, area,
            region, connections, column, regionCount);
    }

    /// <summary>
    /// Links each span, per direction, to the lowest span of the neighbour column that is within
    /// climbing height and shares enough headroom.
    /// </summary>
    private static void Connect(int width, int depth, int[] cellStart, ushort[] floor, ushort[] ceiling, uint[] connections,
        int heightCells, int climbCells)
    {
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int c = x + z * width;
                for (int s = cellStart[c]; s < cellStart[c + 1]; s++)
                {
                    uint packed = 0;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int layer = NavMeshGrid.NotConnected;
                        int nx = x + NavMeshGrid.OffsetX(dir), nz = z + NavMeshGrid.OffsetZ(dir);
                        // The unsigned casts turn -1 into a huge number, so one comparison rejects
                        // both sides of the grid.
                        if ((uint)nx < (uint)width && (uint)nz < (uint)depth)
                        {
                            int nc = nx + nz * width;
                            for (int k = cellStart[nc]; k < cellStart[nc + 1]; k++)
                            {
                                // The agent must fit in the gap common to both spans while
                                // crossing. Floors 10 and 12 under ceilings 30 and 20 share 12 to
                                // 20, which is 8 cells: enough for heightCells 8, and linked if
                                // the climb is at least 2.
                                int bottom = Math.Max(floor[s], floor[k]);
                                int top = Math.Min(ceiling[s], ceiling[k]);
                                if (top - bottom >= heightCells && Math.Abs(floor[k] - floor[s]) <= climbCells)
                                {
                                    layer = k - cellStart[nc];
                                    break;
                                }
                            }
                        }

                        // Direction 0 takes the lowest byte. A span linked only towards −x, to
                        // layer 1, packs to 0xFFFFFF01.
                        packed |= (uint)layer << (dir * 8);
                    }

                    connections[s] = packed;
                }
            }
        }
    }

    /// <summary>
    /// Returns the linked span's index in the flat arrays, or −1. It needs no bounds check, because
    /// Connect leaves directions that leave the grid unconnected.
    /// </summary>
    private static int Link(int width, int[] cellStart, uint[] connections, int x, int z, int span, int dir)
    {
        int layer = (int)(connections[span] >> (dir * 8)) & 0xFF;
        if (layer == NavMeshGrid.NotConnected) return -1;
        return cellStart[x + NavMeshGrid.OffsetX(dir) + (z + NavMeshGrid.OffsetZ(dir)) * width] + layer;
    }

    /// <summary>
    /// Chamfer distance (2 per straight step, 3 per diagonal) from the nearest edge of the walkable surface; spans
    /// nearer than the agent radius stop being walkable.
    /// </summary>
    private static void Erode(int width, int depth, int[] cellStart, byte[] area, uint[] connections, int radiusCells)
    {
        int count = area.Length;
        var dist = new ushort[count];
        Array.Fill(dist, ushort.MaxValue);
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int c = x + z * width;
                for (int s = cellStart[c]; s < cellStart[c + 1]; s++)
                {
                    if (area[s] == 0)
                    {
                        dist[s] = 0;
                        continue;
                    }

                    int links = 0;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int n = Link(width, cellStart, connections, x, z, s, dir);
                        if (n >= 0 && area[n] != 0) links++;
                    }

                    // A span lacking a walkable neighbour on any side is an edge and seeds the
                    // distance at 0; the others wait at the maximum for the two passes.
                    if (links != 4) dist[s] = 0;
                }
            }
        }

        // Forward pass: from −x, −z and their diagonals.
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
                Relax(width, cellStart, connections, dist, x, z, 0, 3, 3, 2);

        // Backward pass: from +x, +z and their diagonals.
        for (int z = depth - 1; z >= 0; z--)
            for (int x = width - 1; x >= 0; x--)
                Relax(width, cellStart, connections, dist, x, z, 2, 1, 1, 0);

        // A straight step costs 2, so the radius is doubled to match. For a radius of 2 cells the
        // threshold is 4: the edge (0) and the next ring (2) go, the third (4) stays.
        int threshold = radiusCells * 2;
        for (int s = 0; s < count; s++)
            if (dist[s] < threshold) area[s] = 0;
    }

    /// <summary>Lowers the distances of column (x, z) through directions a and b, and the diagonals a→a2 and b→b2.</summary>
    private static void Relax(int width, int[] cellStart, uint[] connections, ushort[] dist, int x, int z, int a, int a2, int b, int b2)
    {
        int c = x + z * width;
        for (int s = cellStart[c]; s < cellStart[c + 1]; s++)
        {
            int d = dist[s];
            int n = Link(width, cellStart, connections, x, z, s, a);
            if (n >= 0)
            {
                d = Math.Min(d, dist[n] + 2);
                int nn = Link(width, cellStart, connections, x + NavMeshGrid.OffsetX(a), z + NavMeshGrid.OffsetZ(a), n, a2);
                if (nn >= 0) d = Math.Min(d, dist[nn] + 3);
            }

            n = Link(width, cellStart, connections, x, z, s, b);
            if (n >= 0)
            {
                d = Math.Min(d, dist[n] + 2);
                int nn = Link(width, cellStart, connections, x + NavMeshGrid.OffsetX(b), z + NavMeshGrid.OffsetZ(b), n, b2);
                if (nn >= 0) d = Math.Min(d, dist[nn] + 3);
            }

            dist[s] = (ushort)Math.Min(d, ushort.MaxValue);
        }
    }

    /// <summary>Removes every connection from or to a span that is not walkable.</summary>
    private static void Disconnect(int width, int depth, int[] cellStart, byte[] area, uint[] connections)
    {
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int c = x + z * width;
                for (int s = cellStart[c]; s < cellStart[c + 1]; s++)
                {
                    if (area[s] == 0)
                    {
                        // All four bytes become 0xFF, so nothing leads out of an eroded span; the
                        // loop below closes the links that lead in from walkable ones.
                        connections[s] = uint.MaxValue;
                        continue;
                    }

                    for (int dir = 0; dir < 4; dir++)
                    {
                        int n = Link(width, cellStart, connections, x, z, s, dir);
                        if (n >= 0 && area[n] == 0) connections[s] |= 0xFFu << (dir * 8);
                    }
                }
            }
        }
    }

    /// <summary>Numbers the 4-connected components of walkable spans from 1; unwalkable spans get 0.</summary>
    private static int FloodRegions(int width, int[] cellStart, byte[] area, uint[] connections, int[] column, int[] region)
    {
        // One queue serves all regions, restarting at 0 for each. A span is numbered when it is
        // queued, not when it is taken out, so it enters only once and the queue cannot outgrow
        // the span count.
        var queue = new int[Math.Max(1, area.Length)];

        int regions = 0;
        for (int seed = 0; seed < area.Length; seed++)
        {
            if (area[seed] == 0 || region[seed] != 0) continue;
            regions++;
            region[seed] = regions;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            while (head < tail)
            {
                int s = queue[head++];
                // Recovers the cell from the flat column index: column 23 in a grid 10 wide is x =
                // 3, z = 2.
                int x = column[s] % width, z = column[s] / width;
                for (int dir = 0; dir < 4; dir++)
                {
                    int n = Link(width, cellStart, connections, x, z, s, dir);
                    if (n < 0 || region[n] != 0 || area[n] == 0) continue;
                    region[n] = regions;
                    queue[tail++] = n;
                }
            }
        }

        return regions;
    }
}
