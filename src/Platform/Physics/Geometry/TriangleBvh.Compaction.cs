using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

internal sealed partial class TriangleBvh
{
    /// <summary>
    /// Bytes of the blocks the hierarchy keeps (what queries read: nodes, positions, corner indices, mesh triangle
    /// per slot), by the lengths of the blocks held, not the counts in use.
    /// </summary>
    public long RetainedBytes =>
        ((long)_nodes.Length * Unsafe.SizeOf<Node>()) + ((long)_positions.Length * Unsafe.SizeOf<Vector3>()) +
        ((long)_corners16.Length * sizeof(ushort)) + ((long)_corners32.Length * sizeof(int)) + ((long)_leafOriginals.Length * sizeof(int));

    /// <summary>The positions the corner indices point into (three per leaf slot before a compaction).</summary>
    internal ReadOnlySpan<Vector3> KeptPositions => _positions.AsSpan(_positionCount);

    /// <summary>Whether the corner indices are 32-bit.</summary>
    internal bool HasWideCorners => _wideCorners;

    /// <summary>Corner index <paramref name="i"/> (corner i % 3 of leaf slot i / 3) into <see cref="KeptPositions"/>.</summary>
    internal int Corner(int i) => _wideCorners ? _corners32[i] : _corners16[i];

    /// <summary>
    /// The leaf slots' corners of a build that did not weld, copied out in leaf order with identity corner
    /// indices (16-bit while the 3 × count positions fit them).
    /// </summary>
    private void KeepUnwelded(int count)
    {
        BuildScratch build = _build;
        int[] order = build.Order, originals = build.Originals;
        Span<int> leafOriginals = _leafOriginals.Span;
        Vector3[] staging = build.Staging;
        int corners = 3 * count;
        Reserve(ref _positions, corners);
        Span<Vector3> positions = _positions.Span;
        for (int leaf = 0; leaf < count; leaf++)
        {
            int slot = order[leaf];
            leafOriginals[leaf] = originals[slot];
            int src = 3 * slot, to = 3 * leaf;
            positions[to] = staging[src];
            positions[to + 1] = staging[src + 1];
            positions[to + 2] = staging[src + 2];
        }
        _positionCount = corners;
        _wideCorners = corners > ushort.MaxValue + 1;
        if (_wideCorners)
        {
            Reserve(ref _corners32, corners);
            Span<int> to = _corners32.Span;
            for (int i = 0; i < corners; i++) to[i] = i;
        }
        else
        {
            Reserve(ref _corners16, corners);
            Span<ushort> to = _corners16.Span;
            for (int i = 0; i < corners; i++) to[i] = (ushort)i;
        }
        _compact = false;
    }

    /// <summary>
    /// Welds a hierarchy built without welding, in place: the positions and corner indices become bit for bit
    /// those a welding build of the same mesh makes (the weld runs over the same corners in the same leaf order),
    /// and every kept array moves to pool storage of the size it now needs, the larger one going back to the
    /// pool. A compact hierarchy is left as it is. Allocates nothing once the pool holds arrays of those sizes.
    /// </summary>
    public void Compact()
    {
        if (_compact) return;
        _compact = true;
        int count = _triangleCount;
        int cornerCount = 3 * count;
        BuildScratch build = t_scratch ??= new BuildScratch();
        build.Reserve(count);
        BeginWeld(build, count, _positionCount);
        ReadOnlySpan<Vector3> loose = _positions.Span;
        int[] corners = build.Corners;
        for (int i = 0; i < cornerCount; i++) corners[i] = build.Welder.Weld(loose[i]);

        // The welded positions (a sixth of the loose ones, about) move to a block of their own and the loose block
        // goes back whole, so the next loose build finds a hole of its size instead of the ends that shrinking in
        // place would leave behind every compacted collider.
        int distinct = build.Welder.Count;
        MeshStorage<Vector3>.MoveTo(ref _positions, build.Welder.Positions);
        _positionCount = distinct;

        _wideCorners = distinct > ushort.MaxValue + 1;
        if (_wideCorners)
        {
            // Only a build past 65,536 positions of its own got here with wide corners: they stay wide.
            corners.AsSpan(0, cornerCount).CopyTo(_corners32.Span);
            Release(ref _corners16);
            Fit(ref _corners32, cornerCount);
        }
        else
        {
            Reserve(ref _corners16, cornerCount);
            Span<ushort> to = _corners16.Span;
            for (int i = 0; i < cornerCount; i++) to[i] = (ushort)corners[i];
            Release(ref _corners32);
            Fit(ref _corners16, cornerCount);
        }
        Fit(ref _nodes, _nodeCount);
        Fit(ref _leafOriginals, count);
    }

    /// <summary>Empties the hierarchy and gives every block it keeps back to the storage.</summary>
    public void ReleaseStorage()
    {
        Clear();
        Release(ref _nodes);
        Release(ref _positions);
        Release(ref _corners16);
        Release(ref _corners32);
        Release(ref _leafOriginals);
    }

    /// <summary>Gives <paramref name="storage"/> back to the storage and holds nothing.</summary>
    private static void Release<T>(ref MeshBlock<T> storage) => MeshStorage<T>.Return(ref storage);

    /// <summary>
    /// Keeps the first <paramref name="length"/> entries of <paramref name="storage"/> and gives the rest back, in
    /// place (what an earlier, larger build left).
    /// </summary>
    private static void Fit<T>(ref MeshBlock<T> storage, int length) => MeshStorage<T>.Shrink(ref storage, length);
}
