using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quarrix;

public partial struct MarchingCubesJob
{
    /// <summary>
    /// For each cube index, the corners that an edge cut by the surface touches: the corners whose normals the cell's
    /// vertices read.
    /// </summary>
    private static readonly byte[] UsedCornersTable = BuildUsedCorners();

    private static byte[] BuildUsedCorners()
    {
        ReadOnlySpan<int> edgeTable = MarchingCubesTables.ConstEdgeTable;
        ReadOnlySpan<byte> edgeCorners = EdgeCorners;
        var used = new byte[256];
        for (int cube = 0; cube < 256; cube++)
        {
            int edges = edgeTable[cube];
            for (int e = 0; e < 12; e++)
            {
                if ((edges & (1 << e)) != 0)
                {
                    used[cube] |= (byte)((1 << edgeCorners[2 * e]) | (1 << edgeCorners[2 * e + 1]));
                }
            }
        }

        return used;
    }

    /// <summary>
    /// The vertices of one cut cell of the run path, straight into <paramref name="staged"/> in edge order: the same
    /// positions, normals and governing voxels as the cell-by-cell path. Corner normals come from
    /// <paramref name="normalRows"/>, which computes each grid point's normal once for the whole row of cells and the
    /// row above it. <paramref name="local"/> gets each cut edge's place within the cell, <paramref name="verts"/> its
    /// position; the returned mask holds the cut edges.
    /// </summary>
    [SkipLocalsInit]
    private readonly int StageCellVertices(int x, int y, int z, int cubeIndex, ref CellCorners cell, ref CornerNormalRows normalRows,
        Span<StagedVertex> staged, ref WorkVertIndices local, ref WorkVert verts)
    {
        // The tables were checked for length by the constructor, the cube index is 1 … 254 and corners are 0 … 7, and
        // every grid point read lies inside the grid the run path checked: the reads below skip the bounds checks.
        int l = lod;
        int edges = edgeTable[cubeIndex];
        int used = UsedCornersTable[cubeIndex];
        Unsafe.SkipInit(out WorkNorm norms);
        int s2 = sizeVox2;
        int s = sizeVox;
        ref Voxel grid0 = ref MemoryMarshal.GetArrayDataReference(voxels);
        ref Voxel cell0 = ref cell[0];
        ref Vector3 corner0 = ref MemoryMarshal.GetArrayDataReference(corners);
        ref byte edgeCorner0 = ref MemoryMarshal.GetReference(EdgeCorners);
        for (int k = used; k != 0; k &= k - 1)
        {
            int corner = BitOperations.TrailingZeroCount(k);
            // Corners 0, 3 lie on the cell's own voxel row, 1, 2 on the row at +x, 4, 7 at +y and 5, 6 at +x +y;
            // corners 2, 3, 6 and 7 sit one cell width further along z.
            int rowSlot = (0b10_11_11_10_00_01_01_00 >> (2 * corner)) & 3;
            int zc = z + (((0b1100_1100 >> corner) & 1) * l);
            ref Vector3 normal = ref normalRows.Normal(rowSlot, zc);
            if (!normalRows.TryMark(rowSlot, zc))
            {
                int xc = x + ((rowSlot & 1) * l);
                int yc = y + ((rowSlot >> 1) * l);
                int i = xc * s2 + yc * s + zc;
                float origin = Unsafe.Add(ref cell0, corner).Value;
                normal = NormalizeSingle(new Vector3(
                    Unsafe.Add(ref grid0, i + s2).Value - origin,
                    Unsafe.Add(ref grid0, i + s).Value - origin,
                    Unsafe.Add(ref grid0, i + 1).Value - origin));
            }
            norms.At(corner) = normal;
        }

        Vector3 cellOrigin = new(x, y, z);
        float isovalue = Isovalue;
        ref StagedVertex staged0 = ref MemoryMarshal.GetReference(staged);
        int v = 0;
        for (int m = edges; m != 0; m &= m - 1)
        {
            int e = BitOperations.TrailingZeroCount(m);
            int first = Unsafe.Add(ref edgeCorner0, 2 * e);
            int second = Unsafe.Add(ref edgeCorner0, 2 * e + 1);
            Voxel vA = Unsafe.Add(ref cell0, first);
            Voxel vB = Unsafe.Add(ref cell0, second);
            Vector3 p;
            Vector3 n;
            // One interpolation factor for the position and the normal (see VertexInterp).
            if (MathF.Abs(vA.Value) < 1e-5f)
            {
                p = Unsafe.Add(ref corner0, first);
                n = norms.At(first);
            }
            else if (MathF.Abs(vB.Value) < 1e-5f)
            {
                p = Unsafe.Add(ref corner0, second);
                n = norms.At(second);
            }
            else
            {
                float mu = (isovalue - vA.Value) / (vB.Value - vA.Value);
                Vector3 p1 = Unsafe.Add(ref corner0, first);
                Vector3 n1 = norms.At(first);
                p = p1 + mu * (Unsafe.Add(ref corner0, second) - p1);
                n = n1 + mu * (norms.At(second) - n1);
            }

            Vector3 position = (cellOrigin + l * p) * scale;
            verts.At(e) = position;
            local.At(e) = v;
            ref StagedVertex target = ref Unsafe.Add(ref staged0, v);
            target.Position = position;
            target.Normal = NormalizeSingle(n);
            target.Info = VertexInfo(vA, vB);
            v++;
        }

        return edges;
    }

    /// <summary>
    /// The smallest squared length whose length, taken in double precision as <see cref="Normalize"/> takes it, is not
    /// below 1e-6: a squared length below it normalises to zero.
    /// </summary>
    internal static readonly float ZeroLengthLimit = FindZeroLengthLimit();

    private static float FindZeroLengthLimit()
    {
        // The double square root is monotonic, so the sums it sends below 1e-6 are the floats below one limit.
        int low = 0;
        int high = BitConverter.SingleToInt32Bits(1e-11f);
        while (low < high)
        {
            int middle = low + (high - low) / 2;
            if (Math.Sqrt(BitConverter.Int32BitsToSingle(middle)) < 1e-6)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return BitConverter.Int32BitsToSingle(low);
    }

    /// <summary>
    /// <see cref="Normalize"/> in single precision, with the same result for every vector: the float square root is
    /// the double one rounded to float (both are correctly rounded), and a squared length below
    /// <see cref="ZeroLengthLimit"/> is exactly one whose double length is below 1e-6.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 NormalizeSingle(Vector3 vec)
    {
        float sum = vec.X * vec.X + vec.Y * vec.Y + vec.Z * vec.Z;
        return sum < ZeroLengthLimit ? Vector3.Zero : vec / MathF.Sqrt(sum);
    }

    /// <summary>The cell-by-cell path's normalisation, for comparing <see cref="NormalizeSingle"/> against it.</summary>
    internal static Vector3 NormalizeDouble(Vector3 vec) => Normalize(vec);

    /// <summary>
    /// True when two corners of the triangle are within <see cref="Utils.Epsilon"/> of each other in every component, or
    /// the corners are colinear: exactly the test of the cell-by-cell path, without its branches.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsDegenerate(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector128<float> epsilon = Vector128.Create(Utils.Epsilon);
        Vector3 cross = Utils.Cross(b - a, c - a);
        Vector128<float> ab = Vector128.LessThan(Vector128.Abs((a - b).AsVector128Unsafe()), epsilon);
        Vector128<float> bc = Vector128.LessThan(Vector128.Abs((b - c).AsVector128Unsafe()), epsilon);
        Vector128<float> ac = Vector128.LessThan(Vector128.Abs((a - c).AsVector128Unsafe()), epsilon);
        Vector128<float> flat = Vector128.LessThan(Vector128.Abs(cross.AsVector128Unsafe()), epsilon);
        return ((ab.ExtractMostSignificantBits() & 7) == 7) | ((bc.ExtractMostSignificantBits() & 7) == 7)
            | ((ac.ExtractMostSignificantBits() & 7) == 7) | ((flat.ExtractMostSignificantBits() & 7) == 7);
    }

    /// <summary>
    /// The corner normals computed so far on the four voxel rows that the current row of cells touches: slot bit 0 is
    /// +x, bit 1 is +y (slot 0 the cells' own voxel row). Moving one cell width up in y, the two upper rows become the
    /// two lower ones. Lives on the stack of one run.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct CornerNormalRows
    {
        private RowNormals row0;
        private RowNormals row1;
        private RowNormals row2;
        private RowNormals row3;
        private ulong known0;
        private ulong known1;
        private ulong known2;
        private ulong known3;

        // Which stored row each slot is, two bits per slot.
        private int slots;

        /// <summary>Forgets every normal (the next row of cells does not continue this one).</summary>
        public void Reset()
        {
            known0 = known1 = known2 = known3 = 0;
            slots = 0b11_10_01_00;
        }

        /// <summary>The next row of cells one cell width up: slots 2, 3 become 0, 1, and the new upper rows are empty.</summary>
        public void StepUp()
        {
            int low0 = slots & 3;
            int low1 = (slots >> 2) & 3;
            int up0 = (slots >> 4) & 3;
            int up1 = (slots >> 6) & 3;
            slots = up0 | (up1 << 2) | (low0 << 4) | (low1 << 6);
            Known(low0) = 0;
            Known(low1) = 0;
        }

        /// <summary>The stored normal of slot <paramref name="slot"/> at z <paramref name="z"/> (meaningful once marked).</summary>
        [UnscopedRef]
        public ref Vector3 Normal(int slot, int z)
        {
            int stored = (slots >> (2 * slot)) & 3;
            return ref Unsafe.Add(ref Unsafe.As<RowNormals, Vector3>(ref row0), stored * MaxRangeRow + z);
        }

        /// <summary>True when the normal at (slot, z) was already computed; otherwise marks it as computed and returns false.</summary>
        public bool TryMark(int slot, int z)
        {
            ref ulong known = ref Known((slots >> (2 * slot)) & 3);
            ulong bit = 1UL << z;
            bool had = (known & bit) != 0;
            known |= bit;
            return had;
        }

        [UnscopedRef]
        private ref ulong Known(int stored) => ref Unsafe.Add(ref known0, stored);
    }

    [InlineArray(MaxRangeRow)]
    private struct RowNormals
    {
        private Vector3 element;
    }
}
