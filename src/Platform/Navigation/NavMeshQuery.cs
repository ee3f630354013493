/*
 * Turns two points into walking corners over a grid whose columns can hold several stacked spans.
 * FindPath snaps both ends to spans with FindNearest, lets Search explore from the start, walks
 * the parent links back into a cell list, then keeps just the cells where LineWalkable fails. If
 * the end is out of range, in another region or cut off, the path leads to a substitute end and is
 * marked partial. Search state lives in arrays shared between queries: Prepare must run before the
 * first Open, and parent links hold only until the next Search.
 */
using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Path and nearest-point queries over a <see cref="NavMeshGrid"/>: A* over the walkable spans (8 neighbours, a
/// diagonal only where both straight ways around it are open, octile heuristic), then the cell path cut down to
/// the corners where a straight line stops being walkable. Scratch buffers grow to the largest grid queried and
/// are reused; one query at a time (the navigation system's, main thread).
/// </summary>
internal sealed class NavMeshQuery
{
    private const float Diagonal = 1.41421356f;

    private float[] cost = [];
    private int[] parent = [];
    /// <summary>
    /// A span counts as opened or closed in the current search only if its entry here equals
    /// generation. Raising the counter therefore empties both arrays at once, and cost is
    /// meaningful only where seen matches.
    /// </summary>
    private int[] seen = [];
    private int[] closed = [];
    private int generation;
    /// <summary>
    /// Binary min-heap in two parallel arrays: entry i holds a span and its key (cost plus
    /// estimate), with children at 2i + 1 and 2i + 2. Every move must be made in both arrays.
    /// </summary>
    private int[] heapNode = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;
    private readonly List<int> cells = new();

    /// <summary>The point found by the last successful <see cref="FindNearest"/> (local frame).</summary>
    public Vector3 NearestPoint { get; private set; }

    /// <summary>The walkable span in <paramref name="areaMask"/> nearest to <paramref name="p"/> (local frame) within <paramref name="maxDistance"/>.</summary>
    public bool FindNearest(NavMeshGrid grid, Vector3 p, float maxDistance, int areaMask, out int span, out float distance)
    {
        span = -1;
        distance = float.MaxValue;
        float cs = grid.CellSize;
        float fx = (p.X - grid.Origin.X) / cs, fz = (p.Z - grid.Origin.Z) / cs;
        // Capping the radius at the larger grid side keeps the cast to int in range even for a
        // huge or infinite maxDistance.
        int r = (int)MathF.Ceiling(MathF.Min(maxDistance / cs, Math.Max(grid.Width, grid.Depth)));
        // A point outside the grid is pulled to the cell just beyond its edge, so the casts stay
        // in range. The window may then take in cells that are too far away; the exact distance
        // test below rejects them.
        int cx = (int)MathF.Floor(Math.Clamp(fx, -1f, grid.Width)), cz = (int)MathF.Floor(Math.Clamp(fz, -1f, grid.Depth));
        int x0 = Math.Max(0, cx - r), x1 = Math.Min(grid.Width - 1, cx + r);
        int z0 = Math.Max(0, cz - r), z1 = Math.Min(grid.Depth - 1, cz + r);
        Vector3 best = default;
        for (int z = z0; z <= z1; z++)
        {
            float minZ = grid.Origin.Z + z * cs;
            float qz = Math.Clamp(p.Z, minZ, minZ + cs);
            for (int x = x0; x <= x1; x++)
            {
                int c = x + z * grid.Width;
                // The spans of a column are contiguous, from its CellStart entry up to the next
                // column's, so CellStart needs one entry more than there are columns.
                int start = grid.CellStart[c], end = grid.CellStart[c + 1];
                if (start == end) continue;
                float minX = grid.Origin.X + x * cs;
                // Clamping to the cell's square gives the closest point on it. A query point
                // straight above the cell thus keeps its own x and z, and the distance is purely
                // vertical.
                float qx = Math.Clamp(p.X, minX, minX + cs);
                for (int s = start; s < end; s++)
                {
                    if (!grid.InMask(s, areaMask)) continue;
                    var q = new Vector3(qx, grid.Origin.Y + grid.Floor[s] * grid.CellHeight, qz);
                    float d = Vector3.Distance(p, q);
                    // On a tie the span found first stays, so the result depends on scan order (z,
                    // then x, then span).
                    if (d >= distance || d > maxDistance) continue;
                    distance = d;
                    span = s;
                    best = q;
                }
            }
        }

        if (span < 0) return false;
        NearestPoint = best;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the corners (world space, through <paramref name="toWorld"/>) of a path
    /// between two local points. False when the start is not near walkable ground.
    /// </summary>
    public bool FindPath(NavMeshGrid grid, Vector3 from, Vector3 to, int areaMask, float locateDistance, in Matrix4x4 toWorld, NavMeshPath path)
    {
        if (!FindNearest(grid, from, locateDistance, areaMask, out int start, out _)) return false;
        // Copied now because the second FindNearest call overwrites NearestPoint.
        Vector3 startPoint = NearestPoint;
        bool complete = false;
        Vector3 endPoint = default;
        int goal;
        // Spans of different regions are treated as unconnected, which spares a search that would
        // flood the start's whole region before failing.
        if (FindNearest(grid, to, locateDistance, areaMask, out int located, out _) && grid.Region[located] == grid.Region[start])
        {
            goal = located;
            endPoint = NearestPoint;
            complete = true;
        }
        else
        {
            // The start span itself passes the region and mask tests, so there is a candidate to
            // aim for even when nothing else qualifies.
            goal = NearestInRegion(grid, grid.Region[start], to, areaMask);
        }

        int reached = Search(grid, start, goal, to, areaMask);
        // Being in one region does not guarantee a route, since areaMask can close off the spans
        // in between; Search then returns the closest span it explored.
        if (reached != goal) complete = false;
        if (!complete) endPoint = ClosestOnCell(grid, reached, to);

        cells.Clear();
        for (int s = reached; s != -1; s = parent[s]) cells.Add(s);
        cells.Reverse();

        // Corners are appended, so the path has to be empty on entry. When the start cannot be
        // located, the method returns before touching it.
        path.AddCorner(Vector3.Transform(startPoint, toWorld));
        int anchor = 0;
        // Starts at 2 because consecutive cells are already joined by a search step. If the line
        // from cell 0 first fails at cell 5, cell 4 becomes a corner and the new anchor, and the
        // next test is from 4 to 6.
        for (int i = 2; i < cells.Count; i++)
        {
            if (LineWalkable(grid, cells[anchor], cells[i], areaMask)) continue;
            anchor = i - 1;
            // A column index is x + z * Width, so the remainder gives x and the quotient z.
            int c = grid.Column[cells[anchor]];
            path.AddCorner(Vector3.Transform(grid.SpanPoint(c % grid.Width, c / grid.Width, cells[anchor]), toWorld));
        }

        path.AddCorner(Vector3.Transform(endPoint, toWorld));
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private static Vector3 ClosestOnCell(NavMeshGrid grid, int span, Vector3 p)
    {
        int c = grid.Column[span];
        float cs = grid.CellSize;
        float minX = grid.Origin.X + c % grid.Width * cs, minZ = grid.Origin.Z + c / grid.Width * cs;
        return new Vector3(Math.Clamp(p.X, minX, minX + cs), grid.Origin.Y + grid.Floor[span] * grid.CellHeight, Math.Clamp(p.Z, minZ, minZ + cs));
    }

    private static int NearestInRegion(NavMeshGrid grid, int region, Vector3 p, int areaMask)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        // Scans all spans of the grid, so the cost grows with grid size rather than with distance.
        // Squared distances suffice because they are only compared.
        for (int s = 0; s < grid.Region.Length; s++)
        {
            if (grid.Region[s] != region || !grid.InMask(s, areaMask)) continue;
            int c = grid.Column[s];
            float d = Vector3.DistanceSquared(p, grid.SpanPoint(c % grid.Width, c / grid.Width, s));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }

        return best;
    }

    /// <summary>
    /// A* from <paramref name="start"/> to <paramref name="goal"/>; returns the goal when reached, else the explored
    /// span nearest to <paramref name="target"/>. <see cref="parent"/> then links the returned span back to the start.
    /// </summary>
    private int Search(NavMeshGrid grid, int start, int goal, Vector3 target, int areaMask)
    {
        Prepare(grid.Area.Length);
        int width = grid.Width;
        // With no goal (-1) the estimate aims at the start's column, and the goal test never
        // matches, so everything reachable is explored.
        int goalColumn = grid.Column[goal < 0 ? start : goal];
        int gx = goalColumn % width, gz = goalColumn / width;
        // The half-cell shift makes whole numbers mean cell centres: a target 3.5 cells from the
        // origin becomes 3.0, the centre of cell 3.
        float tx = (target.X - grid.Origin.X) / grid.CellSize - 0.5f, tz = (target.Z - grid.Origin.Z) / grid.CellSize - 0.5f;
        int bestSpan = start;
        float bestToTarget = float.MaxValue;

        heapCount = 0;
        Open(start, 0f, -1, Octile(grid.Column[start], width, gx, gz));
        while (heapCount > 0)
        {
            int s = Pop();
            // A span reopened at a lower cost leaves its older entry in the heap. The cheaper
            // entry pops first and closes the span, so later ones are dropped here.
            if (closed[s] == generation) continue;
            closed[s] = generation;
            if (s == goal) return goal;
            int c = grid.Column[s];
            int x = c % width, z = c / width;
            // Closeness to the target is measured horizontally, in cells; height plays no part in
            // choosing the fallback span.
            float dx = x - tx, dz = z - tz;
            float toTarget = dx * dx + dz * dz;
            if (toTarget < bestToTarget)
            {
                bestToTarget = toTarget;
                bestSpan = s;
            }

            float g = cost[s];
            for (int dir = 0; dir < 4; dir++)
            {
                int n = grid.Neighbour(x, z, s, dir);
                if (n < 0 || !grid.InMask(n, areaMask)) continue;
                Relax(grid, n, s, g + 1f, width, gx, gz);

                // The diagonal between dir and the next direction, when both straight ways round it lead to it.
                int dir2 = (dir + 1) & 3;
                int m = grid.Neighbour(x, z, s, dir2);
                if (m < 0 || !grid.InMask(m, areaMask)) continue;
                int viaN = grid.Neighbour(x + NavMeshGrid.OffsetX(dir), z + NavMeshGrid.OffsetZ(dir), n, dir2);
                int viaM = grid.Neighbour(x + NavMeshGrid.OffsetX(dir2), z + NavMeshGrid.OffsetZ(dir2), m, dir);
                // The two ways round may end on different floors of the same column; the diagonal
                // is allowed only if they meet on one span.
                if (viaN < 0 || viaN != viaM || !grid.InMask(viaN, areaMask)) continue;
                Relax(grid, viaN, s, g + Diagonal, width, gx, gz);
            }
        }

        return bestSpan;
    }

    private void Relax(NavMeshGrid grid, int n, int from, float g, int width, int gx, int gz)
    {
        if (closed[n] == generation) return;
        // The seen test must come first, because cost may still hold a value from an earlier
        // search.
        if (seen[n] == generation && cost[n] <= g) return;
        Open(n, g, from, Octile(grid.Column[n], width, gx, gz));
    }

    private static float Octile(int column, int width, int gx, int gz)
    {
        // Counts as many diagonal steps as the shorter side allows and the rest as straight ones:
        // 5 by 2 cells gives 5 + 0.414 * 2, about 5.83. This never exceeds the real cost, so a
        // span's cost is final once it is popped.
        int dx = Math.Abs(column % width - gx), dz = Math.Abs(column / width - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    /// <summary>
    /// Whether a straight line from the centre of one span's cell to another's stays on connected walkable spans,
    /// stepping cell by cell; where it passes exactly through a cell corner both ways round must be open.
    /// </summary>
    private static bool LineWalkable(NavMeshGrid grid, int from, int to, int areaMask)
    {
        int width = grid.Width;
        int c0 = grid.Column[from], c1 = grid.Column[to];
        int x = c0 % width, z = c0 / width, x1 = c1 % width, z1 = c1 / width;
        int nx = Math.Abs(x1 - x), nz = Math.Abs(z1 - z);
        // Directions run 0 = -x, 1 = +z, 2 = +x, 3 = -z, so neighbouring numbers are at right
        // angles, which the diagonal step in Search relies on.
        int dirX = x1 > x ? 2 : 0, dirZ = z1 > z ? 1 : 3;
        int stepX = x1 > x ? 1 : -1, stepZ = z1 > z ? 1 : -1;
        int s = from;
        int ix = 0, iz = 0;
        while (ix < nx || iz < nz)
        {
            // Compare where the line crosses the next x edge and the next z edge: (1 + 2ix) / 2nx against (1 + 2iz) / 2nz.
            long crossX = ix < nx ? (1L + 2L * ix) * nz : long.MaxValue;
            // An axis with no steps left gets the largest value so that the other one is chosen.
            // For 2 cells in x and 1 in z the pairs are 1 against 2, then 3 against 2, then z is
            // used up: the steps go x, z, x.
            long crossZ = iz < nz ? (1L + 2L * iz) * nx : long.MaxValue;
            if (crossX == crossZ)
            {
                int a = grid.Neighbour(x, z, s, dirX);
                int b = grid.Neighbour(x, z, s, dirZ);
                if (a < 0 || b < 0 || !grid.InMask(a, areaMask) || !grid.InMask(b, areaMask)) return false;
                int viaA = grid.Neighbour(x + stepX, z, a, dirZ);
                int viaB = grid.Neighbour(x, z + stepZ, b, dirX);
                if (viaA < 0 || viaA != viaB || !grid.InMask(viaA, areaMask)) return false;
                s = viaA;
                x += stepX;
                z += stepZ;
                ix++;
                iz++;
            }
            else if (crossX < crossZ)
            {
                s = grid.Neighbour(x, z, s, dirX);
                if (s < 0 || !grid.InMask(s, areaMask)) return false;
                x += stepX;
                ix++;
            }
            else
            {
                s = grid.Neighbour(x, z, s, dirZ);
                if (s < 0 || !grid.InMask(s, areaMask)) return false;
                z += stepZ;
                iz++;
            }
        }

        // The column matches by now, but the walk may have arrived on another floor of it.
        return s == to;
    }

    private void Prepare(int spans)
    {
        if (cost.Length < spans)
        {
            int size = Math.Max(spans, cost.Length * 2);
            cost = new float[size];
            parent = new int[size];
            seen = new int[size];
            closed = new int[size];
            // New arrays are all zero and the counter becomes 1 below, so no span starts out
            // marked.
            generation = 0;
        }

        generation++;
        // Before the counter can overflow, the old marks are wiped and counting restarts at 1, as
        // 0 is the value of a cleared entry.
        if (generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 1;
        }
    }

    private void Open(int node, float g, int from, float h)
    {
        cost[node] = g;
        parent[node] = from;
        seen[node] = generation;
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }

        float key = g + h;
        int i = heapCount++;
        // Larger parents slide down into the gap, and the new entry is written once, where its
        // parent's key is no greater.
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapNode[i] = heapNode[up];
            heapKey[i] = heapKey[up];
            i = up;
        }

        heapNode[i] = node;
        heapKey[i] = key;
    }

    /// <summary>
    /// Needs a non-empty heap, which the loop in Search checks. The last entry is taken out and
    /// sinks from the root, with the smaller child moving up at each level.
    /// </summary>
    private int Pop()
    {
        int top = heapNode[0];
        int lastNode = heapNode[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= lastKey) break;
            heapNode[i] = heapNode[child];
            heapKey[i] = heapKey[child];
            i = child;
        }

        // If the entry removed was the only one, there is nothing to put back.
        if (heapCount > 0)
        {
            heapNode[i] = lastNode;
            heapKey[i] = lastKey;
        }

        return top;
    }
}
