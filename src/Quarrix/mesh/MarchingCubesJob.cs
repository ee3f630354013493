using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Marching cubes over one chunk grid, one cell per index. The record holds everything one extraction
/// reads and the output buffers it writes; the mesh builder fills it, runs <see cref="Execute"/> for every
/// voxel index on the job runner and then reads the two counters.
/// </summary>
/// <remarks>
/// Threading: <see cref="Execute"/> runs concurrently on worker threads. All inputs are read-only during an
/// extraction; an invocation reserves its output slots on the two counters (one bounded reservation per cell)
/// and then writes only those slots. A cell whose vertices or triangle indices no longer fit in the
/// <see cref="Out"/> capacity emits nothing and marks its counter as overflowed, so the buffers are never
/// written past <see cref="Out.Capacity"/>.
/// </remarks>
public partial struct MarchingCubesJob : IJobParallelForBatch
{
    private int sizeVox;
    private int sizeVox2;
    private VoxelGridIndex grid;

    /// <summary>Voxels per side of the grid.</summary>
    public int SizeVox
    {
        readonly get => sizeVox;
        set
        {
            sizeVox = value;
            grid = value >= 1 ? new VoxelGridIndex(value) : default;
        }
    }

    /// <summary><see cref="SizeVox"/> squared.</summary>
    public int SizeVox2
    {
        readonly get => sizeVox2;
        set
        {
            sizeVox2 = value;
        }
    }

    private readonly int[] edgeTable;
    private readonly int[] triTable;
    private readonly Vector3[] corners;
    private readonly Voxel[] voxels;
    private readonly float[] alphamaps;
    private readonly Vector2i alphamapsSize;
    private readonly Vector3i localAlphamapsSize;
    private readonly AtomicCounter vertexCounter;
    private readonly AtomicCounter triangleCounter;
    private readonly Vector3[] outVertices;
    private readonly Vector3[] outNormals;
    private readonly int[] outTriangles;
    private readonly uint[] outInfos;
    private readonly Vector2[] outUV1s;
    private readonly Color[] outColors;
    private readonly Vector4[] outUV2s;
    private readonly Vector4[] outUV3s;
    private readonly Vector4[] outUV4s;
    private readonly Voxel[] outVoxels;
    private readonly Vector3 chunkWorldPosition;
    private readonly Vector3 scale;
    private readonly Vector2 uvScale;
    private readonly Vector2i alphamapOrigin;
    private readonly int lod;
    private readonly TerrainMaterialType materialType;

    /// <summary>Surface level used by the interpolation (the builder always passes 0).</summary>
    public float Isovalue;

    /// <summary>1: skip cells whose eight corners are all unaltered.</summary>
    public byte AlteredOnly;

    /// <summary>1: also write the alteration codes, UVs and colours.</summary>
    public byte FullOutput;

    /// <summary>
    /// 1 (with <see cref="FullOutput"/>): write each vertex's governing voxel into <see cref="Out.outVoxels"/> instead
    /// of its UVs and colours, which the mesh assembly then computes straight into the mesh
    /// (<see cref="ComputeAttributes"/> of the vertex's position and voxel: the values a full output holds). Positions,
    /// normals, codes and triangles are written as always.
    /// </summary>
    public byte DeferAttributes;

    /// <summary>
    /// Stores the inputs and adopts the ten buffers of <paramref name="output"/>. <see cref="SizeVox"/>,
    /// <see cref="SizeVox2"/> and <see cref="Isovalue"/> start at 0, <see cref="AlteredOnly"/> and
    /// <see cref="FullOutput"/> at 1, <see cref="DeferAttributes"/> at 0; the caller sets them afterwards.
    /// </summary>
    public MarchingCubesJob(
        int[] edgeTable,
        int[] triTable,
        Vector3[] corners,
        AtomicCounter vertexCounter,
        AtomicCounter triangleCounter,
        Voxel[] voxels,
        float[] alphamaps,
        Out output,
        Vector3 scale,
        Vector2 uvScale,
        Vector3 chunkWorldPosition,
        int lod,
        Vector2i alphamapOrigin,
        Vector2i alphamapsSize,
        Vector3i localAlphamapsSize,
        TerrainMaterialType materialType)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (output.IsDisposed)
        {
            throw new ObjectDisposedException(nameof(Out), "The marching cubes output buffers were disposed; take them from the pool again.");
        }
        if (edgeTable.Length < MarchingCubesTables.EdgeTableLength || triTable.Length < MarchingCubesTables.TriTableLength || corners.Length < 8)
        {
            throw new ArgumentException("The marching cubes tables are incomplete.");
        }
        if (lod < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(lod), lod, "The cell width must be at least 1 voxel.");
        }
        sizeVox = 0;
        sizeVox2 = 0;
        grid = default;
        this.edgeTable = edgeTable;
        this.triTable = triTable;
        this.corners = corners;
        this.voxels = voxels;
        this.alphamaps = alphamaps;
        this.alphamapsSize = alphamapsSize;
        this.localAlphamapsSize = localAlphamapsSize;
        this.vertexCounter = vertexCounter;
        this.triangleCounter = triangleCounter;
        outVertices = output.outVertices;
        outNormals = output.outNormals;
        outTriangles = output.outTriangles;
        outInfos = output.outInfos;
        outUV1s = output.outUV1s;
        outColors = output.outColors;
        outUV2s = output.outUV2s;
        outUV3s = output.outUV3s;
        outUV4s = output.outUV4s;
        outVoxels = output.outVoxels;
        this.chunkWorldPosition = chunkWorldPosition;
        this.scale = scale;
        this.uvScale = uvScale;
        this.alphamapOrigin = alphamapOrigin;
        this.lod = lod;
        this.materialType = materialType;
        Isovalue = 0;
        AlteredOnly = 1;
        FullOutput = 1;
        DeferAttributes = 0;
    }

    /// <summary>Grid offsets (x, y, z) of the eight corners, the integer form of the corner table.</summary>
    private static ReadOnlySpan<byte> CornerOffsets => [0, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1, 0, 1, 0, 1, 1, 0, 1, 1, 1, 0, 1, 1];

    /// <summary>First and second corner of each edge, two bytes per edge.</summary>
    private static ReadOnlySpan<byte> EdgeCorners => [0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 2, 6, 3, 7];

    /// <summary>Processes the cell whose low corner is the voxel at <paramref name="index"/>.</summary>
    /// <remarks>
    /// Most cells leave within the first lines: off the lattice or the range, all corners unaltered, or all on one
    /// side of the surface. Only a cut cell goes on to <see cref="EmitCell"/>.
    /// </remarks>
    [SkipLocalsInit]
    public void Execute(int index)
    {
        int s = sizeVox;
        int s2 = sizeVox2;
        int l = lod;
        if (index < 0 || s < 2)
        {
            return;
        }

        int x, y, z;
        if (s2 == s * s && grid.SizeVox == s)
        {
            grid.Decompose(index, out x, out y, out z);
        }
        else
        {
            VoxelGridIndex.Decompose(index, s, s2, out x, out y, out z);
        }
        int limit = s - 1 - l;
        if ((uint)x >= (uint)limit || (uint)y >= (uint)limit || (uint)z >= (uint)limit)
        {
            return;
        }
        if (l > 1 && (x % l != 0 || y % l != 0 || z % l != 0))
        {
            return;
        }
        int dx = l * s2;
        int dy = l * s;
        if ((uint)(index + dx + dy + l) >= (uint)voxels.Length)
        {
            return;
        }

        ref Voxel c0 = ref voxels[index];
        ref Voxel c1 = ref Unsafe.Add(ref c0, dx);
        ref Voxel c2 = ref Unsafe.Add(ref c0, dx + l);
        ref Voxel c3 = ref Unsafe.Add(ref c0, l);
        ref Voxel c4 = ref Unsafe.Add(ref c0, dy);
        ref Voxel c5 = ref Unsafe.Add(ref c0, dx + dy);
        ref Voxel c6 = ref Unsafe.Add(ref c0, dx + dy + l);
        ref Voxel c7 = ref Unsafe.Add(ref c0, dy + l);

        if (AlteredOnly == 1
            && ((c0.properties | c1.properties | c2.properties | c3.properties
                | c4.properties | c5.properties | c6.properties | c7.properties) >> 28) == 0)
        {
            return;
        }

        int cubeIndex = (c0.Value < 0f ? 1 : 0) | (c1.Value < 0f ? 2 : 0) | (c2.Value < 0f ? 4 : 0) | (c3.Value < 0f ? 8 : 0)
            | (c4.Value < 0f ? 16 : 0) | (c5.Value < 0f ? 32 : 0) | (c6.Value < 0f ? 64 : 0) | (c7.Value < 0f ? 128 : 0);
        if (cubeIndex == 0 || cubeIndex == 255)
        {
            return;
        }

        Unsafe.SkipInit(out CellCorners cell);
        cell[0] = c0;
        cell[1] = c1;
        cell[2] = c2;
        cell[3] = c3;
        cell[4] = c4;
        cell[5] = c5;
        cell[6] = c6;
        cell[7] = c7;
        EmitCell(x, y, z, cubeIndex, ref cell);
    }

    /// <summary>Vertices and triangles of one cut cell, each reserved on its counter for this cell alone.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [SkipLocalsInit]
    private readonly void EmitCell(int x, int y, int z, int cubeIndex, ref CellCorners cell)
    {
        Unsafe.SkipInit(out CellVertices cut);
        int edges = PrepareCell(x, y, z, cubeIndex, ref cell, ref cut, out int keptMask, out int kept);
        if (!vertexCounter.TryReserve(BitOperations.PopCount((uint)edges), out int vi))
        {
            return;
        }
        WorkVertIndices vertIndices = default;
        for (int e = 0; e < 12; e++)
        {
            if ((edges & (1 << e)) == 0)
            {
                continue;
            }
            WriteVertex(vi, cut.Positions.At(e), cut.Normals.At(e), cut.Infos[e]);
            vertIndices.At(e) = vi;
            vi++;
        }

        if (kept == 0 || !triangleCounter.TryReserve(kept, out int ti))
        {
            return;
        }
        ReadOnlySpan<int> row = new(triTable, 16 * cubeIndex, 16);
        for (int t = 0; keptMask != 0; t++, keptMask >>= 1)
        {
            if ((keptMask & 1) == 0)
            {
                continue;
            }
            outTriangles[ti] = vertIndices.At(row[3 * t]);
            outTriangles[ti + 1] = vertIndices.At(row[3 * t + 1]);
            outTriangles[ti + 2] = vertIndices.At(row[3 * t + 2]);
            ti += 3;
        }
    }

    /// <summary>
    /// Everything a cut cell emits, before any slot is reserved: for each cut edge (bit of the returned edge
    /// mask) its position, normalised normal and governing voxel; the triangles of the table row that are not
    /// degenerate (<paramref name="keptMask"/>, one bit per row triangle, <paramref name="kept"/> of them).
    /// </summary>
    [SkipLocalsInit]
    private readonly int PrepareCell(int x, int y, int z, int cubeIndex, ref CellCorners cell, ref CellVertices cut, out int keptMask, out int kept)
    {
        WorkNorm norms = default;
        return PrepareCell(x, y, z, cubeIndex, ref cell, ref cut, ref norms, 0, out _, out keptMask, out kept);
    }

    /// <summary>
    /// <see cref="PrepareCell(int, int, int, int, ref CellCorners, ref CellVertices, out int, out int)"/> with the
    /// normals of the corners in <paramref name="knownCorners"/> already in <paramref name="norms"/> (each exactly
    /// what <see cref="ComputeNormalAt"/> gives for that grid point); the other used corners are computed into it.
    /// <paramref name="usedCorners"/>: the corners whose normals <paramref name="norms"/> now holds for this cell.
    /// </summary>
    [SkipLocalsInit]
    private readonly int PrepareCell(int x, int y, int z, int cubeIndex, ref CellCorners cell, ref CellVertices cut, ref WorkNorm norms,
        int knownCorners, out int usedCorners, out int keptMask, out int kept)
    {
        int l = lod;
        Vector3 cellOrigin = new(x, y, z);
        int edges = edgeTable[cubeIndex];
        ReadOnlySpan<byte> edgeCorners = EdgeCorners;

        // Only the corners of cut edges feed a vertex normal; the others are never read.
        usedCorners = 0;
        for (int e = 0; e < 12; e++)
        {
            if ((edges & (1 << e)) != 0)
            {
                usedCorners |= (1 << edgeCorners[2 * e]) | (1 << edgeCorners[2 * e + 1]);
            }
        }
        ReadOnlySpan<byte> cornerOffsets = CornerOffsets;
        int missing = usedCorners & ~knownCorners;
        for (int k = 0; k < 8; k++)
        {
            if ((missing & (1 << k)) != 0)
            {
                norms.At(k) = ComputeNormalAt(
                    x + l * cornerOffsets[3 * k], y + l * cornerOffsets[3 * k + 1], z + l * cornerOffsets[3 * k + 2], cell[k].Value);
            }
        }

        ref WorkVert verts = ref cut.Positions;
        verts = default;
        for (int e = 0; e < 12; e++)
        {
            if ((edges & (1 << e)) == 0)
            {
                continue;
            }
            int first = edgeCorners[2 * e];
            int second = edgeCorners[2 * e + 1];
            Voxel vA = cell[first];
            Voxel vB = cell[second];
            Vector3 p = VertexInterp(corners[first], corners[second], vA, vB);
            verts.At(e) = (cellOrigin + l * p) * scale;
            cut.Normals.At(e) = Normalize(VertexInterp(norms.At(first), norms.At(second), vA, vB));
            cut.Infos[e] = VertexInfo(vA, vB);
        }

        // Keep the triangles that are not degenerate before reserving anything, so that a cell reserves its
        // vertices and its triangle indices in one go each.
        ReadOnlySpan<int> row = new(triTable, 16 * cubeIndex, 16);
        keptMask = 0;
        kept = 0;
        for (int t = 0; row[3 * t] != -1; t++)
        {
            Vector3 a = verts.At(row[3 * t]);
            Vector3 b = verts.At(row[3 * t + 1]);
            Vector3 c = verts.At(row[3 * t + 2]);
            if (Utils.Approximately(a, b) || Utils.Approximately(b, c) || Utils.Approximately(a, c) || Utils.AreColinear(a, b, c))
            {
                continue;
            }
            keptMask |= 1 << t;
            kept++;
        }
        return edges;
    }

    /// <summary>Writes output vertex <paramref name="vi"/>: position, normal and, for a full output, code, UVs and colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void WriteVertex(int vi, Vector3 vertex, Vector3 normal, Voxel info)
    {
        outVertices[vi] = vertex;
        outNormals[vi] = normal;
        if (FullOutput == 1)
        {
            outInfos[vi] = info.Alteration;
            if (DeferAttributes == 1)
            {
                outVoxels[vi] = info;
            }
            else
            {
                ComputeUVsAndColor(vi, vertex, info);
            }
        }
    }

    /// <summary>
    /// The voxel that governs an edge vertex's alteration code and texture: the one with the higher
    /// alteration; on equal alteration <paramref name="vA"/> when it is nearer the surface, else <paramref name="vB"/>.
    /// </summary>
    public static Voxel VertexInfo(Voxel vA, Voxel vB)
    {
        uint a = vA.Alteration;
        uint b = vB.Alteration;
        if (a != b)
        {
            return a > b ? vA : vB;
        }
        return MathF.Abs(vA.Value) < MathF.Abs(vB.Value) ? vA : vB;
    }

    /// <summary>
    /// Interpolates between <paramref name="p1"/> and <paramref name="p2"/> where the value between the two
    /// voxels crosses <see cref="Isovalue"/>; snaps to an end whose voxel value is within 1e-5 of zero.
    /// </summary>
    public readonly Vector3 VertexInterp(Vector3 p1, Vector3 p2, Voxel vA, Voxel vB)
    {
        if (MathF.Abs(vA.Value) < 1e-5f)
        {
            return p1;
        }
        if (MathF.Abs(vB.Value) < 1e-5f)
        {
            return p2;
        }
        float mu = (Isovalue - vA.Value) / (vB.Value - vA.Value);
        return p1 + mu * (p2 - p1);
    }

    /// <summary>
    /// The normalised forward-difference gradient of the voxel values at grid point (xi, yi, zi), in grid
    /// units: it points from the solid into the air. The grid point's neighbours at +1 on each axis must exist.
    /// </summary>
    public readonly Vector3 ComputeNormalAt(int xi, int yi, int zi, float voxelOriginValue)
    {
        int i = xi * sizeVox2 + yi * sizeVox + zi;
        Vector3 gradient = new(
            voxels[i + sizeVox2].Value - voxelOriginValue,
            voxels[i + sizeVox].Value - voxelOriginValue,
            voxels[i + 1].Value - voxelOriginValue);
        return Normalize(gradient);
    }

    /// <summary>
    /// <see cref="Utils.Normalize"/> with the three divisions done as one vector division: the same length (single
    /// sum, double square root), the same per-component quotients.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Normalize(Vector3 vec)
    {
        float sum = vec.X * vec.X + vec.Y * vec.Y + vec.Z * vec.Z;
        double length = Math.Sqrt(sum);
        return length < 1e-6 ? Vector3.Zero : vec / (float)length;
    }

    [InlineArray(8)]
    private struct CellCorners
    {
        private Voxel element;
    }

    [InlineArray(12)]
    private struct EdgeVoxels
    {
        private Voxel element;
    }

    /// <summary>What a cut cell emits per edge: position, normal and the voxel that governs its attributes.</summary>
    private struct CellVertices
    {
        public WorkVert Positions;
        public WorkVert Normals;
        public EdgeVoxels Infos;
    }
}
