using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// One brush stroke of a point-wise action (<see cref="ActionType.Dig"/>, <see cref="ActionType.Add"/>,
/// <see cref="ActionType.Paint"/>, <see cref="ActionType.Reset"/>) over one chunk grid, edited in place.
/// </summary>
/// <remarks>
/// Fill the fields, call <see cref="PostConstruct"/> once, then run it over all <see cref="SizeVox"/>³ indices
/// (batches of 64). Each index reads and writes only its own entry of <see cref="Voxels"/>; the shared
/// <see cref="Holes"/> counters are only ever changed by atomic increment, so the result does not depend on
/// scheduling. The job holds its buffers; it allocates nothing.
/// The arrays are the caller's (the chunk's operation copies its grid into job buffers that live for one call):
/// keep them alive and untouched by others until the run has been waited for. Positions and the radius are
/// chunk-local metres.
/// </remarks>
public struct VoxelModificationJob : IJobParallelForBatch
{
    /// <summary>Voxels per axis of the chunk grid.</summary>
    public int SizeVox;

    /// <summary><see cref="SizeVox"/>².</summary>
    public int SizeVox2;

    /// <summary>Mesh cells per axis; side of the hole counter grid.</summary>
    public int SizeOfMesh;

    /// <summary>Shape of the brush; a value outside <see cref="BrushType"/> leaves every voxel as it is.</summary>
    public BrushType Brush;

    /// <summary>Dig, add, paint or reset; smooth and sharpen belong to <see cref="VoxelKernelModificationJob"/> and change nothing here.</summary>
    public ActionType Action;

    /// <summary>The system's heightmap scale; x and z are the horizontal voxel spacings (y is not used).</summary>
    public Vector3 HeightmapScale;

    /// <summary>Brush centre relative to the chunk origin: world units horizontally, voxel rows vertically.</summary>
    public Vector3 Center;

    /// <summary>Height of the <see cref="BrushType.Stalagmite"/> cone.</summary>
    public float ConeHeight;

    /// <summary>The <see cref="BrushType.Stalagmite"/> tip points down.</summary>
    public bool UpsideDown;

    /// <summary>Brush radius in metres (voxel rows are 1 m apart, columns <see cref="HeightmapScale"/> apart).</summary>
    public float Radius;

    /// <summary><see cref="Radius"/> plus the cut margin: radius of the outer margin footprint.</summary>
    public float RadiusWithMargin;

    /// <summary>Strength of the stroke; for <see cref="ActionType.Paint"/> the share to add, or the target share.</summary>
    public float Intensity;

    /// <summary><see cref="ActionType.Paint"/> sets shares to <see cref="Intensity"/> instead of adding it.</summary>
    public bool IsTargetIntensity;

    /// <summary>The chunk's voxel position y: altitude of local row 0.</summary>
    public int ChunkAltitude;

    /// <summary>Texture 0–27 to apply; for <see cref="ActionType.Paint"/> 28–31 select a surface weight.</summary>
    public uint TextureIndex;

    /// <summary>Half-widths, in mesh cells along x and z, of the block of hole counters around a near-surface voxel.</summary>
    public Vector2i CutSize;

    /// <summary>Read-only terrain heights of the chunk's columns, <see cref="SizeVox"/>², column x · SizeVox + z.</summary>
    public float[] Heights;

    /// <summary>Read-only vertical components of the terrain normal, same layout as <see cref="Heights"/>.</summary>
    public float[] VerticalNormals;

    /// <summary>The chunk's grid, <see cref="SizeVox"/>³, index x · SizeVox2 + y · SizeVox + z; edited in place.</summary>
    public Voxel[] Voxels;

    /// <summary>
    /// Optional: the grid the stroke starts from, of the length of <see cref="Voxels"/>. When set, every index is
    /// first copied from it into <see cref="Voxels"/> by the thread that then edits it, so the copy is made in
    /// parallel and the bytes are in that thread's cache when it reads them; the result is that of editing a copy.
    /// </summary>
    public Voxel[]? Source;

    /// <summary>Hole counters, <see cref="SizeOfMesh"/>², zeroed by the caller; cell (x, z) at x + z · SizeOfMesh.</summary>
    public int[] Holes;

    /// <summary>Half-angle of the cone, set by <see cref="PostConstruct"/>.</summary>
    public double coneAngle;

    /// <summary>−1 when <see cref="UpsideDown"/>, else 1; set by <see cref="PostConstruct"/>.</summary>
    public float upsideDownSign;

    /// <summary>Derives the brush-wide values; call once after the fields are set, before the job runs.</summary>
    public void PostConstruct()
    {
        // A cone this flat has no opening angle: only its axis is inside.
        coneAngle = ConeHeight > 0.1f ? Math.Atan((double)Radius / ConeHeight) : 0d;
        upsideDownSign = UpsideDown ? -1f : 1f;
    }

    /// <summary>Processes the voxel at <paramref name="index"/> of <see cref="Voxels"/>.</summary>
    public void Execute(int index)
    {
        CopyIn(index, 1);
        ExecuteCopied(index);
    }

    /// <summary>Copies indices <paramref name="start"/> … start + count − 1 from <see cref="Source"/>, when there is one.</summary>
    private readonly void CopyIn(int start, int count)
    {
        if (Source is { } source && count > 0)
        {
            source.AsSpan(start, count).CopyTo(Voxels.AsSpan(start, count));
        }
    }

    /// <summary><see cref="Execute"/> of an index already copied in.</summary>
    private void ExecuteCopied(int index)
    {
        if ((uint)Brush > (uint)BrushType.Stalagmite)
        {
            return;
        }

        VoxelGridIndex.Decompose(index, SizeVox, SizeVox2, out int x, out int y, out int z);
        Process(index, x, y, z);
    }

    /// <summary>The whole computation of the voxel at <paramref name="index"/> = (x, y, z).</summary>
    private void Process(int index, int x, int y, int z)
    {
        int column = x * SizeVox + z;
        float height = Heights[column];
        var p = new Vector3(HeightmapScale.X * x, y, HeightmapScale.Z * z);

        Vector2 distances = Brush switch
        {
            BrushType.Sphere => ComputeSphereDistances(p),
            BrushType.HalfSphere => ComputeHalfSphereDistances(p),
            BrushType.RoundedCube => ComputeCubeDistances(p),
            _ => ComputeConeDistances(p),
        };

        float terrainValue = (float)y + (float)ChunkAltitude - height;

        Voxel voxel;
        switch (Action)
        {
            case ActionType.Dig:
            case ActionType.Add:
                float intensityWeight = MathF.Max(1f, 0.75f * MathF.Abs(terrainValue));
                voxel = ApplyDigAdd(index, Action == ActionType.Dig, distances, intensityWeight);
                break;
            case ActionType.Paint:
                voxel = ApplyPaint(index, distances.X);
                break;
            case ActionType.Reset:
                voxel = ApplyResetBrush(index, x, z, p);
                break;
            default:
                return;
        }

        uint code = EditedVoxelRules.Settle(ref voxel, terrainValue, VerticalNormals[column]);
        if (Action != ActionType.Reset)
        {
            EditedVoxelRules.MarkHoles(Holes, code, x, z, CutSize, SizeOfMesh);
        }

        Voxels[index] = voxel;
    }

    /// <summary>
    /// The indices <paramref name="start"/> … start + count − 1, with the same result as <see cref="Execute"/> on
    /// each. Only the columns in the brush's horizontal reach go through the brush; elsewhere the brush provably
    /// changes nothing (depth below 0, outside the margin footprint, a stroke that never moves a value the other
    /// way), so only the settle step of already edited voxels is left. In the footprint, rows beyond a round or
    /// cubic brush's vertical reach take only the margin rule.
    /// </summary>
    public void ExecuteRange(int start, int count)
    {
        CopyIn(start, count);
        if ((uint)Brush > (uint)BrushType.Stalagmite || (uint)Action > (uint)ActionType.Reset)
        {
            return;
        }

        int s = SizeVox;
        int end = start + count;
        float reach = MathF.Max(0f, MathF.Max(Radius, RadiusWithMargin));
        bool digAdd = Action == ActionType.Dig || Action == ActionType.Add;
        if (s < 1 || SizeVox2 != s * s || start < 0 || count < 0 || end > s * SizeVox2 || end > Voxels.Length
            || Heights.Length < SizeVox2 || VerticalNormals.Length < SizeVox2 || Holes.Length < SizeOfMesh * SizeOfMesh
            || !float.IsFinite(reach) || !float.IsFinite(Radius) || !float.IsFinite(Center.X) || !float.IsFinite(Center.Y)
            || !float.IsFinite(Center.Z) || !(HeightmapScale.X > 0f) || !(HeightmapScale.Z > 0f)
            || !float.IsFinite(HeightmapScale.X) || !float.IsFinite(HeightmapScale.Z)
            || (digAdd && !(Intensity >= 0f)) || (uint)Action > (uint)ActionType.Reset)
        {
            VoxelJobChecks.CountPerIndexFallback();
            for (int i = start; i < end; i++)
            {
                ExecuteCopied(i);
            }

            return;
        }

        // A generous allowance over the float rounding of the distance terms keeps the reach test conservative.
        float horizontalReach = reach * 1.0001f + 0.001f;
        float verticalReach = MathF.Max(0f, Radius) * 1.0001f + 0.001f;
        bool roundOrCube = Brush != BrushType.Stalagmite;

        VoxelGridIndex.Decompose(start, s, SizeVox2, out int x, out int y, out int z);
        int index = start;
        Voxel[] voxels = Voxels;
        while (index < end)
        {
            int run = Math.Min(s - z, end - index);
            bool rowInReach = MathF.Abs(HeightmapScale.X * x - Center.X) <= horizontalReach;
            bool rowInBall = !roundOrCube || MathF.Abs((float)y - Center.Y) <= verticalReach;
            if (!rowInReach)
            {
                // The whole row is beyond the brush: only its edited voxels settle, found four at a time.
                SettleEditedInRow(index, run, x, y, z);
                index += run;
                z = 0;
                VoxelGridIndex.NextRow(s, ref x, ref y);

                continue;
            }

            for (int k = 0; k < run; k++, index++)
            {
                int zk = z + k;
                if (rowInReach && MathF.Abs(HeightmapScale.Z * zk - Center.Z) <= horizontalReach)
                {
                    if (rowInBall)
                    {
                        Process(index, x, y, zk);
                        continue;
                    }

                    if (digAdd)
                    {
                        // Beyond the brush's depth: only the margin footprint's mark, as ApplyDigAdd gives it.
                        ref Voxel marked = ref voxels[index];
                        if (marked.Alteration == Voxel.Unaltered && MarginDepth(x, zk) > 0f)
                        {
                            marked.Alteration = Voxel.OnSurface;
                        }
                    }
                    else if (Action == ActionType.Reset)
                    {
                        Process(index, x, y, zk);
                        continue;
                    }
                }

                if (voxels[index].properties >= Voxel.NearBelowSurface << 28)
                {
                    SettleUntouched(index, x, y, zk);
                }
            }

            z = 0;
            VoxelGridIndex.NextRow(s, ref x, ref y);
        }
    }

    /// <summary>The footprint depth of column (x, z), as the distance function of the brush computes it.</summary>
    private readonly float MarginDepth(int x, int z)
    {
        float qx = HeightmapScale.X * x - Center.X, qz = HeightmapScale.Z * z - Center.Z;
        if (Brush == BrushType.RoundedCube)
        {
            return MathF.Min(RadiusWithMargin - MathF.Abs(qx), RadiusWithMargin - MathF.Abs(qz));
        }

        return RadiusWithMargin - MathF.Sqrt(qx * qx + qz * qz);
    }

    /// <summary>
    /// <see cref="SettleUntouched"/> for every voxel of the run of <paramref name="count"/> voxels from
    /// <paramref name="index"/> = (x, y, z) … (x, y, z + count − 1) whose alteration code is 2 or higher.
    /// </summary>
    private void SettleEditedInRow(int index, int count, int x, int y, int z)
    {
        ref ulong words = ref Unsafe.As<Voxel, ulong>(ref Voxels[index]);
        int k = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            Vector256<ulong> edited = Vector256.Create(EditedBits);
            for (; k + 4 <= count; k += 4)
            {
                uint found = Vector256.GreaterThan(Vector256.LoadUnsafe(ref words, (nuint)k) & edited, Vector256<ulong>.Zero).ExtractMostSignificantBits();
                while (found != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(found);
                    found &= found - 1;
                    SettleUntouched(index + k + lane, x, y, z + k + lane);
                }
            }
        }

        for (; k < count; k++)
        {
            if ((Unsafe.Add(ref words, k) & EditedBits) != 0)
            {
                SettleUntouched(index + k, x, y, z + k);
            }
        }
    }

    /// <summary>The bits of a voxel record (properties high) that are set exactly when its alteration code is 2 or higher.</summary>
    private const ulong EditedBits = 0xE000_0000_0000_0000UL;

    /// <summary>The settle and hole-marking steps of an edited voxel that the brush itself left as it was.</summary>
    private void SettleUntouched(int index, int x, int y, int z)
    {
        int column = x * SizeVox + z;
        Voxel voxel = Voxels[index];
        float terrainValue = (float)y + (float)ChunkAltitude - Heights[column];
        uint code = EditedVoxelRules.Settle(ref voxel, terrainValue, VerticalNormals[column]);
        if (Action != ActionType.Reset)
        {
            EditedVoxelRules.MarkHoles(Holes, code, x, z, CutSize, SizeOfMesh);
        }

        Voxels[index] = voxel;
    }

    /// <summary>(depth inside the ball, depth inside the margin footprint) at chunk-local position <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector2 ComputeSphereDistances(Vector3 p)
    {
        float qx = p.X - Center.X, qy = p.Y - Center.Y, qz = p.Z - Center.Z;
        float distance = Radius - MathF.Sqrt(qx * qx + qy * qy + qz * qz);
        return new Vector2(distance, RadiusWithMargin - MathF.Sqrt(qx * qx + qz * qz));
    }

    /// <summary>The ball cut at the centre's height: nothing at or below the centre is inside.</summary>
    public readonly Vector2 ComputeHalfSphereDistances(Vector3 p)
    {
        float qx = p.X - Center.X, qy = p.Y - Center.Y, qz = p.Z - Center.Z;
        float distance = MathF.Min(Radius - MathF.Sqrt(qx * qx + qy * qy + qz * qz), qy);
        return new Vector2(distance, RadiusWithMargin - MathF.Sqrt(qx * qx + qz * qz));
    }

    /// <summary>The cube of half-size <see cref="Radius"/>; its footprint is the square of half-size <see cref="RadiusWithMargin"/>.</summary>
    public readonly Vector2 ComputeCubeDistances(Vector3 p)
    {
        float ax = MathF.Abs(p.X - Center.X), ay = MathF.Abs(p.Y - Center.Y), az = MathF.Abs(p.Z - Center.Z);
        float distance = MathF.Min(MathF.Min(Radius - ax, Radius - ay), Radius - az);
        float flat = MathF.Min(RadiusWithMargin - ax, RadiusWithMargin - az);
        return new Vector2(distance, flat);
    }

    /// <summary>
    /// The stalagmite cone: tip 0.95 · <see cref="ConeHeight"/> above the centre (below when upside down), base of
    /// radius <see cref="Radius"/> one cone height beyond the tip. Inside, the depth is the perpendicular distance
    /// to the nearest of the slanted surface, the base plane and the tip plane.
    /// </summary>
    public readonly Vector2 ComputeConeDistances(Vector3 p)
    {
        float sign = upsideDownSign;
        float tipY = Center.Y + sign * ConeHeight * 0.95f;
        float ux = p.X - Center.X, uy = p.Y - tipY, uz = p.Z - Center.Z;
        float c = MathF.Sqrt(ux * ux + uy * uy + uz * uz);
        float r = MathF.Sqrt(ux * ux + uz * uz);

        // At the tip itself the angle to the vertical is 0/0; the tip lies on the surface, depth 0.
        float lateral = 0f;
        if (c > 0f)
        {
            double theta = Math.Asin((double)r / c);
            double delta = theta - coneAngle;
            double deltaSign = delta > 0d ? 1d : delta < 0d ? -1d : 0d;
            lateral = (float)(-(double)c * Math.Sin(Math.Abs(delta)) * deltaSign);
        }

        float along = uy * sign;
        float distance = MathF.Min(MathF.Min(lateral, ConeHeight + along), -along);
        return new Vector2(distance, RadiusWithMargin - r);
    }

    /// <summary>
    /// Digs (raises the value) or adds (lowers it) by the depth inside the brush times the intensity and
    /// <paramref name="intensityWeight"/>; the value never moves the other way. A voxel inside the brush takes
    /// the stroke's texture alone and is marked edited; an unaltered voxel in the margin footprint is marked
    /// <see cref="Voxel.OnSurface"/>.
    /// </summary>
    public readonly Voxel ApplyDigAdd(int index, bool dig, Vector2 distances, float intensityWeight)
    {
        Voxel voxel = Voxels[index];
        float d = distances.X;
        float w = d * (Intensity * intensityWeight);

        // Written as comparisons so that a NaN step leaves the value as it was.
        if (dig)
        {
            float raised = voxel.Value + w;
            if (raised > voxel.Value)
            {
                voxel.Value = raised;
            }
        }
        else
        {
            float lowered = voxel.Value - w;
            if (lowered < voxel.Value)
            {
                voxel.Value = lowered;
            }
        }

        if (d >= 0f)
        {
            // Far and above for now; the settle step derives the final code from the value.
            voxel.Alteration = Voxel.FarAboveSurface;
            voxel.AddTexture(TextureIndex, 1f);
        }
        else if (distances.Y > 0f && voxel.Alteration == Voxel.Unaltered)
        {
            voxel.Alteration = Voxel.OnSurface;
        }

        return voxel;
    }

    /// <summary>
    /// Inside the brush, adds <see cref="Intensity"/> to the share of <see cref="TextureIndex"/> (0–27) or to a
    /// surface weight (28 wetness, 29 puddles, 30 streams, 31 lava), or sets it when
    /// <see cref="IsTargetIntensity"/>. Higher indices change nothing; neither does a voxel outside the brush.
    /// </summary>
    public readonly Voxel ApplyPaint(int index, float distance)
    {
        Voxel voxel = Voxels[index];
        if (!(distance >= 0f))
        {
            return voxel;
        }

        bool target = IsTargetIntensity;
        switch (TextureIndex)
        {
            case < 28:
                if (target)
                {
                    voxel.SetTexture(TextureIndex, Intensity);
                }
                else
                {
                    voxel.AddTexture(TextureIndex, Intensity);
                }

                break;
            case 28:
                voxel.NormalizedWetnessWeight = target ? Intensity : Intensity + voxel.NormalizedWetnessWeight;
                break;
            case 29:
                voxel.NormalizedPuddlesWeight = target ? Intensity : Intensity + voxel.NormalizedPuddlesWeight;
                break;
            case 30:
                voxel.NormalizedStreamsWeight = target ? Intensity : Intensity + voxel.NormalizedStreamsWeight;
                break;
            case 31:
                voxel.NormalizedLavaWeight = target ? Intensity : Intensity + voxel.NormalizedLavaWeight;
                break;
        }

        return voxel;
    }

    /// <summary>
    /// Gives a voxel of the footprint (horizontal distance ≤ <see cref="RadiusWithMargin"/>) back its terrain
    /// value at every height, keeping textures and weights. An altered voxel in the margin ring keeps the mark
    /// <see cref="Voxel.OnSurface"/>; every other voxel of the footprint counts once in its own cell, which the
    /// cutter then restores.
    /// </summary>
    public readonly Voxel ApplyResetBrush(int index, int xi, int zi, Vector3 p)
    {
        Voxel voxel = Voxels[index];
        float dx = p.X - Center.X, dz = p.Z - Center.Z;
        float r = MathF.Sqrt(dx * dx + dz * dz);
        if (!(r <= RadiusWithMargin))
        {
            return voxel;
        }

        float height = Heights[xi * SizeVox + zi];
        var restored = new Voxel(p.Y + (float)ChunkAltitude - height) { properties = voxel.properties };
        restored.Alteration = Voxel.Unaltered;
        if (voxel.Alteration != Voxel.Unaltered && r >= Radius)
        {
            restored.Alteration = Voxel.OnSurface;
        }
        else if ((uint)xi < (uint)SizeOfMesh && (uint)zi < (uint)SizeOfMesh)
        {
            Interlocked.Increment(ref Holes[xi + zi * SizeOfMesh]);
        }

        return restored;
    }
}
