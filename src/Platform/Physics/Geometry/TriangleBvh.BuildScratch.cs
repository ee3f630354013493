using System.Numerics;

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

        // Welding: distinct positions in the order first met, numbered by their bits.
        public readonly PositionWelder Welder = new();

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
    }
}
