using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

/// <summary>
/// The compact hierarchy (welded positions, indices per leaf slot, nodes kept at the count made) against the
/// layout it replaced and against a brute-force pass over every triangle: the same nearest hit, slot and mesh
/// triangle for every ray, the same slots in the same order for every box. Every fixture runs in each layout: a
/// welding build, a build that keeps each triangle's corners as its own, and that build compacted afterwards.
/// </summary>
public class TriangleBvhEquivalenceTests
{
    private static readonly string[] FixtureNames = ["grid", "flat and far out", "dug chunk", "degenerate", "wide"];

    public static TheoryData<string> Fixtures => [.. FixtureNames];

    public enum Layout { Welded, Unwelded, Compacted }

    public static TheoryData<string, Layout> FixturesInEveryLayout
    {
        get
        {
            var data = new TheoryData<string, Layout>();
            foreach (string name in FixtureNames)
            {
                foreach (Layout layout in Enum.GetValues<Layout>()) data.Add(name, layout);
            }
            return data;
        }
    }

    /// <summary>A mesh as the hierarchy is handed it: 16-bit indices, or 32-bit ones when <c>Wide</c> is set.</summary>
    private sealed record Fixture(Vector3[] Vertices, ushort[] Short, int[] Wide)
    {
        public int TriangleCount => (Short.Length > 0 ? Short.Length : Wide.Length) / 3;

        public int Index(int i) => Short.Length > 0 ? Short[i] : Wide[i];

        public void Build(TriangleBvh bvh, bool weld = true)
        {
            if (Short.Length > 0) bvh.Build(Vertices, Short, weld);
            else bvh.Build(Vertices, Wide, weld);
        }

        public void Build(TriangleBvh bvh, Layout layout)
        {
            Build(bvh, layout == Layout.Welded);
            if (layout == Layout.Compacted) bvh.Compact();
        }

        public void Build(LeafCopyTriangleBvh bvh)
        {
            if (Short.Length > 0) bvh.Build(Vertices, Short);
            else bvh.Build(Vertices, Wide);
        }

        /// <summary>The corners of mesh triangle <paramref name="t"/>, or false when an index is out of range.</summary>
        public bool Corners(int t, out Vector3 a, out Vector3 b, out Vector3 c)
        {
            a = b = c = default;
            int ia = Index(3 * t), ib = Index(3 * t + 1), ic = Index(3 * t + 2);
            if ((uint)ia >= (uint)Vertices.Length || (uint)ib >= (uint)Vertices.Length || (uint)ic >= (uint)Vertices.Length) return false;
            a = Vertices[ia];
            b = Vertices[ib];
            c = Vertices[ic];
            return true;
        }
    }

    private static Fixture Make(string name) => name switch
    {
        "grid" => Grid(),
        "flat and far out" => FlatFarOut(),
        "dug chunk" => DugChunk(),
        "degenerate" => Degenerate(),
        _ => Wide(),
    };

    /// <summary>An indexed grid: every position shared by 4 to 8 triangles through the index list.</summary>
    private static Fixture Grid()
    {
        var (v, t) = GeometryFixtures.BumpyGrid(24, 0.5f, 3f, -2f, 1f);
        return new Fixture(v, t, []);
    }

    /// <summary>A flat grid thousands of metres from the origin: a hierarchy no thicker than its rounding margins.</summary>
    private static Fixture FlatFarOut() =>
        new(GridMesh.Vertices(16, 0.37f, null, 5000.25f, -3000.5f), GridMesh.Triangles(16, alternateDiagonals: true), []);

    /// <summary>A bowl dug into a grid, three vertices of its own per triangle (as marching cubes leaves a chunk).</summary>
    private static Fixture DugChunk()
    {
        const int n = 20;
        static Vector3 At(int i, int j)
        {
            float x = i * 0.5f, z = j * 0.5f, r2 = ((x - 5f) * (x - 5f)) + ((z - 5f) * (z - 5f));
            return new Vector3(x, 0.3f * MathF.Sin(x) - 3f * MathF.Max(0f, 1f - r2 / 16f), z);
        }

        var v = new List<Vector3>();
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                Vector3 a = At(i, j), b = At(i + 1, j), c = At(i, j + 1), d = At(i + 1, j + 1);
                v.AddRange([a, c, d, a, d, b]);
                // a vertical wall along some cells: triangles standing on the same positions
                if (i == 7) v.AddRange([b, d, d with { Y = d.Y + 1f }, b, d with { Y = d.Y + 1f }, b with { Y = b.Y + 1f }]);
            }
        }
        var t = new ushort[v.Count];
        for (int k = 0; k < t.Length; k++) t[k] = (ushort)k;
        return new Fixture([.. v], t, []);
    }

    /// <summary>
    /// A small grid with triangles that collapse to a segment or a point, an exact duplicate, corners at +0 and −0
    /// (different bits, the same place) and indices past the vertex list, which the build skips.
    /// </summary>
    private static Fixture Degenerate()
    {
        var (gv, gt) = GeometryFixtures.BumpyGrid(6, 1f, -3f, -3f, 0f);
        var v = new List<Vector3>(gv);
        var t = new List<ushort>(gt);
        int p = v.Count;
        v.AddRange([new Vector3(0f, 0f, 0f), new Vector3(-0f, 0f, -0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0.5f)]);
        ushort P(int k) => (ushort)(p + k);
        t.AddRange([P(0), P(2), P(3)]);            // a triangle at +0
        t.AddRange([P(1), P(3), P(2)]);            // the same place at −0
        t.AddRange([P(2), P(3), P(4)]);            // a segment: three collinear points
        t.AddRange([P(4), P(4), P(4)]);            // a point
        t.AddRange([P(0), P(0), P(2)]);            // two equal corners
        t.AddRange([P(0), P(2), P(3)]);            // an exact duplicate of the first
        t.AddRange([P(0), (ushort)v.Count, P(2)]); // out of range: skipped
        t.AddRange([ushort.MaxValue, P(1), P(2)]);
        t.AddRange([gt[0], gt[1], gt[2]]);         // a grid triangle listed twice
        return new Fixture([.. v], [.. t], []);
    }

    /// <summary>A soup of small triangles with more distinct positions than 16 bits index, and negative and too-large 32-bit indices.</summary>
    private static Fixture Wide()
    {
        var rng = new Random(77);
        const int n = 23000;
        var v = new Vector3[3 * n];
        var t = new int[3 * n + 6];
        for (int i = 0; i < n; i++)
        {
            Vector3 c = new(rng.NextSingle() * 30f, rng.NextSingle() * 6f, rng.NextSingle() * 30f);
            for (int k = 0; k < 3; k++)
            {
                v[3 * i + k] = c + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
                t[3 * i + k] = 3 * i + k;
            }
        }
        t[3 * n] = -1; t[3 * n + 1] = 0; t[3 * n + 2] = 1;
        t[3 * n + 3] = 0; t[3 * n + 4] = 1; t[3 * n + 5] = v.Length;
        return new Fixture(v, [], t);
    }

    /// <summary>Rays of every kind the fixture's bounds suggest: random, vertical through every vertex, and grazing along an axis.</summary>
    private static List<(WatertightRay Ray, float MaxT)> Rays(Fixture f)
    {
        var rng = new Random(5);
        Box3 b = Box3.Empty;
        foreach (Vector3 p in f.Vertices) b.Encapsulate(p);
        Vector3 size = b.Max - b.Min;
        var rays = new List<(WatertightRay, float)>();
        for (int i = 0; i < 300; i++)
        {
            Vector3 o = b.Min - (0.2f * size) + (new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 1.4f * size);
            Vector3 d = new(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            float tolerance = i % 3 == 0 ? 1e-4f : 0f;
            rays.Add((new WatertightRay(o, d, tolerance), (0.3f + (0.3f * (i % 5))) * size.Length()));
        }
        int step = Math.Max(1, f.Vertices.Length / 400);
        for (int i = 0; i < f.Vertices.Length; i += step)
        {
            Vector3 p = f.Vertices[i];
            rays.Add((new WatertightRay(p with { Y = b.Max.Y + 1f }, -Vector3.UnitY), size.Y + 2f));
            rays.Add((new WatertightRay(p with { Y = b.Min.Y - 1f }, Vector3.UnitY * 2f), size.Y + 2f));
            rays.Add((new WatertightRay(p with { X = b.Min.X - 1f }, Vector3.UnitX), size.X + 2f));
        }
        return rays;
    }

    private static List<Box3> Boxes(Fixture f)
    {
        var rng = new Random(9);
        Box3 b = Box3.Empty;
        foreach (Vector3 p in f.Vertices) b.Encapsulate(p);
        Vector3 size = b.Max - b.Min;
        var boxes = new List<Box3>();
        for (int i = 0; i < 200; i++)
        {
            Vector3 c = b.Min + (new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * size);
            Vector3 e = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * (i % 4 == 0 ? 0.3f : 0.05f) * size;
            boxes.Add(new Box3(c - e, c + e));
        }
        boxes.Add(new Box3(b.Min, b.Max));
        int step = Math.Max(1, f.Vertices.Length / 100);
        for (int i = 0; i < f.Vertices.Length; i += step) boxes.Add(new Box3(f.Vertices[i], f.Vertices[i])); // a point box on a vertex
        return boxes;
    }

    [Theory]
    [MemberData(nameof(FixturesInEveryLayout))]
    public void Rays_and_boxes_find_what_the_leaf_copy_layout_found(string name, Layout layout)
    {
        Fixture f = Make(name);
        var bvh = new TriangleBvh();
        var reference = new LeafCopyTriangleBvh();
        f.Build(bvh, layout);
        f.Build(reference);
        Assert.Equal(reference.TriangleCount, bvh.TriangleCount);
        Assert.Equal(reference.Bounds.Min, bvh.Bounds.Min);
        Assert.Equal(reference.Bounds.Max, bvh.Bounds.Max);
        for (int s = 0; s < bvh.TriangleCount; s++)
        {
            bvh.GetTriangle(s, out Vector3 a, out Vector3 b, out Vector3 c);
            reference.GetTriangle(s, out Vector3 ra, out Vector3 rb, out Vector3 rc);
            Assert.Equal(reference.OriginalIndex(s), bvh.OriginalIndex(s));
            Assert.True(SameBits(a, ra) && SameBits(b, rb) && SameBits(c, rc), $"slot {s} corners");
        }
        int hits = 0;
        foreach (var (ray, maxT) in Rays(f))
        {
            int slot = bvh.Raycast(ray, maxT, out float t);
            int expected = reference.Raycast(ray, maxT, out float rt);
            Assert.Equal(expected, slot);
            Assert.Equal(BitConverter.SingleToUInt32Bits(rt), BitConverter.SingleToUInt32Bits(t));
            if (slot >= 0) hits++;
        }
        Assert.True(hits > 50, $"only {hits} rays hit");
        var found = new List<int>();
        var expectedSlots = new List<int>();
        foreach (Box3 box in Boxes(f))
        {
            found.Clear();
            expectedSlots.Clear();
            bvh.Query(box, found);
            reference.Query(box, expectedSlots);
            Assert.Equal(expectedSlots, found);
        }
    }

    [Theory]
    [MemberData(nameof(FixturesInEveryLayout))]
    public void Rays_and_boxes_find_what_a_pass_over_every_triangle_finds(string name, Layout layout)
    {
        Fixture f = Make(name);
        var bvh = new TriangleBvh();
        f.Build(bvh, layout);
        int kept = 0;
        for (int t = 0; t < f.TriangleCount; t++) if (f.Corners(t, out _, out _, out _)) kept++;
        Assert.Equal(kept, bvh.TriangleCount);

        foreach (var (ray, maxT) in Rays(f))
        {
            // Every triangle tested on its own: the nearest distance, and whether any hit lies in range.
            float nearest = float.PositiveInfinity;
            for (int t = 0; t < f.TriangleCount; t++)
            {
                if (f.Corners(t, out Vector3 a, out Vector3 b, out Vector3 c) && ray.Intersect(a, b, c, maxT, out float th))
                {
                    nearest = MathF.Min(nearest, th);
                }
            }
            int slot = bvh.Raycast(ray, maxT, out float tHit);
            Assert.Equal(float.IsFinite(nearest), slot >= 0);
            if (slot < 0) continue;
            // Where triangles meet at the hit, each computes the distance in its own rounding, and the range test
            // (t·det against tMax·det) lets one a float step further in after another: any of them may win.
            Assert.InRange(tHit, nearest, nearest + (1e-5f * (1f + nearest)));
            // The slot names a mesh triangle that the ray hits at exactly that distance.
            Assert.True(f.Corners(bvh.OriginalIndex(slot), out Vector3 ha, out Vector3 hb, out Vector3 hc));
            Assert.True(ray.Intersect(ha, hb, hc, maxT, out float own));
            Assert.Equal(tHit, own);
        }

        var found = new List<int>();
        var originals = new List<int>();
        var expected = new List<int>();
        foreach (Box3 box in Boxes(f))
        {
            expected.Clear();
            for (int t = 0; t < f.TriangleCount; t++)
            {
                if (f.Corners(t, out Vector3 a, out Vector3 b, out Vector3 c) &&
                    new Box3(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c))).Overlaps(box))
                {
                    expected.Add(t);
                }
            }
            found.Clear();
            bvh.Query(box, found);
            originals.Clear();
            foreach (int s in found) originals.Add(bvh.OriginalIndex(s));
            originals.Sort();
            Assert.Equal(expected, originals);
        }
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_compacted_build_keeps_the_positions_and_corners_a_welding_build_keeps(string name)
    {
        Fixture f = Make(name);
        var welded = new TriangleBvh();
        var compacted = new TriangleBvh();
        f.Build(welded);
        // A welding build of another mesh first, so the compaction starts from arrays of other sizes and a used table.
        Make(name == "grid" ? "dug chunk" : "grid").Build(compacted);
        f.Build(compacted, weld: false);
        Assert.False(compacted.IsCompact);
        long loose = compacted.RetainedBytes;
        compacted.Compact();
        Assert.True(compacted.IsCompact);

        Assert.Equal(welded.HasWideCorners, compacted.HasWideCorners);
        Assert.Equal(welded.KeptPositions.Length, compacted.KeptPositions.Length);
        for (int i = 0; i < welded.KeptPositions.Length; i++)
        {
            Assert.True(SameBits(welded.KeptPositions[i], compacted.KeptPositions[i]), $"position {i}");
        }
        for (int i = 0; i < 3 * welded.TriangleCount; i++) Assert.Equal(welded.Corner(i), compacted.Corner(i));
        // Where most corners repeat a position (all fixtures but the soup), the compaction hands memory back.
        if (2 * welded.KeptPositions.Length < 3 * welded.TriangleCount)
        {
            Assert.True(compacted.RetainedBytes < loose, $"{compacted.RetainedBytes} of {loose} bytes");
        }
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_build_without_welding_keeps_three_positions_per_leaf_slot_in_leaf_order(string name)
    {
        Fixture f = Make(name);
        var bvh = new TriangleBvh();
        f.Build(bvh, weld: false);
        int corners = 3 * bvh.TriangleCount;
        Assert.Equal(corners, bvh.KeptPositions.Length);
        Assert.Equal(corners > ushort.MaxValue + 1, bvh.HasWideCorners);
        for (int s = 0; s < bvh.TriangleCount; s++)
        {
            bvh.GetTriangle(s, out Vector3 a, out Vector3 b, out Vector3 c);
            Assert.True(SameBits(a, bvh.KeptPositions[3 * s]) && SameBits(b, bvh.KeptPositions[3 * s + 1]) && SameBits(c, bvh.KeptPositions[3 * s + 2]), $"slot {s}");
            for (int k = 0; k < 3; k++) Assert.Equal(3 * s + k, bvh.Corner(3 * s + k));
        }
        bvh.Compact();
        bvh.Compact(); // a second compaction leaves it as it is
        var welded = new TriangleBvh();
        f.Build(welded);
        Assert.Equal(welded.KeptPositions.Length, bvh.KeptPositions.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rebuild_of_a_same_or_smaller_mesh_allocates_nothing_once_warm(bool weld)
    {
        Fixture big = DugChunk(), grid = Grid(), wide = Wide();
        var bvh = new TriangleBvh();
        var other = new TriangleBvh();
        void Window()
        {
            wide.Build(bvh, weld);
            big.Build(bvh, weld);
            grid.Build(bvh, weld);
            bvh.Build(grid.Vertices, grid.Short.AsSpan(0, 300), weld);
            big.Build(other, weld);
            other.Build(big.Vertices, big.Short.AsSpan(0, 999), weld);
        }

        Window();
        Assert.Equal(0, ThreadAllocation.Quietest(Window));
    }

    [Fact]
    public void Rebuilds_each_compacted_afterwards_allocate_nothing_once_warm()
    {
        Fixture big = DugChunk(), grid = Grid(), wide = Wide();
        var bvh = new TriangleBvh();
        var other = new TriangleBvh();
        Fixture[] sequence = [wide, big, grid, big];
        void Window()
        {
            foreach (Fixture f in sequence)
            {
                f.Build(bvh, weld: false);
                bvh.Compact();
            }
            big.Build(other, weld: false);
            other.Compact();
            grid.Build(other, weld: false);
            other.Compact();
        }

        Window();
        Window();
        Assert.Equal(0, ThreadAllocation.Quietest(Window));
    }

    private static bool SameBits(Vector3 x, Vector3 y) =>
        BitConverter.SingleToUInt32Bits(x.X) == BitConverter.SingleToUInt32Bits(y.X) &&
        BitConverter.SingleToUInt32Bits(x.Y) == BitConverter.SingleToUInt32Bits(y.Y) &&
        BitConverter.SingleToUInt32Bits(x.Z) == BitConverter.SingleToUInt32Bits(y.Z);
}
