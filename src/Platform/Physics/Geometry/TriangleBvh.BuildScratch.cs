using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

internal sealed partial class TriangleBvh
{
    /// <summary>
    /// The arrays a build needs only while it runs: staging slots, Morton codes, the sort's permutations, the
    /// nodes as they are made (up to 2n − 1 of them) and the welding table.
    /// One per thread (builds never nest), grown to the largest mesh the thread has built and kept.
    /// </summary>
    private sealed class BuildScratch
    {
        public int[] Order = [];          // build permutation: staging slot per leaf slot
        public int[] Partition = [];      // radix sort scratch
        public uint[] Codes = [], CodesTmp = [];
        public int[] Originals = [];      // mesh triangle index per staging slot
        public Vector3[] Staging = [];    // 3 corners per staging slot
        public Box3[] Boxes = [];         // triangle box per staging slot
        public Vector3[] Centroids = [];  // by staging slot
        public int[] Corners = [];        // 3 welded position indices per leaf slot
        public Node[] Nodes = [];         // as made, before they are copied out at the count made

        // Welding: distinct positions in the order first met, and an open-addressed table of them by their bits
        // with their indices (plus one; zero is a free entry), kept at most half full.
        public Vector3[] Positions = [];
        public int PositionCount;
        private int[] _table = [];
        private int _tableMask;

        /// <summary>Room for <paramref name="n"/> triangles.</summary>
        public void Reserve(int n)
        {
            if (Order.Length < n)
            {
                int cap = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 64));
                Order = new int[cap];
                Partition = new int[cap];
                Codes = new uint[cap];
                CodesTmp = new uint[cap];
                Originals = new int[cap];
                Centroids = new Vector3[cap];
                Boxes = new Box3[cap];
                Staging = new Vector3[cap * 3];
                Corners = new int[cap * 3];
                Nodes = new Node[cap * 2];
            }
        }

        /// <summary>An empty welding table for <paramref name="n"/> triangles with at most <paramref name="maxPositions"/> distinct positions.</summary>
        public void BeginWeld(int n, int maxPositions)
        {
            if (Positions.Length < maxPositions)
            {
                Positions = new Vector3[(int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(maxPositions, 64))];
            }
            // A mesh holds about one distinct position per two triangles (a closed surface) and at most three:
            // a table of one entry per triangle starts under half full and grows when it fills.
            PositionCount = 0;
            ResetTable((int)BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(Math.Min(n, 2 * maxPositions), 256, 1 << 30)));
        }

        private void ResetTable(int length)
        {
            if (_table.Length < length) _table = new int[length];
            else Array.Clear(_table, 0, length);
            _tableMask = length - 1;
        }

        /// <summary>Doubles the table and enters every position met so far again.</summary>
        private void GrowTable()
        {
            ResetTable(2 * (_tableMask + 1));
            int[] table = _table;
            for (int i = 0; i < PositionCount; i++)
            {
                Vector3 p = Positions[i];
                int at = Hash(BitConverter.SingleToUInt32Bits(p.X), BitConverter.SingleToUInt32Bits(p.Y), BitConverter.SingleToUInt32Bits(p.Z)) & _tableMask;
                while (table[at] != 0) at = (at + 1) & _tableMask;
                table[at] = i + 1;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Hash(uint x, uint y, uint z)
        {
            uint h = (x * 0x9E3779B1u) ^ (y * 0x85EBCA77u) ^ (z * 0xC2B2AE3Du);
            return (int)(h ^ (h >> 15));
        }

        /// <summary>The index of <paramref name="p"/> among the distinct positions, adding it if its bits are new.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Weld(Vector3 p)
        {
            uint x = BitConverter.SingleToUInt32Bits(p.X), y = BitConverter.SingleToUInt32Bits(p.Y), z = BitConverter.SingleToUInt32Bits(p.Z);
            int mask = _tableMask;
            int at = Hash(x, y, z) & mask;
            int[] table = _table;
            Vector3[] positions = Positions;
            while (true)
            {
                int entry = table[at];
                if (entry == 0)
                {
                    int added = PositionCount++;
                    positions[added] = p;
                    table[at] = added + 1;
                    if (2 * PositionCount > mask) GrowTable();
                    return added;
                }
                Vector3 q = positions[entry - 1];
                if (BitConverter.SingleToUInt32Bits(q.X) == x && BitConverter.SingleToUInt32Bits(q.Y) == y && BitConverter.SingleToUInt32Bits(q.Z) == z)
                {
                    return entry - 1;
                }
                at = (at + 1) & mask;
            }
        }
    }
}
