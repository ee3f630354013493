using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

// The edit entry points of a chunk grid: copy the grid into a job buffer, run the brush job or the
// neighbour-aware kernel job on it, swap the buffer in as the grid (the old grid goes back to the pool, or is
// kept as the pre-stroke copy of a kernel stroke), hand the hole counters to the cutter and mark the grid for
// persisting. The other job buffers are rented for the call and returned before it ends; the jobs only read the
// height and normal columns and the neighbour grids, so those are passed as they are.
public sealed partial class VoxelChunk
{
    private const int OperationBatchSize = 64;

    /// <summary>Applies one stroke to this chunk. <paramref name="position"/> is chunk-local; <paramref name="cutDetails"/> has no effect.</summary>
    public void DoOperation(
        BrushType brush, ActionType action, float intensity, Vector3 position, float radius, float coneHeight,
        bool upsideDown, int textureIndex, bool cutDetails, bool isTargetIntensity)
    {
        if (action == ActionType.Smooth || action == ActionType.BETA_Sharpen)
        {
            DoKernelOperation(action, intensity, position, radius, false, textureIndex);
            return;
        }

        QuarrixSystem system = quarrix!;
        Voxel[] grid = voxelArray!;
        // The job copies the grid into this buffer piece by piece as it edits it.
        Voxel[] voxels = JobBufferPool<Voxel>.Rent(grid.Length);
        int[] holes = RentZeroedHoles(sizeOfMesh);
        try
        {
            var job = new VoxelModificationJob
            {
                SizeVox = sizeVox,
                SizeVox2 = sizeVox * sizeVox,
                SizeOfMesh = sizeOfMesh,
                Brush = brush,
                Action = action,
                HeightmapScale = system.HeightmapScale,
                Center = position,
                ConeHeight = coneHeight,
                UpsideDown = upsideDown,
                Radius = radius,
                RadiusWithMargin = RadiusWithMargin(system, radius),
                CutSize = CutSize(system),
                Intensity = intensity,
                IsTargetIntensity = isTargetIntensity,
                ChunkAltitude = voxelPosition.y,
                TextureIndex = unchecked((uint)textureIndex),
                Heights = heightArray!,
                VerticalNormals = verticalNormalArray!,
                Voxels = voxels,
                Source = grid,
                Holes = holes,
            };
            job.PostConstruct();
            JobRunner.Run(ref job, voxels.Length, OperationBatchSize);

            // The edited copy becomes the grid; the old grid's bytes are not needed any more.
            voxelArray = voxels;
            voxels = grid;

            TerrainCutter20193 cutter = HolesCutter(system);
            ReadOnlySpan<int> counters = holes.AsSpan(0, sizeOfMesh * sizeOfMesh);
            if (action == ActionType.Reset)
            {
                cutter.UnCut(counters, voxelPosition, chunkPosition);
            }
            else
            {
                cutter.Cut(counters, voxelPosition, chunkPosition);
            }
        }
        finally
        {
            ReturnGrid(voxels);
            JobBufferPool<int>.Return(holes);
        }

        system.EnsureChunkWillBePersisted(this);
    }

    /// <summary>
    /// The smooth / sharpen path. Keeps a copy of the grid as it was before the stroke, so neighbours processed
    /// later in the same stroke read this chunk unchanged. <paramref name="cutDetails"/> and
    /// <paramref name="textureIndex"/> have no effect.
    /// </summary>
    public void DoKernelOperation(
        ActionType action, float intensity, Vector3 position, float radius, bool cutDetails, int textureIndex)
    {
        QuarrixSystem system = quarrix!;
        Voxel[] grid = voxelArray!;

        // The grid as it is now is the pre-stroke copy: the job reads it and writes a copy, which becomes the grid.
        if (voxelArrayBeforeSmooth != null && !ReferenceEquals(voxelArrayBeforeSmooth, grid))
        {
            ReturnGrid(voxelArrayBeforeSmooth);
        }
        voxelArrayBeforeSmooth = grid;
        Voxel[] voxelsOut = JobBufferPool<Voxel>.RentCopy(grid);
        int[] holes = RentZeroedHoles(sizeOfMesh);
        var job = new VoxelKernelModificationJob
        {
            SizeVox = sizeVox,
            SizeOfMesh = sizeOfMesh,
            SizeVox2 = sizeVox * sizeVox,
            LowInd = sizeVox - 3,
            Action = action,
            HeightmapScale = system.HeightmapScale,
            Center = position,
            Radius = radius,
            RadiusWithMargin = RadiusWithMargin(system, radius),
            CutSize = CutSize(system),
            Intensity = intensity,
            ChunkAltitude = voxelPosition.y,
            Voxels = grid,
            Heights = heightArray!,
            VerticalNormals = verticalNormalArray!,
            VoxelsOut = voxelsOut,
            Holes = holes,
        };

        try
        {
            // Looked up one after another in the order of the job's neighbour fields.
            ReadOnlySpan<Vector3i> offsets = VoxelKernelModificationJob.NeighborOffsets;
            for (int n = 0; n < offsets.Length; n++)
            {
                job.SetNeighbor(n, NeighbourVoxels(system, chunkPosition + offsets[n]));
            }

            JobRunner.Run(ref job, grid.Length, OperationBatchSize);
            job.DisposeNeighbors();

            voxelArray = voxelsOut;
            voxelsOut = null!;

            HolesCutter(system).Cut(holes.AsSpan(0, sizeOfMesh * sizeOfMesh), voxelPosition, chunkPosition);
        }
        finally
        {
            job.DisposeNeighbors();
            JobBufferPool<Voxel>.Return(voxelsOut);
            JobBufferPool<int>.Return(holes);
        }

        system.EnsureChunkWillBePersisted(this);
    }

    /// <summary>Drops the pre-stroke copy taken by the last smooth or sharpen stroke (its array goes back to the pool).</summary>
    public void PrepareKernelOperation()
    {
        Voxel[]? before = voxelArrayBeforeSmooth;
        voxelArrayBeforeSmooth = null;
        if (before != null && !ReferenceEquals(before, voxelArray))
        {
            ReturnGrid(before);
        }
    }

    /// <summary>
    /// The grid the kernel reads for the chunk at <paramref name="chunkPosition"/> (its pre-stroke copy when it has
    /// one), read across terrain borders through the neighbouring terrain's system; the array itself, not a copy:
    /// nothing changes it while the job runs. A missing chunk gives the shared buffer of one zero voxel.
    /// </summary>
    internal static Voxel[] NeighbourVoxels(QuarrixSystem quarrix, Vector3i chunkPosition)
    {
        QuarrixSystem? neighbour = null;
        if (quarrix.IsChunkBelongingToMe(chunkPosition) || (neighbour = quarrix.GetNeighborAt(chunkPosition)) == null)
        {
            if (!quarrix.GetChunk(chunkPosition, out Chunk chunk))
            {
                return MissingNeighbour;
            }

            Voxel[]? source = chunk.voxelChunk?.voxelArrayBeforeSmooth;
            if (source == null)
            {
                chunk.LazyLoad();
                source = chunk.voxelChunk?.voxelArray;
            }

            return source == null || source.Length == 0 ? MissingNeighbour : source;
        }

        Vector3 world = quarrix.ToWorldPosition(chunkPosition);
        Vector3i neighbourPosition = neighbour.ToChunkPosition(world);
        if (neighbour.IsChunkBelongingToMe(neighbourPosition))
        {
            return NeighbourVoxels(neighbour, neighbourPosition);
        }

        quarrix.Engine.Log.Error("neighborChunkPosition " + neighbourPosition + " should always belong to neighbor");
        return MissingNeighbour;
    }

    /// <summary>The kernel's stand-in for a missing neighbour: one zero voxel, never written.</summary>
    private static readonly Voxel[] MissingNeighbour = new Voxel[1];

    /// <summary>Gives a grid array that no chunk holds any more back to the pool of job buffers.</summary>
    private static void ReturnGrid(Voxel[]? grid) => JobBufferPool<Voxel>.Return(grid);

    /// <summary>
    /// A copy of the grid of the chunk at <paramref name="chunkPosition"/> as kernel input (its pre-stroke copy
    /// when it has one), read across terrain borders through the neighbouring terrain's system. A missing chunk
    /// gives a buffer of one zero voxel. The caller gives the buffer back to <see cref="JobBufferPool{T}"/>.
    /// </summary>
    public static Voxel[] LoadVoxels(QuarrixSystem quarrix, Vector3i chunkPosition)
    {
        QuarrixSystem? neighbour = null;
        if (quarrix.IsChunkBelongingToMe(chunkPosition) || (neighbour = quarrix.GetNeighborAt(chunkPosition)) == null)
        {
            if (!quarrix.GetChunk(chunkPosition, out Chunk chunk))
            {
                return new Voxel[1];
            }

            VoxelChunk? grid = chunk.voxelChunk;
            Voxel[]? source = grid?.voxelArrayBeforeSmooth;
            if (source == null)
            {
                chunk.LazyLoad();
                source = chunk.voxelChunk?.voxelArray;
            }

            return source == null || source.Length == 0 ? new Voxel[1] : JobBufferPool<Voxel>.RentCopy(source);
        }

        Vector3 world = quarrix.ToWorldPosition(chunkPosition);
        Vector3i neighbourPosition = neighbour.ToChunkPosition(world);
        if (neighbour.IsChunkBelongingToMe(neighbourPosition))
        {
            return LoadVoxels(neighbour, neighbourPosition);
        }

        quarrix.Engine.Log.Error("neighborChunkPosition " + neighbourPosition + " should always belong to neighbor");
        return new Voxel[1];
    }

    /// <summary>True when the grid exists and at least one voxel is not <see cref="Voxel.Unaltered"/> (on-surface marks count).</summary>
    public bool HasAlteredVoxels()
    {
        Voxel[]? grid = voxelArray;
        if (grid == null)
        {
            return false;
        }

        foreach (ref readonly Voxel voxel in grid.AsSpan())
        {
            if ((voxel.properties >> 28) != Voxel.Unaltered)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Undo recording is an authoring-time facility; nothing to do in the running program.</summary>
    public void RecordUndoIfNeeded()
    {
    }

    /// <summary>The outer margin radius of a stroke: radius + the largest cut margin component.</summary>
    internal static float RadiusWithMargin(QuarrixSystem system, float radius)
    {
        Vector3 margin = system.CutMargin;
        return radius + MathF.Max(margin.X, MathF.Max(margin.Y, margin.Z));
    }

    /// <summary>How many holes-map cells one voxel cell spans along x and z, at least 1.</summary>
    internal static Vector2i CutSize(QuarrixSystem system)
    {
        Vector3 hs = system.HeightmapScale;
        Vector3 holes = system.HoleMapScale;
        return new Vector2i(Math.Max(1, (int)(hs.X / holes.X)), Math.Max(1, (int)(hs.Z / holes.Z)));
    }

    private static TerrainCutter20193 HolesCutter(QuarrixSystem system) =>
        system.Cutter as TerrainCutter20193 ?? throw new InvalidOperationException(
            "The voxel operations need the system's holes-map cutter: initialise the system (Init) first.");

    private static int[] RentZeroedHoles(int sizeOfMesh)
    {
        int[] holes = JobBufferPool<int>.Rent(sizeOfMesh * sizeOfMesh);
        Array.Clear(holes);
        return holes;
    }
}
