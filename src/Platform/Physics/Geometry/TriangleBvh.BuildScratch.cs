using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

internal sealed partial class TriangleBvh
{
    /// <summary>
    /// The arrays a build needs only while it runs: staging slots, Morton codes, the sort's permutations, the
    /// nodes as they are made (up to 2n − 1 of them, copied out at the exact count) and the welding table.
    /// One per thread (builds never nest), grown to the largest mesh the thread has built and kept.
    /// </summary>
    private sealed class BuildScratch
    {
        public int[] Order = [];          // build permutation: staging slot per leaf slot
        public int[] Partition = [];      // radix sort scratch
        public uint[] Codes = [], CodesTmp = [];
        public int[] Originals = [];      // mesh triangle index per staging slot
        public int[] Corners = [];        // 3 welded position indices per staging slot
        public Vector3[] Centroids = [];  // by staging slot
        public Node[] Nodes = [];

        // Welding: distinct positions in the order first met, and an open-addressed table of their indices
        // keyed by the position's bits. A table entry counts only when its stamp is the current build's, so the
        // table is never cleared between builds.
        public Vector3[] Positions = [];
        public int PositionCount;
        private WeldEntry[] _table = [];
        private int _tableMask;
        private int _stamp;

        private struct WeldEntry
        {
            public int Stamp;
            public int Position;
        }

        /// <summary>Room for <paramref name="n"/> triangles with at most <paramref name="maxPositions"/> distinct positions, and a fresh welding table.</summary>
        public void Reserve(int n, int maxPositions)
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
                Corners = new int[cap * 3];
                Nodes = new Node[cap * 2];
            }
            if (Positions.Length < maxPositions)
            {
                Positions = new Vector3[(int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(maxPositions, 64))];
            }
            // At most half full.
            int tableLength = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(2 * maxPositions, 128));
            if (_table.Length < tableLength)
            {
                _table = new WeldEntry[tableLength];
                _stamp = 0;
            }
            _tableMask = tableLength - 1;
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_table);
                _stamp = 1;
            }
            PositionCount = 0;
        }

        /// <summary>The index of <paramref name="p"/> among the distinct positions, adding it if its bits are new.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Weld(Vector3 p)
        {
            uint x = BitConverter.SingleToUInt32Bits(p.X), y = BitConverter.SingleToUInt32Bits(p.Y), z = BitConverter.SingleToUInt32Bits(p.Z);
            uint h = (x * 0x9E3779B1u) ^ (y * 0x85EBCA77u) ^ (z * 0xC2B2AE3Du);
            h ^= h >> 15;
            int at = (int)h & _tableMask;
            WeldEntry[] table = _table;
            Vector3[] positions = Positions;
            while (true)
            {
                ref WeldEntry e = ref table[at];
                if (e.Stamp != _stamp)
                {
                    int added = PositionCount++;
                    positions[added] = p;
                    e.Stamp = _stamp;
                    e.Position = added;
                    return added;
                }
                Vector3 q = positions[e.Position];
                if (BitConverter.SingleToUInt32Bits(q.X) == x && BitConverter.SingleToUInt32Bits(q.Y) == y && BitConverter.SingleToUInt32Bits(q.Z) == z)
                {
                    return e.Position;
                }
                at = (at + 1) & _tableMask;
            }
        }
    }
}
