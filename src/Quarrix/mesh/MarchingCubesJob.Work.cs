using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarrix;

public partial struct MarchingCubesJob
{
    /// <summary>The normals at the eight corners of the cell being processed; lives for one <see cref="Execute"/> call.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct WorkNorm
    {
        /// <summary>The corner normals in corner order 0–7 (only corners of cut edges are filled); reach them by index through the indexer.</summary>
        public Vector3 N0, N1, N2, N3, N4, N5, N6, N7;

        /// <summary>Corner normal i (0 to 7); the zero vector for any other i.</summary>
        public readonly Vector3 this[int i] => (uint)i < 8 ? Unsafe.Add(ref Unsafe.AsRef(in N0), i) : Vector3.Zero;

        [UnscopedRef]
        internal ref Vector3 At(int i) => ref Unsafe.Add(ref N0, i);
    }

    /// <summary>The vertex positions on the twelve edges of the cell being processed.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct WorkVert
    {
        /// <summary>The edge vertices in edge order 0–11, chunk-local metres; reach them by index through the indexer.</summary>
        public Vector3 V0, V1, V2, V3, V4, V5, V6, V7, V8, V9, V10, V11;

        /// <summary>Edge vertex i (0 to 11); the zero vector for any other i.</summary>
        public readonly Vector3 this[int i] => (uint)i < 12 ? Unsafe.Add(ref Unsafe.AsRef(in V0), i) : Vector3.Zero;

        [UnscopedRef]
        internal ref Vector3 At(int i) => ref Unsafe.Add(ref V0, i);
    }

    /// <summary>The output index given to each edge's vertex in the cell being processed.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct WorkVertIndices
    {
        /// <summary>The output vertex indices in edge order 0–11; reach them by index through the indexer.</summary>
        public int Vi0, Vi1, Vi2, Vi3, Vi4, Vi5, Vi6, Vi7, Vi8, Vi9, Vi10, Vi11;

        /// <summary>Output index of edge i's vertex (0 to 11); −1 for any other i.</summary>
        public readonly int this[int i] => (uint)i < 12 ? Unsafe.Add(ref Unsafe.AsRef(in Vi0), i) : -1;

        [UnscopedRef]
        internal ref int At(int i) => ref Unsafe.Add(ref Vi0, i);
    }
}
