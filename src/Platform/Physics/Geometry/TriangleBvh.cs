using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>
/// A bounding volume hierarchy over the triangles of one mesh, in the mesh's own frame. Built in linear
/// passes: triangles sorted along a Morton curve of their centroids, nodes split where the codes first
/// differ. The hierarchy keeps each distinct position once (positions welded only where they are bit for bit
/// equal, so every triangle keeps its exact corners), numbered in leaf order so a leaf's corners lie close
/// together, and per leaf slot three indices into them (16-bit while there are at most 65,536 positions). A
/// triangle's box is computed from its corners where a query needs it; nodes are built in the thread's scratch
/// and kept at the count made. Rebuilding reuses the arrays of the previous build.
/// A build may also skip the weld (each leaf slot's three corners kept as positions of their own, in leaf
/// order), which is faster for a mesh rebuilt again and again; <see cref="Compact"/> welds such a hierarchy
/// later into exactly what a welding build makes.
/// Not thread-safe: build and query from the main thread.
/// </summary>
internal sealed partial class TriangleBvh
{
    private const int LeafSize = 4;
    private const float BoundsMargin = 1e-5f;

    private struct Node
    {
        public Box3 Bounds;
        public int Start;      // first triangle (leaf) or right child (inner)
        public int Count;      // triangle count for a leaf, 0 for an inner node (left child = index + 1)
    }

    // Kept per hierarchy (what the queries read), each a block of the mesh storage for what a build made (the
    // nodes at the count made, not 2n + 1), and kept by a later build that fits in it: a collider rebuilt over
    // and over with meshes of changing size reuses the storage's slabs.
    private MeshBlock<Node> _nodes;
    private int _nodeCount;
    private MeshBlock<Vector3> _positions;   // distinct positions, bitwise (three per leaf slot until compacted)
    private MeshBlock<ushort> _corners16;    // 3 position indices per leaf slot, while positions fit 16 bits
    private MeshBlock<int> _corners32;       // the same past 65,536 positions
    private int _positionCount;          // positions in use
    private bool _wideCorners;
    private bool _compact = true;        // welded (or empty)
    private MeshBlock<int> _leafOriginals;   // mesh triangle index per leaf slot

    // Build-only arrays, shared by every hierarchy built on the thread (see BuildScratch); set during a build.
    private BuildScratch _build = null!;

    [ThreadStatic]
    private static BuildScratch? t_scratch;

    private int _triangleCount;
    private int[] _stack = new int[64];

    public int TriangleCount => _triangleCount;

    /// <summary>Whether the positions are welded (a welding build, a compaction, or nothing built).</summary>
    public bool IsCompact => _compact;

    public Box3 Bounds => _nodeCount > 0 ? _nodes[0].Bounds : Box3.Empty;

    /// <summary>
    /// Builds from positions and an index list (three per triangle); degenerate triangles are kept. Without
    /// <paramref name="weld"/> each triangle keeps three positions of its own until <see cref="Compact"/>.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, bool weld = true)
    {
        int n = indices.Length / 3;
        Prepare(n, positions.Length, weld);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            int ia = indices[3 * i], ib = indices[3 * i + 1], ic = indices[3 * i + 2];
            if (ia >= positions.Length || ib >= positions.Length || ic >= positions.Length) continue;
            Add(kept++, i, positions[ia], positions[ib], positions[ic]);
        }
        Finish(kept, weld);
    }

    /// <summary>Builds from an index list of 32-bit indices.</summary>
    public void Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, bool weld = true)
    {
        int n = indices.Length / 3;
        Prepare(n, positions.Length, weld);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            int ia = indices[3 * i], ib = indices[3 * i + 1], ic = indices[3 * i + 2];
            if ((uint)ia >= (uint)positions.Length || (uint)ib >= (uint)positions.Length || (uint)ic >= (uint)positions.Length) continue;
            Add(kept++, i, positions[ia], positions[ib], positions[ic]);
        }
        Finish(kept, weld);
    }

    public void Clear()
    {
        _triangleCount = 0;
        _nodeCount = 0;
        _positionCount = 0;
        _compact = true;
    }

    private void Prepare(int n, int vertexCount, bool weld)
    {
        _build = t_scratch ??= new BuildScratch();
        _build.Reserve(n);
        if (weld) BeginWeld(_build, n, Math.Min(vertexCount, 3 * n));
    }

    /// <summary>
    /// Starts the weld of <paramref name="n"/> triangles with at most <paramref name="maxPositions"/> distinct
    /// positions: a mesh holds about one distinct position per two triangles (a closed surface) and at most three,
    /// so a table of one entry per triangle starts under half full and grows when it fills.
    /// </summary>
    private static void BeginWeld(BuildScratch build, int n, int maxPositions) =>
        build.Welder.Begin(Math.Min(n, 2 * maxPositions), maxPositions);

    /// <summary>Makes <paramref name="storage"/> hold at least <paramref name="length"/> entries, trading it at the storage.</summary>
    private static void Reserve<T>(ref MeshBlock<T> storage, int length)
    {
        if (storage.Length >= length) return;
        MeshStorage<T>.Return(ref storage);
        storage = MeshStorage<T>.Rent(length);
    }

    private void Add(int slot, int original, Vector3 a, Vector3 b, Vector3 c)
    {
        // Staging by input slot; Finish welds the corners in leaf order.
        BuildScratch build = _build;
        build.Originals[slot] = original;
        build.Staging[3 * slot] = a;
        build.Staging[3 * slot + 1] = b;
        build.Staging[3 * slot + 2] = c;
        Box3 box = TriangleBox(a, b, c);
        build.Boxes[slot] = box;
        build.Centroids[slot] = box.Center;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Box3 TriangleBox(Vector3 a, Vector3 b, Vector3 c) =>
        new(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));

    private void Finish(int count, bool weld)
    {
        _triangleCount = count;
        _nodeCount = 0;
        _positionCount = 0;
        _compact = true;
        if (count == 0) return;
        BuildScratch build = _build;
        SortByMortonCode(count);
        BuildNode(0, count, 0);

        Reserve(ref _nodes, _nodeCount);
        Node[] made = build.Nodes;
        for (int i = 0; i < _nodeCount; i++)
        {
            Node n = made[i];
            n.Bounds = n.Bounds.Expanded(BoundsMargin * (1f + MaxAbs(n.Bounds)));
            _nodes[i] = n;
        }

        int[] order = build.Order, corners = build.Corners, originals = build.Originals;
        Vector3[] staging = build.Staging;
        Reserve(ref _leafOriginals, count);
        if (!weld)
        {
            KeepUnwelded(count);
            return;
        }

        // Corners welded in leaf order, so the positions a leaf reads lie next to each other.
        for (int leaf = 0; leaf < count; leaf++)
        {
            int src = order[leaf];
            _leafOriginals[leaf] = originals[src];
            corners[3 * leaf] = build.Welder.Weld(staging[3 * src]);
            corners[3 * leaf + 1] = build.Welder.Weld(staging[3 * src + 1]);
            corners[3 * leaf + 2] = build.Welder.Weld(staging[3 * src + 2]);
        }
        int distinct = build.Welder.Count;
        Reserve(ref _positions, distinct);
        build.Welder.Positions.CopyTo(_positions.Span);
        _positionCount = distinct;
        _wideCorners = distinct > ushort.MaxValue + 1;
        if (_wideCorners)
        {
            Reserve(ref _corners32, 3 * count);
            corners.AsSpan(0, 3 * count).CopyTo(_corners32.Span);
        }
        else
        {
            Reserve(ref _corners16, 3 * count);
            Span<ushort> to = _corners16.Span;
            for (int i = 0; i < 3 * count; i++) to[i] = (ushort)corners[i];
        }
    }

    /// <summary>
    /// Orders the triangles along a Morton curve through their centroids (10 bits per axis over the centroid
    /// bounds), with a four-pass radix sort: nearby triangles end up next to each other, and a node's children
    /// are found by where the codes first differ.
    /// </summary>
    private void SortByMortonCode(int count)
    {
        Box3 c = Box3.Empty;
        for (int i = 0; i < count; i++) c.Encapsulate(_build.Centroids[i]);
        Vector3 extent = c.Max - c.Min;
        Vector3 scale = new(
            extent.X > 0f ? 1023f / extent.X : 0f,
            extent.Y > 0f ? 1023f / extent.Y : 0f,
            extent.Z > 0f ? 1023f / extent.Z : 0f);
        uint[] codes = _build.Codes, codesTmp = _build.CodesTmp;
        int[] order = _build.Order, orderTmp = _build.Partition;
        for (int i = 0; i < count; i++)
        {
            Vector3 q = (_build.Centroids[i] - c.Min) * scale;
            uint x = (uint)Math.Clamp((int)q.X, 0, 1023), y = (uint)Math.Clamp((int)q.Y, 0, 1023), z = (uint)Math.Clamp((int)q.Z, 0, 1023);
            codes[i] = (Spread(x) << 2) | (Spread(y) << 1) | Spread(z);
            order[i] = i;
        }
        Span<int> histogram = stackalloc int[256];
        for (int shift = 0; shift < 32; shift += 8)
        {
            histogram.Clear();
            for (int i = 0; i < count; i++) histogram[(int)((codes[i] >> shift) & 0xFF)]++;
            int sum = 0;
            for (int b = 0; b < 256; b++)
            {
                int h = histogram[b];
                histogram[b] = sum;
                sum += h;
            }
            for (int i = 0; i < count; i++)
            {
                uint code = codes[i];
                int at = histogram[(int)((code >> shift) & 0xFF)]++;
                codesTmp[at] = code;
                orderTmp[at] = order[i];
            }
            (codes, codesTmp) = (codesTmp, codes);
            (order, orderTmp) = (orderTmp, order);
        }
        // Four passes: the sorted data is back in the original arrays.
    }

    /// <summary>Spreads the low 10 bits of v so two zero bits follow each.</summary>
    private static uint Spread(uint v)
    {
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }

    /// <summary>Builds the node over the sorted range [start, start+count) into the build's nodes; returns its index.</summary>
    private int BuildNode(int start, int count, int depth)
    {
        int index = _nodeCount++;
        Node[] nodes = _build.Nodes;
        int[] order = _build.Order;
        if (count <= LeafSize || depth >= 60)
        {
            Box3 bounds = Box3.Empty;
            Box3[] boxes = _build.Boxes;
            for (int i = start; i < start + count; i++) bounds.Encapsulate(boxes[order[i]]);
            ref Node leaf = ref nodes[index];
            leaf.Bounds = bounds;
            leaf.Start = start;
            leaf.Count = count;
            return index;
        }
        uint[] codes = _build.Codes;
        int last = start + count - 1;
        uint first = codes[start];
        int mid;
        if (first == codes[last])
        {
            mid = start + count / 2;
        }
        else
        {
            // The last position that still shares more leading bits with the first code than the last one does.
            int common = BitOperations.LeadingZeroCount(first ^ codes[last]);
            int lo = start, hi = last;
            while (lo + 1 < hi)
            {
                int m = (lo + hi) >> 1;
                if (BitOperations.LeadingZeroCount(first ^ codes[m]) > common) lo = m;
                else hi = m;
            }
            mid = hi;
        }
        int leftChild = BuildNode(start, mid - start, depth + 1);
        int rightChild = BuildNode(mid, start + count - mid, depth + 1);
        Box3 b = nodes[leftChild].Bounds;
        b.Encapsulate(nodes[rightChild].Bounds);
        ref Node node = ref nodes[index];
        node.Bounds = b;
        node.Start = rightChild;
        node.Count = 0;
        return index;
    }

    private static float MaxAbs(in Box3 b) =>
        MathF.Max(MathF.Max(MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X)), MathF.Max(MathF.Abs(b.Min.Y), MathF.Abs(b.Max.Y))),
                  MathF.Max(MathF.Abs(b.Min.Z), MathF.Abs(b.Max.Z)));
}
