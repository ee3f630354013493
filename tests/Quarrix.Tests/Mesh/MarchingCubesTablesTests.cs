/*
 * Checks the marching cubes tables against a corner and edge numbering written out here. The edge
 * table is rebuilt from that numbering, and the triangle table is then checked against the edge
 * table, so the tests support one another. A few literal rows pin the values independently of
 * those derivations. The last test uses geometry to prove the winding of each triangle.
 */
using System.Numerics;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>Proves the compiled tables are the standard ones for our corner and edge numbering.</summary>
public class MarchingCubesTablesTests
{
    /// <summary>
    /// Entry k holds the two corners joined by edge k: 0 to 3 go round the y = 0 face, 4 to 7 round
    /// the y = 1 face, and 8 to 11 join the two.
    /// </summary>
    private static readonly (int First, int Second)[] Edges =
    [
        (0, 1), (1, 2), (2, 3), (3, 0), (4, 5), (5, 6), (6, 7), (7, 4), (0, 4), (1, 5), (2, 6), (3, 7),
    ];

    /// <summary>
    /// Three numbers per corner in x, y, z order; corner 6 starts at entry 18 and is (1, 1, 1).
    /// </summary>
    private static readonly int[] CornerOffsets =
    [
        0, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1, 0, 1, 0, 1, 1, 0, 1, 1, 1, 0, 1, 1,
    ];

    [Fact]
    public void Sizes_and_corners_match_the_numbering()
    {
        Assert.Equal(256, MarchingCubesTables.ConstEdgeTable.Length);
        // 256 corner patterns times 16 entries per row.
        Assert.Equal(4096, MarchingCubesTables.ConstTriTable.Length);
        var corners = MarchingCubesTables.ConstCorners;
        Assert.Equal(8, corners.Length);
        for (int k = 0; k < 8; k++)
        {
            Assert.Equal(new Vector3(CornerOffsets[3 * k], CornerOffsets[3 * k + 1], CornerOffsets[3 * k + 2]), corners[k]);
        }
    }

    [Fact]
    public void Edge_table_marks_exactly_the_edges_whose_corners_differ()
    {
        var table = MarchingCubesTables.ConstEdgeTable;
        for (int i = 0; i < 256; i++)
        {
            // Bit k is set when exactly one end of edge k is in the pattern. Pattern 1 contains
            // corner 0 alone, which touches edges 0, 3 and 8: 0x001 + 0x008 + 0x100 = 0x109.
            int expected = 0;
            for (int k = 0; k < 12; k++)
            {
                bool a = (i & (1 << Edges[k].First)) != 0;
                bool b = (i & (1 << Edges[k].Second)) != 0;
                if (a != b)
                {
                    expected |= 1 << k;
                }
            }
            Assert.True(expected == table[i], $"edge table entry {i}: 0x{table[i]:X3}, expected 0x{expected:X3}");
        }
    }

    [Theory]
    [InlineData(0, 0x000)]
    [InlineData(1, 0x109)]
    [InlineData(2, 0x203)]
    [InlineData(3, 0x30A)]
    [InlineData(15, 0xF00)]
    [InlineData(255, 0x000)]
    public void Edge_table_known_entries(int index, int expected)
    {
        Assert.Equal(expected, MarchingCubesTables.ConstEdgeTable[index]);
    }

    [Fact]
    public void Every_row_is_groups_of_three_ended_by_minus_one_using_exactly_its_marked_edges()
    {
        var tri = MarchingCubesTables.ConstTriTable;
        var edgeTable = MarchingCubesTables.ConstEdgeTable;
        int triangles = 0;
        for (int row = 0; row < 256; row++)
        {
            var entries = tri.Slice(16 * row, 16);
            int end = entries.IndexOf(-1);
            Assert.True(end >= 0, $"row {row} has no -1");
            // A row holds at most five triangles, 15 entries, which leaves room for the closing
            // -1.
            Assert.True(end % 3 == 0 && end <= 15, $"row {row} ends at {end}");
            for (int j = end; j < 16; j++)
            {
                Assert.Equal(-1, entries[j]);
            }
            int used = 0;
            for (int j = 0; j < end; j++)
            {
                Assert.InRange(entries[j], 0, 11);
                used |= 1 << entries[j];
            }
            // Equality works both ways: no triangle uses an unmarked edge, and no marked edge is
            // left without a triangle.
            Assert.True(used == edgeTable[row], $"row {row} uses edges 0x{used:X3}, table marks 0x{edgeTable[row]:X3}");
            triangles += end / 3;
        }
        // The total catches a triangle lost or repeated in a row whose other triangles still use
        // the same edges.
        Assert.Equal(820, triangles);
    }

    /// <summary>
    /// Rows 1 and 254 are complements: the same three edges, listed in opposite winding.
    /// </summary>
    public static TheoryData<int, int[]> KnownRows => new()
    {
        { 0, [] },
        { 1, [0, 8, 3] },
        { 2, [0, 1, 9] },
        { 3, [1, 8, 3, 9, 8, 1] },
        { 7, [2, 8, 3, 2, 10, 8, 10, 9, 8] },
        { 254, [0, 3, 8] },
        { 255, [] },
    };

    [Theory]
    [MemberData(nameof(KnownRows))]
    public void Triangle_table_known_rows(int row, int[] expected)
    {
        var entries = MarchingCubesTables.ConstTriTable.Slice(16 * row, 16);
        Assert.Equal(expected, entries[..entries.IndexOf(-1)].ToArray());
    }

    [Fact]
    public void Every_triangle_faces_from_the_inside_corners_to_the_outside_corners()
    {
        var tri = MarchingCubesTables.ConstTriTable;
        // Rows 0 and 255 have no corners that differ, hence no triangles to test.
        for (int row = 1; row < 255; row++)
        {
            for (int j = 16 * row; tri[j] != -1; j += 3)
            {
                // Edge midpoints stand for the crossing points, whose real place depends on voxel
                // values.
                Vector3 a = Midpoint(tri[j]), b = Midpoint(tri[j + 1]), c = Midpoint(tri[j + 2]);
                Vector3 normal = Vector3.Cross(b - a, c - a);
                float outward = 0;
                for (int v = 0; v < 3; v++)
                {
                    var (first, second) = Edges[tri[j + v]];
                    bool firstInside = (row & (1 << first)) != 0;
                    Vector3 inside = Corner(firstInside ? first : second);
                    Vector3 outside = Corner(firstInside ? second : first);
                    // Adds up how far the normal points along the three cut edges, from inside to
                    // outside. For row 1 the normal is (0.25, 0.25, 0.25) and the edges run along
                    // +x, +y and +z, giving 0.75.
                    outward += Vector3.Dot(normal, outside - inside);
                }
                Assert.True(outward > 0, $"row {row}, triangle at {j - 16 * row} faces inward");
            }
        }
    }

    private static Vector3 Corner(int k) => MarchingCubesTables.ConstCorners[k];

    private static Vector3 Midpoint(int edge) => (Corner(Edges[edge].First) + Corner(Edges[edge].Second)) * 0.5f;
}
