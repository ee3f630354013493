using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Prospector.Platform;

namespace Quarrix;

public partial struct MarchingCubesJob
{
    // Room of the per-run stage: vertices, triangle indices and cells gathered before they are reserved.
    private const int StageVertices = 1024;
    private const int StageIndices = 1536;
    private const int StageCells = 384;

    /// <summary>Longest grid row the run path handles (its row masks are 64-bit words).</summary>
    private const int MaxRangeRow = 64;

    /// <summary>
    /// The cells of indices <paramref name="start"/> … start + count − 1, with the same vertices and triangles per
    /// cell as <see cref="Execute"/>. Row by row, one pass over the four voxel rows a row of cells touches gives
    /// the sign and alteration bits of every corner, so cells entirely on one side of the surface (or entirely
    /// unaltered) are skipped without being read. Cut cells are gathered on the stack and reserved on the two
    /// counters once per stage instead of once per cell, so the threads neither contend on the counters nor
    /// write into each other's cache lines of the output.
    /// </summary>
    /// <remarks>
    /// Near the capacity a stage that does not fit whole falls back to one reservation per cell, so the output
    /// still fills to within one cell of <see cref="Out.Capacity"/> and holds only whole cells.
    /// </remarks>
    [SkipLocalsInit]
    public void ExecuteRange(int start, int count)
    {
        int s = sizeVox;
        int s2 = sizeVox2;
        int l = lod;
        int end = start + count;
        if (count <= 0)
        {
            return;
        }

        if (s < 2 || s > MaxRangeRow || s2 != s * s || grid.SizeVox != s || start < 0 || end > s2 * s
            || voxels.Length < s2 * s)
        {
            VoxelJobChecks.CountPerIndexFallback();
            for (int i = start; i < end; i++)
            {
                Execute(i);
            }
            return;
        }

        int limit = s - 1 - l;
        if (limit <= 0)
        {
            return;
        }

        // Cells sit on multiples of the cell width.
        ulong lattice = 0;
        for (int c = 0; c < limit; c += l)
        {
            lattice |= 1UL << c;
        }

        Span<StagedVertex> stagedVertices = stackalloc StagedVertex[StageVertices];
        Span<int> stagedIndices = stackalloc int[StageIndices];
        Span<StagedCell> stagedCells = stackalloc StagedCell[StageCells];
        var stage = new Stage();
        Unsafe.SkipInit(out CornerNormalRows normalRows);
        normalRows.Reset();

        grid.Decompose(start, out int x, out int y, out int z);
        int index = start;
        int dx = l * s2;
        int dy = l * s;
        bool alteredOnly = AlteredOnly == 1;
        int maskX = -1;
        int maskY = -1;
        ulong n01 = 0, a01 = 0, n11 = 0, a11 = 0;
        while (index < end)
        {
            int run = Math.Min(s - z, end - index);
            if (x < limit && y < limit && z < limit && (l == 1 || (x % l == 0 && y % l == 0)))
            {
                int zEnd = Math.Min(z + run, limit);
                ulong cells = (((1UL << (zEnd - z)) - 1) << z) & lattice;
                if (cells != 0)
                {
                    int rowStart = x * s2 + y * s;
                    ref Voxel row = ref voxels[rowStart];
                    ulong n00, a00, n10, a10;
                    if (x == maskX && y == maskY + l)
                    {
                        // The lower voxel rows of this row of cells are the upper ones of the row just below:
                        // their masks, and the corner normals already computed on them, carry over.
                        n00 = n01;
                        a00 = a01;
                        n10 = n11;
                        a10 = a11;
                        normalRows.StepUp();
                    }
                    else
                    {
                        RowMasks(ref row, s, out n00, out a00);
                        RowMasks(ref Unsafe.Add(ref row, dx), s, out n10, out a10);
                        normalRows.Reset();
                    }
                    RowMasks(ref Unsafe.Add(ref row, dy), s, out n01, out a01);
                    RowMasks(ref Unsafe.Add(ref row, dx + dy), s, out n11, out a11);
                    maskX = x;
                    maskY = y;
                    ulong anyNegative = n00 | n10 | n01 | n11;
                    ulong allNegative = n00 & n10 & n01 & n11;
                    cells &= (anyNegative | (anyNegative >> l)) & ~(allNegative & (allNegative >> l));
                    if (alteredOnly)
                    {
                        ulong anyAltered = a00 | a10 | a01 | a11;
                        cells &= anyAltered | (anyAltered >> l);
                    }

                    if (cells != 0)
                    {
                        int rowCells = BitOperations.PopCount(cells);
                        if (stage.Vertices + 12 * rowCells > StageVertices || stage.Indices + 15 * rowCells > StageIndices
                            || stage.Cells + rowCells > StageCells)
                        {
                            Flush(ref stage, stagedVertices, stagedIndices, stagedCells);
                        }

                        while (cells != 0)
                        {
                            int zc = BitOperations.TrailingZeroCount(cells);
                            cells &= cells - 1;
                            StageCell(x, y, zc, rowStart + zc, ref stage, ref normalRows, stagedVertices, stagedIndices, stagedCells);
                        }
                    }
                }
            }

            index += run;
            z = 0;
            VoxelGridIndex.NextRow(s, ref x, ref y);
        }

        Flush(ref stage, stagedVertices, stagedIndices, stagedCells);
    }

    /// <summary>Computes the cut cell at <paramref name="index"/> = (x, y, z) into the stage (nothing when it is not cut).</summary>
    [SkipLocalsInit]
    private readonly void StageCell(int x, int y, int z, int index, ref Stage stage, ref CornerNormalRows normalRows,
        Span<StagedVertex> stagedVertices, Span<int> stagedIndices, Span<StagedCell> stagedCells)
    {
        int l = lod;
        int dx = l * sizeVox2;
        int dy = l * sizeVox;
        ref Voxel c0 = ref voxels[index];
        Unsafe.SkipInit(out CellCorners cell);
        cell[0] = c0;
        cell[1] = Unsafe.Add(ref c0, dx);
        cell[2] = Unsafe.Add(ref c0, dx + l);
        cell[3] = Unsafe.Add(ref c0, l);
        cell[4] = Unsafe.Add(ref c0, dy);
        cell[5] = Unsafe.Add(ref c0, dx + dy);
        cell[6] = Unsafe.Add(ref c0, dx + dy + l);
        cell[7] = Unsafe.Add(ref c0, dy + l);
        int cubeIndex = (cell[0].Value < 0f ? 1 : 0) | (cell[1].Value < 0f ? 2 : 0) | (cell[2].Value < 0f ? 4 : 0) | (cell[3].Value < 0f ? 8 : 0)
            | (cell[4].Value < 0f ? 16 : 0) | (cell[5].Value < 0f ? 32 : 0) | (cell[6].Value < 0f ? 64 : 0) | (cell[7].Value < 0f ? 128 : 0);
        if (cubeIndex == 0 || cubeIndex == 255)
        {
            return;
        }

        int firstVertex = stage.Vertices;
        int firstIndex = stage.Indices;
        Unsafe.SkipInit(out WorkVertIndices local);
        Unsafe.SkipInit(out WorkVert verts);
        int edges = StageCellVertices(x, y, z, cubeIndex, ref cell, ref normalRows, stagedVertices.Slice(firstVertex, 12), ref local, ref verts);
        int v = firstVertex + BitOperations.PopCount((uint)edges);

        // A table row holds at most five triangles and ends in −1; the stage has room for 15 indices of this cell.
        int t3 = firstIndex;
        ref int row = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(triTable), 16 * cubeIndex);
        ref int indices0 = ref MemoryMarshal.GetReference(stagedIndices);
        for (int t = 0; t < 15; t += 3)
        {
            int ea = Unsafe.Add(ref row, t);
            if (ea == -1)
            {
                break;
            }
            int eb = Unsafe.Add(ref row, t + 1);
            int ec = Unsafe.Add(ref row, t + 2);
            if (IsDegenerate(verts.At(ea), verts.At(eb), verts.At(ec)))
            {
                continue;
            }
            Unsafe.Add(ref indices0, t3) = firstVertex + local.At(ea);
            Unsafe.Add(ref indices0, t3 + 1) = firstVertex + local.At(eb);
            Unsafe.Add(ref indices0, t3 + 2) = firstVertex + local.At(ec);
            t3 += 3;
        }

        stagedCells[stage.Cells] = new StagedCell(firstVertex, v - firstVertex, firstIndex, t3 - firstIndex);
        stage.Vertices = v;
        stage.Indices = t3;
        stage.Cells++;
    }

    /// <summary>Reserves and writes the staged cells, then empties the stage.</summary>
    private readonly void Flush(ref Stage stage, Span<StagedVertex> stagedVertices, Span<int> stagedIndices, Span<StagedCell> stagedCells)
    {
        if (stage.Cells == 0)
        {
            return;
        }

        if (vertexCounter.TryReserveWhole(stage.Vertices, out int vi))
        {
            if (FullOutput == 1 && DeferAttributes == 1)
            {
                WriteDeferredVertices(vi, stagedVertices[..stage.Vertices]);
            }
            else
            {
                for (int i = 0; i < stage.Vertices; i++)
                {
                    ref StagedVertex staged = ref stagedVertices[i];
                    WriteVertex(vi + i, staged.Position, staged.Normal, staged.Info);
                }
            }

            if (stage.Indices > 0 && triangleCounter.TryReserveWhole(stage.Indices / 3, out int ti))
            {
                AddOffset(stagedIndices[..stage.Indices], vi, outTriangles.AsSpan(ti, stage.Indices));
            }
            else if (stage.Indices > 0)
            {
                for (int c = 0; c < stage.Cells; c++)
                {
                    StagedCell cell = stagedCells[c];
                    if (cell.IndexCount > 0 && triangleCounter.TryReserve(cell.IndexCount / 3, out int cti))
                    {
                        for (int i = 0; i < cell.IndexCount; i++)
                        {
                            outTriangles[cti + i] = vi + stagedIndices[cell.FirstIndex + i];
                        }
                    }
                }
            }
        }
        else
        {
            // Not all of it fits: cell by cell, as the index path reserves.
            for (int c = 0; c < stage.Cells; c++)
            {
                StagedCell cell = stagedCells[c];
                if (!vertexCounter.TryReserve(cell.VertexCount, out int cvi))
                {
                    continue;
                }
                for (int i = 0; i < cell.VertexCount; i++)
                {
                    ref StagedVertex staged = ref stagedVertices[cell.FirstVertex + i];
                    WriteVertex(cvi + i, staged.Position, staged.Normal, staged.Info);
                }
                if (cell.IndexCount == 0 || !triangleCounter.TryReserve(cell.IndexCount / 3, out int cti))
                {
                    continue;
                }
                int shift = cvi - cell.FirstVertex;
                for (int i = 0; i < cell.IndexCount; i++)
                {
                    outTriangles[cti + i] = shift + stagedIndices[cell.FirstIndex + i];
                }
            }
        }

        stage.Vertices = 0;
        stage.Indices = 0;
        stage.Cells = 0;
    }

    /// <summary>What <see cref="WriteVertex"/> writes for each staged vertex of a deferred full output, from <paramref name="first"/> on.</summary>
    private readonly void WriteDeferredVertices(int first, ReadOnlySpan<StagedVertex> staged)
    {
        if (StreamingStore.Enabled)
        {
            StreamDeferredVertices(first, staged);
            return;
        }

        Span<Vector3> positions = outVertices.AsSpan(first, staged.Length);
        Span<Vector3> normals = outNormals.AsSpan(first, staged.Length);
        Span<uint> codes = outInfos.AsSpan(first, staged.Length);
        Span<Voxel> governing = outVoxels.AsSpan(first, staged.Length);
        for (int i = 0; i < staged.Length; i++)
        {
            ref readonly StagedVertex vertex = ref staged[i];
            positions[i] = vertex.Position;
            normals[i] = vertex.Normal;
            codes[i] = vertex.Info.Alteration;
            governing[i] = vertex.Info;
        }
    }

    /// <summary>
    /// <see cref="WriteDeferredVertices"/> past the caches: the assembly that reads these lines next runs on other
    /// cores, and the lines were last read there in the build before, so ordinary stores would wait on them.
    /// </summary>
    private readonly unsafe void StreamDeferredVertices(int first, ReadOnlySpan<StagedVertex> staged)
    {
        fixed (Vector3* positions = outVertices.AsSpan(first, staged.Length))
        fixed (Vector3* normals = outNormals.AsSpan(first, staged.Length))
        fixed (uint* codes = outInfos.AsSpan(first, staged.Length))
        fixed (Voxel* governing = outVoxels.AsSpan(first, staged.Length))
        fixed (StagedVertex* vertices = staged)
        {
            for (int i = 0; i < staged.Length; i++)
            {
                StagedVertex* vertex = vertices + i;
                StreamingStore.Write(positions + i, vertex->Position);
                StreamingStore.Write(normals + i, vertex->Normal);
                StreamingStore.Write(codes + i, vertex->Info.Alteration);
                StreamingStore.Write(governing + i, vertex->Info);
            }
        }
        StreamingStore.Fence();
    }

    /// <summary><paramref name="target"/>[i] = <paramref name="offset"/> + <paramref name="source"/>[i], a vector at a time.</summary>
    private static void AddOffset(ReadOnlySpan<int> source, int offset, Span<int> target)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            Vector256<int> add = Vector256.Create(offset);
            ref int from = ref MemoryMarshal.GetReference(source);
            ref int to = ref MemoryMarshal.GetReference(target);
            for (; i + 8 <= source.Length; i += 8)
            {
                (Vector256.LoadUnsafe(ref from, (nuint)i) + add).StoreUnsafe(ref to, (nuint)i);
            }
        }

        for (; i < source.Length; i++)
        {
            target[i] = offset + source[i];
        }
    }

    /// <summary>
    /// Bit z of <paramref name="negative"/>: voxel z of the row has a value below 0; bit z of
    /// <paramref name="altered"/>: its alteration code is not 0. The row holds <paramref name="length"/> ≤ 64 voxels.
    /// </summary>
    /// <remarks>
    /// Vectors of eight (or four) records, values in the even lanes and properties in the odd ones; a row that does not
    /// fill its last vector ends with one that overlaps the vector before it, whose shared bits are the same.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RowMasks(ref Voxel row, int length, out ulong negative, out ulong altered)
    {
        ulong n = 0;
        ulong a = 0;
        ref uint words = ref Unsafe.As<Voxel, uint>(ref row);
        if (Vector512.IsHardwareAccelerated && length >= 8)
        {
            Vector512<uint> unaltered = Vector512.Create(0x0FFFFFFFu);
            for (int z = 0; ; z += 8)
            {
                if (z + 8 > length)
                {
                    z = length - 8;
                }
                Vector512<uint> v = Vector512.LoadUnsafe(ref words, (nuint)(2 * z));
                ulong below = Vector512.LessThan(v.AsSingle(), Vector512<float>.Zero).ExtractMostSignificantBits();
                ulong marked = Vector512.GreaterThan(v, unaltered).ExtractMostSignificantBits();
                n |= EvenBits8(below) << z;
                a |= EvenBits8(marked >> 1) << z;
                if (z + 8 == length)
                {
                    break;
                }
            }
        }
        else if (Vector256.IsHardwareAccelerated && length >= 4)
        {
            Vector256<uint> unaltered = Vector256.Create(0x0FFFFFFFu);
            for (int z = 0; ; z += 4)
            {
                if (z + 4 > length)
                {
                    z = length - 4;
                }
                Vector256<uint> v = Vector256.LoadUnsafe(ref words, (nuint)(2 * z));
                uint below = Vector256.LessThan(v.AsSingle(), Vector256<float>.Zero).ExtractMostSignificantBits();
                uint marked = Vector256.GreaterThan(v, unaltered).ExtractMostSignificantBits();
                n |= (ulong)EvenBits(below) << z;
                a |= (ulong)EvenBits(marked >> 1) << z;
                if (z + 4 == length)
                {
                    break;
                }
            }
        }
        else
        {
            for (int z = 0; z < length; z++)
            {
                Voxel v = Unsafe.Add(ref row, z);
                if (v.Value < 0f)
                {
                    n |= 1UL << z;
                }
                if ((v.properties >> 28) != 0)
                {
                    a |= 1UL << z;
                }
            }
        }

        negative = n;
        altered = a;
    }

    /// <summary>Bits 0, 2, 4, 6 of <paramref name="bits"/> packed into bits 0 … 3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint EvenBits(uint bits)
    {
        if (Bmi2.IsSupported)
        {
            return Bmi2.ParallelBitExtract(bits, 0x55);
        }
        bits &= 0x55;
        bits = (bits | (bits >> 1)) & 0x33;
        return (bits | (bits >> 2)) & 0x0F;
    }

    /// <summary>Bits 0, 2, … 14 of <paramref name="bits"/> packed into bits 0 … 7.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong EvenBits8(ulong bits)
    {
        if (Bmi2.X64.IsSupported)
        {
            return Bmi2.X64.ParallelBitExtract(bits, 0x5555);
        }
        bits &= 0x5555;
        bits = (bits | (bits >> 1)) & 0x3333;
        bits = (bits | (bits >> 2)) & 0x0F0F;
        return (bits | (bits >> 4)) & 0x00FF;
    }

    private struct Stage
    {
        public int Vertices;
        public int Indices;
        public int Cells;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct StagedVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Voxel Info;
    }

    private readonly record struct StagedCell(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);
}
