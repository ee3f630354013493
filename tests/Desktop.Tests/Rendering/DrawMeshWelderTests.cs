using System.Numerics;

namespace Prospector.Desktop.Tests.Rendering;

/// <summary>Welding a triangle soup for drawing, and the skirts hung from its open edges on the chunk's faces.</summary>
public class DrawMeshWelderTests
{
    /// <summary>
    /// A height field of <paramref name="cells"/> × <paramref name="cells"/> unit cells over x, z ∈ [0, cells] as a
    /// soup: every triangle has its own three vertices, as marching cubes writes them, with heights that round
    /// differently in the last bits depending on the copy (<paramref name="jitter"/>).
    /// </summary>
    private static (Vector3[] Positions, Vector3[] Normals, byte[] Colors, ushort[] Indices) Soup(int cells, float jitter = 0f)
    {
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        float H(int x, int z) => 2f + 0.25f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.4f);
        void Add(int x, int z, int copy) =>
            positions.Add(new Vector3(x, H(x, z) + (copy % 2 == 0 ? jitter : -jitter), z));
        int copies = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Two triangles, wound counter-clockwise seen from above.
                foreach ((int, int)[] tri in new[] { new[] { (x, z), (x, z + 1), (x + 1, z) }, new[] { (x + 1, z), (x, z + 1), (x + 1, z + 1) } })
                    foreach ((int vx, int vz) in tri)
                    {
                        indices.Add((ushort)positions.Count);
                        Add(vx, vz, copies++);
                    }
            }
        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Count).ToArray();
        var colors = new byte[positions.Count * 4];
        for (int i = 0; i < positions.Count; i++) colors[i * 4] = (byte)(positions[i].X * 10);
        return (positions.ToArray(), normals, colors, indices.ToArray());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2e-6f)] // copies of one edge interpolated from its two ends agree only up to rounding
    public void A_soup_welds_to_one_vertex_per_position_keeping_every_triangle(float jitter)
    {
        var (p, n, c, idx) = Soup(8, jitter);
        var welder = new DrawMeshWelder();
        welder.Weld(p, n, c, default, idx);

        Assert.Equal(9 * 9, welder.VertexCount);
        Assert.Equal(idx.Length, welder.IndexCount);
        // Same triangles, corner for corner, at the same places with the same attributes.
        for (int i = 0; i < idx.Length; i++)
        {
            Vector3 expected = p[idx[i]], got = welder.Positions[welder.Indices[i]];
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"corner {i}: {got} instead of {expected}");
            Assert.Equal(c[idx[i] * 4], welder.Colors[welder.Indices[i] * 4]);
        }
        Assert.True(welder.Uvs.IsEmpty);
    }

    [Fact]
    public void Vertices_apart_by_more_than_the_tolerance_stay_apart_and_triangles_made_degenerate_are_dropped()
    {
        Vector3[] p =
        [
            new(0, 0, 0), new(1, 0, 0), new(0, 0, 1),           // a proper triangle
            new(0, 0, 0), new(1e-6f, 0, 0), new(0, 0, 1),       // two corners weld: degenerate, dropped
            new(0.01f, 0, 0), new(1, 0, 0), new(0, 0, 1),       // 0.01 apart: a vertex of its own
        ];
        ushort[] idx = [0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 1];       // a trailing partial triangle is ignored
        var welder = new DrawMeshWelder();
        welder.Weld(p, Enumerable.Repeat(Vector3.UnitY, p.Length).ToArray(), default, default, idx);

        Assert.Equal(4, welder.VertexCount);
        Assert.Equal(6, welder.IndexCount);
        Assert.True(welder.Colors.IsEmpty);
    }

    [Fact]
    public void Indices_past_the_vertices_drop_their_triangle_instead_of_reading_out_of_bounds()
    {
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)];
        var welder = new DrawMeshWelder();
        welder.Weld(p, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], default, default, [0, 1, 2, 0, 1, 7]);
        Assert.Equal(3, welder.IndexCount);
    }

    public static TheoryData<Vector3, Vector3, int> SkirtBoxes => new()
    {
        // The soup spans x, z ∈ [0, 8]: all four side faces hold its 4 × 8 outer edges.
        { Vector3.Zero, new Vector3(8f, 10f, 8f), 32 },
        // A box whose +x and +z faces lie beyond the mesh: only the edges on x = 0 and z = 0.
        { Vector3.Zero, new Vector3(16f, 10f, 16f), 16 },
        // The soup floats inside the box: its open edges are the rim of a dug region, not a chunk border.
        { new Vector3(-1f, -1f, -1f), new Vector3(9f, 10f, 9f), 0 },
    };

    [Theory]
    [MemberData(nameof(SkirtBoxes))]
    public void Skirts_hang_only_from_open_edges_in_the_chunks_faces_into_the_solid_seen_from_both_sides(Vector3 min, Vector3 max, int skirtedEdges)
    {
        var (p, n, c, idx) = Soup(8);
        var welder = new DrawMeshWelder();
        welder.Weld(p, n, c, default, idx);
        int surfaceVertices = welder.VertexCount, surfaceIndices = welder.IndexCount;
        Assert.True(welder.AddBorderSkirts(min, max, depth: 1.5f));

        Assert.Equal(skirtedEdges * 4, welder.SkirtTriangleCount);
        Assert.Equal(surfaceVertices + skirtedEdges * 2, welder.VertexCount);
        Assert.Equal(surfaceIndices + skirtedEdges * 12, welder.IndexCount);
        for (int v = surfaceVertices; v < welder.VertexCount; v++)
        {
            Vector3 s = welder.Positions[v];
            // Straight down (against the up normals), still in the face it hangs from.
            bool onFace = MathF.Abs(s.X - min.X) < 1e-4f || MathF.Abs(s.X - max.X) < 1e-4f || MathF.Abs(s.Z - min.Z) < 1e-4f || MathF.Abs(s.Z - max.Z) < 1e-4f;
            Assert.True(onFace, $"skirt vertex {s} left the chunk's face");
            Assert.Contains(welder.Positions[..surfaceVertices].ToArray(), top => Vector3.Distance(top - new Vector3(0f, 1.5f, 0f), s) < 1e-4f);
        }
        // Each skirt quad comes in both windings.
        ReadOnlySpan<ushort> skirts = welder.Indices[surfaceIndices..];
        for (int q = 0; q < skirts.Length; q += 12)
        {
            Vector3 front = Normal(welder, skirts, q), back = Normal(welder, skirts, q + 6);
            Assert.True(Vector3.Dot(front, back) < -0.99f, "the two copies of a skirt face the same way");
        }
    }

    [Fact]
    public void Welding_reuses_its_buffers_so_A_later_smaller_mesh_carries_nothing_over()
    {
        var welder = new DrawMeshWelder();
        var big = Soup(12);
        welder.Weld(big.Positions, big.Normals, big.Colors, default, big.Indices);
        welder.AddBorderSkirts(Vector3.Zero, new Vector3(12f, 10f, 12f), 1f);
        var small = Soup(2);
        welder.Weld(small.Positions, small.Normals, small.Colors, default, small.Indices);
        Assert.Equal((9, 24, 0), (welder.VertexCount, welder.IndexCount, welder.SkirtTriangleCount));
    }

    private static Vector3 Normal(DrawMeshWelder w, ReadOnlySpan<ushort> tris, int at)
    {
        Vector3 a = w.Positions[tris[at]], b = w.Positions[tris[at + 1]], c = w.Positions[tris[at + 2]];
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }
}
