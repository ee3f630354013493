using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// One <see cref="ActionType.Smooth"/> or <see cref="ActionType.BETA_Sharpen"/> stroke over one chunk grid: each
/// voxel changes from its neighbours' values, read from frozen copies of this chunk's grid and of the 26
/// neighbouring chunks' grids, into a separate output grid. Always a spherical brush.
/// </summary>
/// <remarks>
/// Run over all <see cref="SizeVox"/>³ indices (batches of 64). Nothing the job reads is written by it; each
/// index writes only its own entry of <see cref="VoxelsOut"/> and the hole counters change only by atomic
/// increment, so the result does not depend on scheduling. The arrays are the caller's: keep them alive and
/// untouched by others until the run has been waited for. Positions and the radius are chunk-local metres.
/// <para>
/// A neighbour buffer with at most one entry (or none at all) stands for a chunk that does not exist: it reads
/// as the zero voxel at every index. Neighbour buffer names end in the chunk offset, one letter per axis in the
/// order x, y, z: x <c>L</c> −1 / <c>_</c> 0 / <c>R</c> +1, y <c>B</c> / <c>_</c> / <c>U</c>, z <c>B</c> / <c>_</c> / <c>F</c>.
/// </para>
/// </remarks>
public struct VoxelKernelModificationJob : IJobParallelForBatch
{
    /// <summary>Voxels per axis of a chunk grid.</summary>
    public int SizeVox;

    /// <summary>Mesh cells per axis (<see cref="SizeVox"/> − 2); side of the hole counter grid.</summary>
    public int SizeOfMesh;

    /// <summary><see cref="SizeVox"/>².</summary>
    public int SizeVox2;

    /// <summary><see cref="SizeVox"/> − 3: the coordinate, in a lower neighbour's grid, of this chunk's coordinate −1.</summary>
    public int LowInd;

    /// <summary><see cref="ActionType.Smooth"/> or <see cref="ActionType.BETA_Sharpen"/>; anything else leaves the output as it is.</summary>
    public ActionType Action;

    /// <summary>Horizontal voxel spacings in x and z (y is not read).</summary>
    public Vector3 HeightmapScale;

    /// <summary>Stroke centre relative to the chunk origin.</summary>
    public Vector3 Center;

    /// <summary>Stroke radius in metres (voxel rows are 1 m apart, columns <see cref="HeightmapScale"/> apart).</summary>
    public float Radius;

    /// <summary>Radius of the outer margin footprint.</summary>
    public float RadiusWithMargin;

    /// <summary>Blend weight towards the kernel result, used clamped to [0, 1].</summary>
    public float Intensity;

    /// <summary>The chunk's voxel position y.</summary>
    public int ChunkAltitude;

    /// <summary>Hole marking half-widths along x and z, as for <see cref="VoxelModificationJob.CutSize"/>.</summary>
    public Vector2i CutSize;

    /// <summary>Read-only: the chunk's grid before the stroke, <see cref="SizeVox"/>³.</summary>
    public Voxel[] Voxels;

    /// <summary>Read-only: the chunk's terrain heights, <see cref="SizeVox"/>².</summary>
    public float[] Heights;

    /// <summary>Read-only: the chunk's vertical normal components, <see cref="SizeVox"/>².</summary>
    public float[] VerticalNormals;

    /// <summary>Output grid, <see cref="SizeVox"/>³, filled beforehand with the same grid as <see cref="Voxels"/>.</summary>
    public Voxel[] VoxelsOut;

    /// <summary>Read-only grid of the neighbour at chunk offset (−1, −1, −1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsLBB;
    /// <summary>Read-only grid of the neighbour at chunk offset (−1, −1, +1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsLBF;
    /// <summary>Read-only grid of the neighbour at chunk offset (−1, −1, 0), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsLB_;
    /// <summary>Read-only grid of the neighbour at chunk offset (0, −1, −1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxels_BB;
    /// <summary>Read-only grid of the neighbour at chunk offset (0, −1, +1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxels_BF;
    /// <summary>Read-only grid of the neighbour at chunk offset (0, −1, 0), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxels_B_;
    /// <summary>Read-only grid of the neighbour at chunk offset (+1, −1, −1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsRBB;
    /// <summary>Read-only grid of the neighbour at chunk offset (+1, −1, +1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsRBF;
    /// <summary>Read-only grid of the neighbour at chunk offset (+1, −1, 0), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsRB_;
    /// <summary>Read-only grid of the neighbour at chunk offset (−1, 0, −1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsL_B;
    /// <summary>Read-only grid of the neighbour at chunk offset (−1, 0, +1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsL_F;
    /// <summary>Read-only grid of the neighbour at chunk offset (−1, 0, 0), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsL__;
    /// <summary>Read-only grid of the neighbour at chunk offset (0, 0, −1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxels__B;
    /// <summary>Read-only grid of the neighbour at chunk offset (0, 0, +1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxels__F;
    /// <summary>Read-only grid of the neighbour at chunk offset (+1, 0, −1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsR_B;
    /// <summary>Read-only grid of the neighbour at chunk offset (+1, 0, +1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsR_F;
    /// <summary>Read-only grid of the neighbour at chunk offset (+1, 0, 0), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsR__;
    /// <summary>Read-only grid of the neighbour at chunk offset (−1, +1, −1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsLUB;
    /// <summary>Read-only grid of the neighbour at chunk offset (−1, +1, +1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsLUF;
    /// <summary>Read-only grid of the neighbour at chunk offset (−1, +1, 0), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsLU_;
    /// <summary>Read-only grid of the neighbour at chunk offset (0, +1, −1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxels_UB;
    /// <summary>Read-only grid of the neighbour at chunk offset (0, +1, +1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxels_UF;
    /// <summary>Read-only grid of the neighbour at chunk offset (0, +1, 0), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxels_U_;
    /// <summary>Read-only grid of the neighbour at chunk offset (+1, +1, −1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsRUB;
    /// <summary>Read-only grid of the neighbour at chunk offset (+1, +1, +1), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsRUF;
    /// <summary>Read-only grid of the neighbour at chunk offset (+1, +1, 0), frozen before the stroke; at most one entry when that chunk does not exist.</summary>
    public Voxel[]? NeighborVoxelsRU_;

    /// <summary>Hole counters, <see cref="SizeOfMesh"/>², zeroed by the caller; cell (x, z) at x + z · SizeOfMesh.</summary>
    public int[] Holes;

    /// <summary>Number of neighbour buffers.</summary>
    public const int NeighborCount = 26;

    /// <summary>
    /// The chunk offsets of the neighbour buffers in field order, the order in which they are loaded and released:
    /// entry n is the offset of the buffer that <see cref="SetNeighbor"/>(n, …) fills.
    /// </summary>
    public static ReadOnlySpan<Vector3i> NeighborOffsets => neighborOffsets;

    private static readonly Vector3i[] neighborOffsets =
    [
        new(-1, -1, -1), new(-1, -1, 1), new(-1, -1, 0),
        new(0, -1, -1), new(0, -1, 1), new(0, -1, 0),
        new(1, -1, -1), new(1, -1, 1), new(1, -1, 0),
        new(-1, 0, -1), new(-1, 0, 1), new(-1, 0, 0),
        new(0, 0, -1), new(0, 0, 1),
        new(1, 0, -1), new(1, 0, 1), new(1, 0, 0),
        new(-1, 1, -1), new(-1, 1, 1), new(-1, 1, 0),
        new(0, 1, -1), new(0, 1, 1), new(0, 1, 0),
        new(1, 1, -1), new(1, 1, 1), new(1, 1, 0),
    ];

    /// <summary>Processes the voxel at <paramref name="index"/>, writing its entry of <see cref="VoxelsOut"/>.</summary>
    public void Execute(int index)
    {
        VoxelGridIndex.Decompose(index, SizeVox, SizeVox2, out int x, out int y, out int z);
        Process(index, x, y, z);
    }

    /// <summary>The whole computation of the voxel at <paramref name="index"/> = (x, y, z).</summary>
    private readonly void Process(int index, int x, int y, int z)
    {
        int column = x * SizeVox + z;
        float height = Heights[column];
        Vector2 distances = ComputeSphereDistances(new Vector3(HeightmapScale.X * x, y, HeightmapScale.Z * z));
        float terrainValue = (float)y + (float)ChunkAltitude - height;

        Voxel voxel;
        if (Action == ActionType.BETA_Sharpen)
        {
            voxel = ApplySharpen(index, x, y, z, distances.X, distances.Y, terrainValue);
        }
        else if (Action == ActionType.Smooth)
        {
            voxel = ApplySmooth(index, x, y, z, distances.X, distances.Y, terrainValue);
        }
        else
        {
            return;
        }

        uint code = EditedVoxelRules.Settle(ref voxel, terrainValue, VerticalNormals[column]);
        EditedVoxelRules.MarkHoles(Holes, code, x, z, CutSize, SizeOfMesh);
        VoxelsOut[index] = voxel;
    }

    /// <summary>
    /// The indices <paramref name="start"/> … start + count − 1, with the same result as <see cref="Execute"/> on
    /// each. Only voxels within the sphere's reach read their neighbourhood; outside it a smooth stroke applies
    /// only the margin rule (in the footprint) and a sharpen stroke nothing, before the settle step of edited
    /// voxels.
    /// </summary>
    public void ExecuteRange(int start, int count)
    {
        bool smooth = Action == ActionType.Smooth;
        if (!smooth && Action != ActionType.BETA_Sharpen)
        {
            return;
        }

        int s = SizeVox;
        int end = start + count;
        float reach = MathF.Max(0f, MathF.Max(Radius, RadiusWithMargin));
        if (s < 1 || SizeVox2 != s * s || start < 0 || count < 0 || end > s * SizeVox2 || end > Voxels.Length
            || end > VoxelsOut.Length || Heights.Length < SizeVox2 || VerticalNormals.Length < SizeVox2
            || Holes.Length < SizeOfMesh * SizeOfMesh || !float.IsFinite(reach) || !float.IsFinite(Radius)
            || !float.IsFinite(Center.X) || !float.IsFinite(Center.Y) || !float.IsFinite(Center.Z)
            || !(HeightmapScale.X > 0f) || !(HeightmapScale.Z > 0f)
            || !float.IsFinite(HeightmapScale.X) || !float.IsFinite(HeightmapScale.Z))
        {
            VoxelJobChecks.CountPerIndexFallback();
            for (int i = start; i < end; i++)
            {
                Execute(i);
            }

            return;
        }

        // A generous allowance over the float rounding of the distance terms keeps the reach test conservative.
        float horizontalReach = reach * 1.0001f + 0.001f;
        float verticalReach = MathF.Max(0f, Radius) * 1.0001f + 0.001f;

        VoxelGridIndex.Decompose(start, s, SizeVox2, out int x, out int y, out int z);
        int index = start;
        Voxel[] voxels = Voxels;
        Voxel[] output = VoxelsOut;
        while (index < end)
        {
            int run = Math.Min(s - z, end - index);
            float qx = HeightmapScale.X * x - Center.X;
            bool rowInReach = MathF.Abs(qx) <= horizontalReach;
            bool rowInBall = MathF.Abs((float)y - Center.Y) <= verticalReach;
            if (!rowInReach)
            {
                // The whole row is beyond the stroke: copied four at a time, its edited voxels settled.
                CopyAndSettleRow(index, run, x, y, z);
                index += run;
                z = 0;
                VoxelGridIndex.NextRow(s, ref x, ref y);

                continue;
            }

            for (int k = 0; k < run; k++, index++)
            {
                int zk = z + k;
                Voxel voxel = voxels[index];
                if (rowInReach)
                {
                    float qz = HeightmapScale.Z * zk - Center.Z;
                    if (MathF.Abs(qz) <= horizontalReach)
                    {
                        if (rowInBall)
                        {
                            Process(index, x, y, zk);
                            continue;
                        }

                        // Beyond the sphere's depth a smooth stroke leaves only the margin footprint's mark.
                        if (smooth && voxel.Alteration < Voxel.NearBelowSurface
                            && RadiusWithMargin - MathF.Sqrt(qx * qx + qz * qz) > 0f)
                        {
                            voxel.Alteration = Voxel.OnSurface;
                        }
                    }
                }

                if (voxel.properties >= Voxel.NearBelowSurface << 28)
                {
                    int column = x * s + zk;
                    float terrainValue = (float)y + (float)ChunkAltitude - Heights[column];
                    uint code = EditedVoxelRules.Settle(ref voxel, terrainValue, VerticalNormals[column]);
                    EditedVoxelRules.MarkHoles(Holes, code, x, zk, CutSize, SizeOfMesh);
                }

                output[index] = voxel;
            }

            z = 0;
            VoxelGridIndex.NextRow(s, ref x, ref y);
        }
    }

    /// <summary>
    /// The output of a run of <paramref name="count"/> voxels from <paramref name="index"/> = (x, y, z) that the
    /// stroke does not reach: each voxel as it was, an edited one (code 2 or higher) after the settle step.
    /// </summary>
    private readonly void CopyAndSettleRow(int index, int count, int x, int y, int z)
    {
        ref ulong source = ref Unsafe.As<Voxel, ulong>(ref Voxels[index]);
        ref ulong target = ref Unsafe.As<Voxel, ulong>(ref VoxelsOut[index]);
        _ = VoxelsOut[index + count - 1];
        int k = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            Vector256<ulong> edited = Vector256.Create(EditedBits);
            for (; k + 4 <= count; k += 4)
            {
                Vector256<ulong> words = Vector256.LoadUnsafe(ref source, (nuint)k);
                words.StoreUnsafe(ref target, (nuint)k);
                uint found = Vector256.GreaterThan(words & edited, Vector256<ulong>.Zero).ExtractMostSignificantBits();
                while (found != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(found);
                    found &= found - 1;
                    SettleInto(index + k + lane, x, y, z + k + lane);
                }
            }
        }

        for (; k < count; k++)
        {
            ulong word = Unsafe.Add(ref source, k);
            Unsafe.Add(ref target, k) = word;
            if ((word & EditedBits) != 0)
            {
                SettleInto(index + k, x, y, z + k);
            }
        }
    }

    /// <summary>The settle and hole-marking steps of the edited voxel at <paramref name="index"/> = (x, y, z), written to the output.</summary>
    private readonly void SettleInto(int index, int x, int y, int z)
    {
        int column = x * SizeVox + z;
        Voxel voxel = Voxels[index];
        float terrainValue = (float)y + (float)ChunkAltitude - Heights[column];
        uint code = EditedVoxelRules.Settle(ref voxel, terrainValue, VerticalNormals[column]);
        EditedVoxelRules.MarkHoles(Holes, code, x, z, CutSize, SizeOfMesh);
        VoxelsOut[index] = voxel;
    }

    /// <summary>The bits of a voxel record (properties high) that are set exactly when its alteration code is 2 or higher.</summary>
    private const ulong EditedBits = 0xE000_0000_0000_0000UL;

    /// <summary>(depth inside the ball, depth inside the margin footprint), as for the brush job's sphere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector2 ComputeSphereDistances(Vector3 p)
    {
        float qx = p.X - Center.X, qy = p.Y - Center.Y, qz = p.Z - Center.Z;
        float distance = Radius - MathF.Sqrt(qx * qx + qy * qy + qz * qz);
        return new Vector2(distance, RadiusWithMargin - MathF.Sqrt(qx * qx + qz * qz));
    }

    /// <summary>
    /// Moves an edited voxel (or one next to an edited voxel) inside the sphere towards the average of its 27-voxel
    /// neighbourhood. Where the terrain surface is near and the neighbourhood's sum already lies within 0.4 of the
    /// terrain value, the voxel is left as it is.
    /// </summary>
    public readonly Voxel ApplySmooth(int index, int xi, int yi, int zi, float distance, float flatDistance, float terrainHeightValue)
    {
        Voxel voxel = Voxels[index];

        // Outside the sphere every outcome below reduces to the margin rule, so the neighbourhood is not read.
        if (!(distance >= 0f))
        {
            return ComputeUnaltered(flatDistance, voxel);
        }

        float sum = 0f;
        uint alteration = 0;
        for (int i = xi - 1; i <= xi + 1; i++)
        {
            for (int j = yi - 1; j <= yi + 1; j++)
            {
                for (int k = zi - 1; k <= zi + 1; k++)
                {
                    Voxel neighbour = GetVoxelAt(i, j, k);
                    sum += neighbour.Value;
                    if (neighbour.Alteration > alteration)
                    {
                        alteration = neighbour.Alteration;
                    }
                }
            }
        }

        if (voxel.Alteration >= Voxel.NearBelowSurface)
        {
            alteration = voxel.Alteration;
        }
        else if (alteration < Voxel.NearBelowSurface)
        {
            return ComputeUnaltered(flatDistance, voxel);
        }

        // The plain sum of the 27 values, not their average, is what is compared with the terrain value.
        if (MathF.Abs(terrainHeightValue) <= 4f && MathF.Abs(sum - terrainHeightValue) < 0.4f)
        {
            return ComputeUnaltered(flatDistance, voxel);
        }

        return ComputeAltered(distance, flatDistance, voxel, sum * 0.037037037f, alteration);
    }

    /// <summary>
    /// Adds the discrete Laplacian to an edited voxel inside the sphere (7 v minus its six face neighbours),
    /// unless that would move the surface through the voxel, bring the value near 0, or more than double it
    /// (beyond 4).
    /// </summary>
    public readonly Voxel ApplySharpen(int index, int xi, int yi, int zi, float distance, float flatDistance, float terrainHeightValue)
    {
        Voxel voxel = Voxels[index];
        if (voxel.Alteration < Voxel.NearBelowSurface)
        {
            return voxel;
        }

        // Outside the sphere an edited voxel stays as it is whatever its neighbours hold.
        if (!(distance >= 0f))
        {
            return voxel;
        }

        uint alteration = 0;
        float s = 0f;
        s += VoxelValue(xi - 1, yi, zi, -1f, ref alteration);
        s += VoxelValue(xi + 1, yi, zi, -1f, ref alteration);
        s += VoxelValue(xi, yi - 1, zi, -1f, ref alteration);
        s += VoxelValue(xi, yi + 1, zi, -1f, ref alteration);
        s += VoxelValue(xi, yi, zi - 1, -1f, ref alteration);
        s += VoxelValue(xi, yi, zi + 1, -1f, ref alteration);

        float old = voxel.Value;
        float sharpened = old * 7f + s;
        if (MathF.Abs(terrainHeightValue) <= 4f && MathF.Abs(sharpened - terrainHeightValue) < 0.4f)
        {
            return ComputeUnaltered(flatDistance, voxel);
        }

        // The last test is written so that a NaN result is refused too.
        if ((old >= 0f && sharpened <= 0f) || (old <= 0f && sharpened >= 0f)
            || MathF.Abs(sharpened) < 0.001f
            || !(MathF.Abs(sharpened) <= MathF.Max(2f * MathF.Abs(old), 4f)))
        {
            return ComputeUnaltered(flatDistance, voxel);
        }

        return ComputeAltered(distance, flatDistance, voxel, sharpened, voxel.Alteration);
    }

    /// <summary>
    /// Inside the sphere, blends the value towards <paramref name="voxelValue"/> by the clamped intensity and
    /// gives the voxel <paramref name="alterationNeighbour"/>; outside it applies the margin rule.
    /// </summary>
    public readonly Voxel ComputeAltered(float distance, float flatDistance, Voxel voxel, float voxelValue, uint alterationNeighbour)
    {
        if (distance >= 0f)
        {
            // A NaN intensity counts as 0.
            float weight = Intensity > 0f ? (Intensity < 1f ? Intensity : 1f) : 0f;
            voxel.Value += (voxelValue - voxel.Value) * weight;
            voxel.Alteration = alterationNeighbour;
            return voxel;
        }

        return ComputeUnaltered(flatDistance, voxel);
    }

    /// <summary>The margin rule: a voxel with code below 2 inside the footprint is marked <see cref="Voxel.OnSurface"/>.</summary>
    public readonly Voxel ComputeUnaltered(float flatDistance, Voxel voxel)
    {
        if (voxel.Alteration < Voxel.NearBelowSurface && flatDistance > 0f)
        {
            voxel.Alteration = Voxel.OnSurface;
        }

        return voxel;
    }

    /// <summary>
    /// <see cref="GetVoxelAt"/>(x, y, z).Value × <paramref name="weight"/>; raises
    /// <paramref name="alterationNeighbour"/> to that voxel's code if it is higher.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float VoxelValue(int x, int y, int z, float weight, ref uint alterationNeighbour)
    {
        Voxel voxel = GetVoxelAt(x, y, z);
        if (voxel.Alteration > alterationNeighbour)
        {
            alterationNeighbour = voxel.Alteration;
        }

        return voxel.Value * weight;
    }

    /// <summary>
    /// The pre-stroke voxel at chunk-local (x, y, z), each coordinate in −1 … <see cref="SizeVox"/>. −1 is read
    /// from the lower neighbour at <see cref="LowInd"/>, 0 … <see cref="SizeOfMesh"/> from this chunk, and
    /// higher coordinates c from the upper neighbour at c − <see cref="SizeOfMesh"/>, the same place in space.
    /// </summary>
    /// <remarks>
    /// Where the neighbour does not exist but the position is one of this chunk's own (its last layer,
    /// <see cref="SizeOfMesh"/> + 1), the chunk's own voxel is read instead of the zero voxel.
    /// </remarks>
    public readonly Voxel GetVoxelAt(int x, int y, int z)
    {
        int bandX = Band(x, out int nx);
        int bandY = Band(y, out int ny);
        int bandZ = Band(z, out int nz);
        if ((bandX | bandY | bandZ) == 0)
        {
            return Voxels[nx * SizeVox2 + ny * SizeVox + nz];
        }

        Voxel[]? grid = Neighbor(bandX, bandY, bandZ);
        if (grid is not { Length: > 1 }
            && (uint)x < (uint)SizeVox && (uint)y < (uint)SizeVox && (uint)z < (uint)SizeVox)
        {
            return Voxels[x * SizeVox2 + y * SizeVox + z];
        }

        return GetSafe(grid, nx * SizeVox2 + ny * SizeVox + nz);
    }

    /// <summary><paramref name="array"/>[<paramref name="index"/>] if the buffer has more than one entry, else the zero voxel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Voxel GetSafe(Voxel[]? array, int index) => array is { Length: > 1 } ? array[index] : default;

    /// <summary>This chunk's own pre-stroke voxel with each coordinate clamped to [0, <see cref="LowInd"/>].</summary>
    public readonly Voxel GetVoxelAtDebug(int x, int y, int z)
    {
        x = Math.Clamp(x, 0, LowInd);
        y = Math.Clamp(y, 0, LowInd);
        z = Math.Clamp(z, 0, LowInd);
        return Voxels[x * SizeVox2 + y * SizeVox + z];
    }

    /// <summary>
    /// Sets neighbour buffer <paramref name="fieldIndex"/> (0 … 25, field order; its offset is
    /// <see cref="NeighborOffsets"/>[fieldIndex]). A buffer of one entry marks a chunk that does not exist.
    /// </summary>
    public void SetNeighbor(int fieldIndex, Voxel[]? grid)
    {
        switch (fieldIndex)
        {
            case 0: NeighborVoxelsLBB = grid; break;
            case 1: NeighborVoxelsLBF = grid; break;
            case 2: NeighborVoxelsLB_ = grid; break;
            case 3: NeighborVoxels_BB = grid; break;
            case 4: NeighborVoxels_BF = grid; break;
            case 5: NeighborVoxels_B_ = grid; break;
            case 6: NeighborVoxelsRBB = grid; break;
            case 7: NeighborVoxelsRBF = grid; break;
            case 8: NeighborVoxelsRB_ = grid; break;
            case 9: NeighborVoxelsL_B = grid; break;
            case 10: NeighborVoxelsL_F = grid; break;
            case 11: NeighborVoxelsL__ = grid; break;
            case 12: NeighborVoxels__B = grid; break;
            case 13: NeighborVoxels__F = grid; break;
            case 14: NeighborVoxelsR_B = grid; break;
            case 15: NeighborVoxelsR_F = grid; break;
            case 16: NeighborVoxelsR__ = grid; break;
            case 17: NeighborVoxelsLUB = grid; break;
            case 18: NeighborVoxelsLUF = grid; break;
            case 19: NeighborVoxelsLU_ = grid; break;
            case 20: NeighborVoxels_UB = grid; break;
            case 21: NeighborVoxels_UF = grid; break;
            case 22: NeighborVoxels_U_ = grid; break;
            case 23: NeighborVoxelsRUB = grid; break;
            case 24: NeighborVoxelsRUF = grid; break;
            case 25: NeighborVoxelsRU_ = grid; break;
            default: throw new ArgumentOutOfRangeException(nameof(fieldIndex), fieldIndex, "A chunk has 26 neighbours, 0 … 25.");
        }
    }

    /// <summary>Releases the 26 neighbour buffers, in field order.</summary>
    public void DisposeNeighbors()
    {
        NeighborVoxelsLBB = null;
        NeighborVoxelsLBF = null;
        NeighborVoxelsLB_ = null;
        NeighborVoxels_BB = null;
        NeighborVoxels_BF = null;
        NeighborVoxels_B_ = null;
        NeighborVoxelsRBB = null;
        NeighborVoxelsRBF = null;
        NeighborVoxelsRB_ = null;
        NeighborVoxelsL_B = null;
        NeighborVoxelsL_F = null;
        NeighborVoxelsL__ = null;
        NeighborVoxels__B = null;
        NeighborVoxels__F = null;
        NeighborVoxelsR_B = null;
        NeighborVoxelsR_F = null;
        NeighborVoxelsR__ = null;
        NeighborVoxelsLUB = null;
        NeighborVoxelsLUF = null;
        NeighborVoxelsLU_ = null;
        NeighborVoxels_UB = null;
        NeighborVoxels_UF = null;
        NeighborVoxels_U_ = null;
        NeighborVoxelsRUB = null;
        NeighborVoxelsRUF = null;
        NeighborVoxelsRU_ = null;
    }

    /// <summary>−1, 0 or +1: the chunk on this axis that holds coordinate <paramref name="c"/>; <paramref name="mapped"/> is c in its grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly int Band(int c, out int mapped)
    {
        if (c < 0)
        {
            mapped = LowInd;
            return -1;
        }

        if (c <= SizeOfMesh)
        {
            mapped = c;
            return 0;
        }

        mapped = c - SizeOfMesh;
        return 1;
    }

    /// <summary>The neighbour buffer at chunk offset (x, y, z), each −1, 0 or +1, not all 0.</summary>
    private readonly Voxel[]? Neighbor(int x, int y, int z) => ((x + 1) * 9 + (y + 1) * 3 + (z + 1)) switch
    {
        0 => NeighborVoxelsLBB,
        1 => NeighborVoxelsLB_,
        2 => NeighborVoxelsLBF,
        3 => NeighborVoxelsL_B,
        4 => NeighborVoxelsL__,
        5 => NeighborVoxelsL_F,
        6 => NeighborVoxelsLUB,
        7 => NeighborVoxelsLU_,
        8 => NeighborVoxelsLUF,
        9 => NeighborVoxels_BB,
        10 => NeighborVoxels_B_,
        11 => NeighborVoxels_BF,
        12 => NeighborVoxels__B,
        14 => NeighborVoxels__F,
        15 => NeighborVoxels_UB,
        16 => NeighborVoxels_U_,
        17 => NeighborVoxels_UF,
        18 => NeighborVoxelsRBB,
        19 => NeighborVoxelsRB_,
        20 => NeighborVoxelsRBF,
        21 => NeighborVoxelsR_B,
        22 => NeighborVoxelsR__,
        23 => NeighborVoxelsR_F,
        24 => NeighborVoxelsRUB,
        25 => NeighborVoxelsRU_,
        26 => NeighborVoxelsRUF,
        _ => null,
    };
}
