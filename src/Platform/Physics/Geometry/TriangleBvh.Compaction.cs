using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

internal sealed partial class TriangleBvh
{
    /// <summary>
    /// Bytes of the arrays the hierarchy keeps (what queries read: nodes, positions, corner indices, mesh triangle
    /// per slot), by the lengths of the arrays held, not the counts in use.
    /// </summary>
    public long RetainedBytes =>
        ((long)_nodes.Length * Unsafe.SizeOf<Node>()) + ((long)_positions.Length * Unsafe.SizeOf<Vector3>()) +
        ((long)_corners16.Length * sizeof(ushort)) + ((long)_corners32.Length * sizeof(int)) + ((long)_leafOriginals.Length * sizeof(int));

    /// <summary>The positions the corner indices point into (three per leaf slot before a compaction).</summary>
    internal ReadOnlySpan<Vector3> KeptPositions => _positions.AsSpan(0, _positionCount);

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
        int[] order = build.Order, originals = build.Originals, leafOriginals = _leafOriginals;
        Vector3[] staging = build.Staging;
        int corners = 3 * count;
        Reserve(ref _positions, corners);
        Vector3[] positions = _positions;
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
            int[] to = _corners32;
            for (int i = 0; i < corners; i++) to[i] = i;
        }
        else
        {
            Reserve(ref _corners16, corners);
            ushort[] to = _corners16;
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
        Vector3[] loose = _positions;
        int[] corners = build.Corners;
        for (int i = 0; i < cornerCount; i++) corners[i] = build.Welder.Weld(loose[i]);

        int distinct = build.Welder.Count;
        Vector3[] welded = MeshArrayPool<Vector3>.Rent(distinct);
        build.Welder.Positions.CopyTo(welded);
        if (loose.Length > 0) MeshArrayPool<Vector3>.Return(loose);
        _positions = welded;
        _positionCount = distinct;

        _wideCorners = distinct > ushort.MaxValue + 1;
        if (_wideCorners)
        {
            // Only a build past 65,536 positions of its own got here with wide corners: they stay wide.
            corners.AsSpan(0, cornerCount).CopyTo(_corners32);
            Release(ref _corners16);
            Fit(ref _corners32, cornerCount);
        }
        else
        {
            Reserve(ref _corners16, cornerCount);
            ushort[] to = _corners16;
            for (int i = 0; i < cornerCount; i++) to[i] = (ushort)corners[i];
            Release(ref _corners32);
            Fit(ref _corners16, cornerCount);
        }
        Fit(ref _nodes, _nodeCount);
        Fit(ref _leafOriginals, count);
    }

    /// <summary>Empties the hierarchy and gives every array it keeps back to the pool.</summary>
    public void ReleaseStorage()
    {
        Clear();
        Release(ref _nodes);
        Release(ref _positions);
        Release(ref _corners16);
        Release(ref _corners32);
        Release(ref _leafOriginals);
    }

    /// <summary>Gives <paramref name="storage"/> back to the pool and holds nothing.</summary>
    private static void Release<T>(ref T[] storage)
    {
        if (storage.Length > 0) MeshArrayPool<T>.Return(storage);
        storage = [];
    }

    /// <summary>
    /// Moves the first <paramref name="length"/> entries of <paramref name="storage"/> to a smaller pool array when
    /// it is longer than one the pool would hand out for that length (one left by an earlier, larger build).
    /// </summary>
    private static void Fit<T>(ref T[] storage, int length)
    {
        if (length == 0)
        {
            Release(ref storage);
            return;
        }
        // The pool hands out a new array one size class up from the length asked for.
        if (storage.Length <= MeshArrayPool<T>.LengthOf(MeshArrayPool<T>.ClassOf(length) + 1)) return;
        T[] moved = MeshArrayPool<T>.Rent(length);
        if (moved.Length >= storage.Length)
        {
            MeshArrayPool<T>.Return(moved);
            return;
        }
        storage.AsSpan(0, length).CopyTo(moved);
        MeshArrayPool<T>.Return(storage);
        storage = moved;
    }
}
