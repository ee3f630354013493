using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

/// <summary>
/// The triangle hierarchy as it was before it welded positions: three vertex copies and a box per leaf slot and
/// nodes reserved for 2n + 1, in plain arrays. Kept only as the reference the compact <see cref="TriangleBvh"/>
/// is checked against, result for result; the same Morton sort and splits give the same leaf slots.
/// </summary>
internal sealed class LeafCopyTriangleBvh
{
    private const int LeafSize = 4;
    private const float BoundsMargin = 1e-5f;

    private struct Node
    {
        public Box3 Bounds;
        public int Start;      // first triangle (leaf) or right child (inner)
        public int Count;      // triangle count for a leaf, 0 for an inner node (left child = index + 1)
    }

    // Kept per hierarchy (what the queries read), in power-of-two arrays: a collider
    // rebuilt over and over with meshes of changing size finds arrays of the sizes it had before.
    private Node[] _nodes = [];
    private int _nodeCount;
    private Vector3[] _triangles = [];   // 3 vertices per triangle, leaf order
    private int[] _leafOriginals = [];   // mesh triangle index per leaf slot
    private Box3[] _triBounds = [];      // by leaf slot

    // Build-only arrays, shared by every hierarchy built on the thread (see BuildScratch); set during a build.
    private BuildScratch _build = null!;

    [ThreadStatic]
    private static BuildScratch? t_scratch;

    private int _triangleCount;
    private int[] _stack = new int[64];

    public int TriangleCount => _triangleCount;

    public Box3 Bounds => _nodeCount > 0 ? _nodes[0].Bounds : Box3.Empty;

    /// <summary>Builds from positions and an index list (three per triangle); degenerate triangles are kept.</summary>
    public void Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices)
    {
        int n = indices.Length / 3;
        Prepare(n);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            int ia = indices[3 * i], ib = indices[3 * i + 1], ic = indices[3 * i + 2];
            if (ia >= positions.Length || ib >= positions.Length || ic >= positions.Length) continue;
            Add(kept++, i, positions[ia], positions[ib], positions[ic]);
        }
        Finish(kept);
    }

    /// <summary>Builds from an index list of 32-bit indices.</summary>
    public void Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        int n = indices.Length / 3;
        Prepare(n);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            int ia = indices[3 * i], ib = indices[3 * i + 1], ic = indices[3 * i + 2];
            if ((uint)ia >= (uint)positions.Length || (uint)ib >= (uint)positions.Length || (uint)ic >= (uint)positions.Length) continue;
            Add(kept++, i, positions[ia], positions[ib], positions[ic]);
        }
        Finish(kept);
    }

    public void Clear()
    {
        _triangleCount = 0;
        _nodeCount = 0;
    }

    private void Prepare(int n)
    {
        _build = t_scratch ??= new BuildScratch();
        _build.Reserve(n);
        Reserve(ref _nodes, 2 * n + 1);
        Reserve(ref _triangles, 3 * n);
        Reserve(ref _leafOriginals, n);
        Reserve(ref _triBounds, n);
    }

    private static void Reserve<T>(ref T[] storage, int length)
    {
        if (storage.Length < length) storage = new T[length];
    }

    /// <summary>
    /// The arrays a build needs only while it runs: staging slots, Morton codes and the sort's permutations.
    /// One per thread (builds never nest), grown to the largest mesh the thread has built and kept.
    /// </summary>
    private sealed class BuildScratch
    {
        public int[] Order = [];          // build permutation: staging slot per leaf slot
        public int[] Partition = [];      // radix sort scratch
        public uint[] Codes = [], CodesTmp = [];
        public int[] Originals = [];      // mesh triangle index per staging slot
        public Vector3[] Staging = [];    // vertices by staging slot
        public Box3[] StagingBounds = [];
        public Vector3[] Centroids = [];  // by staging slot

        public void Reserve(int n)
        {
            if (Order.Length >= n) return;
            int cap = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 64));
            Order = new int[cap];
            Partition = new int[cap];
            Codes = new uint[cap];
            CodesTmp = new uint[cap];
            Originals = new int[cap];
            Centroids = new Vector3[cap];
            StagingBounds = new Box3[cap];
            Staging = new Vector3[cap * 3];
        }
    }

    private void Add(int slot, int original, Vector3 a, Vector3 b, Vector3 c)
    {
        // Staging: vertices and bounds by input slot; Finish puts them in leaf order.
        _build.Order[slot] = slot;
        _build.Originals[slot] = original;
        _build.Staging[3 * slot] = a;
        _build.Staging[3 * slot + 1] = b;
        _build.Staging[3 * slot + 2] = c;
        Box3 box = new(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
        _build.StagingBounds[slot] = box;
        _build.Centroids[slot] = box.Center;
    }

    private void Finish(int count)
    {
        _triangleCount = count;
        _nodeCount = 0;
        if (count == 0) return;
        SortByMortonCode(count);
        BuildNode(0, count, 0);
        for (int i = 0; i < _nodeCount; i++)
        {
            ref Node n = ref _nodes[i];
            n.Bounds = n.Bounds.Expanded(BoundsMargin * (1f + MaxAbs(n.Bounds)));
        }
        for (int leaf = 0; leaf < count; leaf++)
        {
            int src = _build.Order[leaf];
            _triangles[3 * leaf] = _build.Staging[3 * src];
            _triangles[3 * leaf + 1] = _build.Staging[3 * src + 1];
            _triangles[3 * leaf + 2] = _build.Staging[3 * src + 2];
            _triBounds[leaf] = _build.StagingBounds[src];
            _leafOriginals[leaf] = _build.Originals[src];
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

    /// <summary>Builds the node over the sorted range [start, start+count); returns its index.</summary>
    private int BuildNode(int start, int count, int depth)
    {
        int index = _nodeCount++;
        int[] order = _build.Order;
        if (count <= LeafSize || depth >= 60)
        {
            Box3 bounds = Box3.Empty;
            for (int i = start; i < start + count; i++) bounds.Encapsulate(_build.StagingBounds[order[i]]);
            ref Node leaf = ref _nodes[index];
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
            int common = System.Numerics.BitOperations.LeadingZeroCount(first ^ codes[last]);
            int lo = start, hi = last;
            while (lo + 1 < hi)
            {
                int m = (lo + hi) >> 1;
                if (System.Numerics.BitOperations.LeadingZeroCount(first ^ codes[m]) > common) lo = m;
                else hi = m;
            }
            mid = hi;
        }
        int leftChild = BuildNode(start, mid - start, depth + 1);
        int rightChild = BuildNode(mid, start + count - mid, depth + 1);
        Box3 b = _nodes[leftChild].Bounds;
        b.Encapsulate(_nodes[rightChild].Bounds);
        ref Node node = ref _nodes[index];
        node.Bounds = b;
        node.Start = rightChild;
        node.Count = 0;
        return index;
    }

    private static float MaxAbs(in Box3 b) =>
        MathF.Max(MathF.Max(MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X)), MathF.Max(MathF.Abs(b.Min.Y), MathF.Abs(b.Max.Y))),
                  MathF.Max(MathF.Abs(b.Min.Z), MathF.Abs(b.Max.Z)));

    /// <summary>The vertices of the triangle at leaf slot <paramref name="slot"/>.</summary>
    public void GetTriangle(int slot, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _triangles[3 * slot];
        b = _triangles[3 * slot + 1];
        c = _triangles[3 * slot + 2];
    }

    /// <summary>The index of the triangle at a leaf slot in the mesh's own index list.</summary>
    public int OriginalIndex(int slot) => _leafOriginals[slot];

    /// <summary>
    /// Nearest hit of a ray (direction need not be unit; distances are in ray-parameter units) within
    /// <paramref name="tMax"/>. Returns the leaf slot of the triangle hit, or −1.
    /// </summary>
    public int Raycast(in WatertightRay ray, float tMax, out float tHit)
    {
        tHit = tMax;
        int best = -1;
        if (_nodeCount == 0) return -1;
        int sp = 0;
        int[] stack = _stack;
        stack[sp++] = 0;
        Vector3 o = ray.Origin, d = ray.Direction;
        float pad = ray.Tolerance * 4f;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref readonly Node node = ref _nodes[ni];
            if (pad > 0f ? !node.Bounds.Expanded(pad).RayOverlap(o, d, tHit, out _) : !node.Bounds.RayOverlap(o, d, tHit, out _)) continue;
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int s = node.Start; s < end; s++)
                {
                    if (ray.Intersect(_triangles[3 * s], _triangles[3 * s + 1], _triangles[3 * s + 2], tHit, out float t))
                    {
                        tHit = t;
                        best = s;
                    }
                }
            }
            else
            {
                if (sp + 2 > stack.Length) Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
                stack[sp++] = node.Start;
                stack[sp++] = ni + 1;
            }
        }
        return best;
    }

    /// <summary>Appends the leaf slots of every triangle whose bounds overlap <paramref name="box"/>.</summary>
    public void Query(in Box3 box, List<int> slots)
    {
        if (_nodeCount == 0) return;
        int sp = 0;
        int[] stack = _stack;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref readonly Node node = ref _nodes[ni];
            if (!node.Bounds.Overlaps(box)) continue;
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int s = node.Start; s < end; s++)
                {
                    if (_triBounds[s].Overlaps(box)) slots.Add(s);
                }
            }
            else
            {
                if (sp + 2 > stack.Length) Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
                stack[sp++] = node.Start;
                stack[sp++] = ni + 1;
            }
        }
    }
}
