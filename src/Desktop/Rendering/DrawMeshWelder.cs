using System.Numerics;

namespace Prospector.Desktop;

/// <summary>
/// Prepares a voxel chunk mesh for drawing: welds the copies of a vertex that marching cubes writes once per cell
/// into one (the GPU then shades each position once), drops the triangles that welding leaves degenerate, and can
/// hang skirts from the mesh's open edges on the faces of its chunk box, so that neighbouring chunks drawn at
/// different levels of detail leave no crack between them.
/// </summary>
/// <remarks>
/// The welder owns reusable buffers sized for the largest mesh it has seen; one instance serves one thread (the
/// main thread's upload path), one mesh at a time, and allocates nothing once its buffers have grown. Vertices
/// weld when their positions agree to about <see cref="WeldTolerance"/> (copies of a shared cell edge agree up to
/// rounding); the first copy's normal, colour and UV are kept, which the copies share.
/// </remarks>
internal sealed class DrawMeshWelder
{
    /// <summary>Largest difference per coordinate, in mesh units, of two positions that weld.</summary>
    public const float WeldTolerance = 1e-4f;

    /// <summary>Distance, in mesh units, within which a vertex counts as lying on a face of the chunk box.</summary>
    public const float FaceTolerance = 1e-3f;

    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private byte[] colors = [];
    private Vector2[] uvs = [];
    private ushort[] indices = [];
    private int[] remap = [];
    private int[] slots = [];
    private (int X, int Y, int Z)[] keys = [];
    private long[] edgeKeys = [];
    private int[] edgeCounts = [];
    private int[] edgeTriangleSlots = [];
    private bool hasColors, hasUvs;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Skirt triangles added by the last <see cref="AddBorderSkirts"/>.</summary>
    public int SkirtTriangleCount { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, VertexCount);
    /// <summary>Four bytes per vertex, or empty when the source had none.</summary>
    public ReadOnlySpan<byte> Colors => hasColors ? colors.AsSpan(0, VertexCount * 4) : default;
    /// <summary>One UV per vertex, or empty when the source had none.</summary>
    public ReadOnlySpan<Vector2> Uvs => hasUvs ? uvs.AsSpan(0, VertexCount) : default;
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>
    /// Welds the vertices that <paramref name="sourceIndices"/> uses. <paramref name="sourceColors"/> holds 4
    /// bytes per vertex and, like <paramref name="sourceUvs"/>, may be empty; a vertex without a normal gets +Y.
    /// Indices that point past the vertices are dropped with their triangle.
    /// </summary>
    public void Weld(ReadOnlySpan<Vector3> sourcePositions, ReadOnlySpan<Vector3> sourceNormals, ReadOnlySpan<byte> sourceColors,
        ReadOnlySpan<Vector2> sourceUvs, ReadOnlySpan<ushort> sourceIndices)
    {
        int n = sourcePositions.Length;
        hasColors = sourceColors.Length >= n * 4 && n > 0;
        hasUvs = sourceUvs.Length >= n && n > 0;
        int triangleIndices = sourceIndices.Length - sourceIndices.Length % 3;
        Grow(n, triangleIndices);
        remap.AsSpan(0, n).Fill(-1);
        int tableMask = slots.Length - 1;
        slots.AsSpan().Fill(-1);

        VertexCount = 0;
        int indexCount = 0;
        for (int t = 0; t < triangleIndices; t += 3)
        {
            int a = sourceIndices[t], b = sourceIndices[t + 1], c = sourceIndices[t + 2];
            if (a >= n || b >= n || c >= n) continue;
            int wa = Map(a, sourcePositions, sourceNormals, sourceColors, sourceUvs, tableMask);
            int wb = Map(b, sourcePositions, sourceNormals, sourceColors, sourceUvs, tableMask);
            int wc = Map(c, sourcePositions, sourceNormals, sourceColors, sourceUvs, tableMask);
            if (wa == wb || wb == wc || wa == wc) continue;
            indices[indexCount++] = (ushort)wa;
            indices[indexCount++] = (ushort)wb;
            indices[indexCount++] = (ushort)wc;
        }
        IndexCount = indexCount;
        SkirtTriangleCount = 0;
    }

    /// <summary>The welded index of source vertex <paramref name="v"/>, adding it on its first use.</summary>
    private int Map(int v, ReadOnlySpan<Vector3> sourcePositions, ReadOnlySpan<Vector3> sourceNormals, ReadOnlySpan<byte> sourceColors,
        ReadOnlySpan<Vector2> sourceUvs, int tableMask)
    {
        int w = remap[v];
        if (w >= 0) return w;
        Vector3 p = sourcePositions[v];
        Vector3 q = p / WeldTolerance;
        var key = ((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z));
        // A copy within the tolerance may have fallen into the next cell on any axis where p lies near a cell's side.
        int dx = Side(q.X - key.Item1), dy = Side(q.Y - key.Item2), dz = Side(q.Z - key.Item3);
        for (int ox = 0; ox <= (dx != 0 ? 1 : 0); ox++)
            for (int oy = 0; oy <= (dy != 0 ? 1 : 0); oy++)
                for (int oz = 0; oz <= (dz != 0 ? 1 : 0); oz++)
                {
                    int found = Find((key.Item1 + ox * dx, key.Item2 + oy * dy, key.Item3 + oz * dz), p, tableMask);
                    if (found < 0) continue;
                    remap[v] = found;
                    return found;
                }
        int slot = Hash(key) & tableMask;
        while (slots[slot] >= 0) slot = (slot + 1) & tableMask;
        w = VertexCount++;
        slots[slot] = w;
        keys[w] = key;
        positions[w] = p;
        normals[w] = v < sourceNormals.Length ? sourceNormals[v] : Vector3.UnitY;
        if (hasColors) sourceColors.Slice(v * 4, 4).CopyTo(colors.AsSpan(w * 4, 4));
        if (hasUvs) uvs[w] = sourceUvs[v];
        remap[v] = w;
        return w;
    }

    /// <summary>
    /// Adds a skirt under every open edge of the welded mesh that lies in a face of the box
    /// [<paramref name="boxMin"/>, <paramref name="boxMax"/>]: a strip in that face, <paramref name="depth"/> deep,
    /// reaching from the edge into the solid (against the surface's normal), drawn from both sides, with the
    /// edge's normals and colours so it reads as the surface it continues.
    /// </summary>
    /// <returns>False, adding nothing, when the skirts would not fit 16-bit indices.</returns>
    public bool AddBorderSkirts(Vector3 boxMin, Vector3 boxMax, float depth)
    {
        SkirtTriangleCount = 0;
        if (depth <= 0f || IndexCount == 0) return true;
        int edges = IndexCount;
        int capacity = TableSize(edges);
        if (edgeKeys.Length < capacity)
        {
            edgeKeys = new long[capacity];
            edgeCounts = new int[capacity];
            edgeTriangleSlots = new int[capacity];
        }
        int mask = capacity - 1;
        edgeKeys.AsSpan(0, capacity).Fill(-1);

        // Count the uses of every undirected edge and remember, per edge, where its first use sits.
        for (int i = 0; i < IndexCount; i++)
        {
            int a = indices[i], b = indices[i % 3 == 2 ? i - 2 : i + 1];
            long key = a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;
            int slot = (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;
            while (edgeKeys[slot] != -1 && edgeKeys[slot] != key) slot = (slot + 1) & mask;
            if (edgeKeys[slot] == -1)
            {
                edgeKeys[slot] = key;
                edgeCounts[slot] = 0;
                edgeTriangleSlots[slot] = i;
            }
            edgeCounts[slot]++;
        }

        int openOnFaces = 0;
        for (int s = 0; s < capacity; s++)
        {
            if (edgeKeys[s] == -1 || edgeCounts[s] != 1) continue;
            if (SharedFace(edgeTriangleSlots[s], boxMin, boxMax) >= 0) openOnFaces++;
        }
        if (openOnFaces == 0) return true;
        if (VertexCount + openOnFaces * 2 > ushort.MaxValue + 1) return false;
        Grow(VertexCount + openOnFaces * 2, IndexCount + openOnFaces * 12);

        int v = VertexCount, n = IndexCount;
        for (int s = 0; s < capacity; s++)
        {
            if (edgeKeys[s] == -1 || edgeCounts[s] != 1) continue;
            int i = edgeTriangleSlots[s];
            int axis = SharedFace(i, boxMin, boxMax);
            if (axis < 0) continue;
            int a = indices[i], b = indices[i % 3 == 2 ? i - 2 : i + 1];
            int da = v, db = v + 1;
            positions[da] = positions[a] + IntoSolid(normals[a], axis) * depth;
            positions[db] = positions[b] + IntoSolid(normals[b], axis) * depth;
            normals[da] = normals[a];
            normals[db] = normals[b];
            if (hasColors)
            {
                colors.AsSpan(a * 4, 4).CopyTo(colors.AsSpan(da * 4, 4));
                colors.AsSpan(b * 4, 4).CopyTo(colors.AsSpan(db * 4, 4));
            }
            if (hasUvs)
            {
                uvs[da] = uvs[a];
                uvs[db] = uvs[b];
            }
            v += 2;
            // Both windings: the skirt is seen from whichever side the crack is looked through.
            indices[n++] = (ushort)a; indices[n++] = (ushort)da; indices[n++] = (ushort)b;
            indices[n++] = (ushort)b; indices[n++] = (ushort)da; indices[n++] = (ushort)db;
            indices[n++] = (ushort)a; indices[n++] = (ushort)b; indices[n++] = (ushort)da;
            indices[n++] = (ushort)b; indices[n++] = (ushort)db; indices[n++] = (ushort)da;
        }
        SkirtTriangleCount = (n - IndexCount) / 3;
        VertexCount = v;
        IndexCount = n;
        return true;
    }

    /// <summary>The axis (0 x, 1 y, 2 z) of a box face holding both ends of the edge at index slot <paramref name="i"/>, or −1.</summary>
    private int SharedFace(int i, Vector3 boxMin, Vector3 boxMax)
    {
        Vector3 p = positions[indices[i]], q = positions[indices[i % 3 == 2 ? i - 2 : i + 1]];
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = boxMin[axis], hi = boxMax[axis];
            if ((Near(p[axis], lo) && Near(q[axis], lo)) || (Near(p[axis], hi) && Near(q[axis], hi))) return axis;
        }
        return -1;
    }

    /// <summary>Unit direction into the solid (against the normal) kept in the face across <paramref name="axis"/>.</summary>
    private static Vector3 IntoSolid(Vector3 normal, int axis)
    {
        Vector3 d = -normal;
        d[axis] = 0f;
        float length = d.Length();
        if (length > 0.2f && float.IsFinite(length)) return d / length;
        // A normal across the face: straight down in a side face; a horizontal face crossed by a level surface
        // cannot occur, and its strip simply comes out empty.
        return axis == 1 ? Vector3.Zero : -Vector3.UnitY;
    }

    /// <summary>The welded vertex in cell <paramref name="key"/> within the tolerance of <paramref name="p"/>, or −1.</summary>
    private int Find((int X, int Y, int Z) key, Vector3 p, int tableMask)
    {
        int slot = Hash(key) & tableMask;
        while (true)
        {
            int at = slots[slot];
            if (at < 0) return -1;
            if (keys[at] == key)
            {
                Vector3 d = Vector3.Abs(positions[at] - p);
                if (d.X <= WeldTolerance && d.Y <= WeldTolerance && d.Z <= WeldTolerance) return at;
            }
            slot = (slot + 1) & tableMask;
        }
    }

    /// <summary>−1 or +1 when a value at <paramref name="fraction"/> of its cell lies near the lower or upper side, else 0.</summary>
    private static int Side(float fraction) => fraction < 0.25f ? -1 : fraction > 0.75f ? 1 : 0;

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= FaceTolerance;

    private static int Hash((int X, int Y, int Z) k) =>
        (int)((uint)(k.X * 73856093 ^ k.Y * 19349663 ^ k.Z * 83492791) * 2654435761u >> 8);

    private static int TableSize(int entries)
    {
        int size = 16;
        while (size < entries * 2) size <<= 1;
        return size;
    }

    private void Grow(int vertices, int indexCount)
    {
        if (positions.Length < vertices)
        {
            int size = Math.Max(vertices, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref normals, size);
            Array.Resize(ref colors, size * 4);
            Array.Resize(ref uvs, size);
            Array.Resize(ref keys, size);
        }
        if (remap.Length < vertices) remap = new int[Math.Max(vertices, remap.Length * 2)];
        int table = TableSize(vertices);
        if (slots.Length < table) slots = new int[table];
        if (indices.Length < indexCount) Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
    }
}
