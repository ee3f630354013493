/*
 * Pins the behaviour of the integer triple Vector3i and its Vector3iComparer: rounding, ordering,
 * hashing, indexing, distances and the static direction tables. Expected values are mostly
 * literals, so a changed formula or a reordered table fails here instead of shifting results in
 * code that depends on it. The table tests build on each other: the six face directions come first
 * in one 26-entry table and last in the other, and IndexOfDirection must return positions in the
 * former. The dictionary test then uses hash and equality together through the comparer.
 */
using System.Numerics;
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class Vector3iTests
{
    /// <summary>
    /// Casting to int cuts the fraction off, so -2.7 becomes -2 where rounding down would give -3,
    /// and -0.5 becomes 0. The float, double and Vector3 constructors must agree on this.
    /// </summary>
    [Theory]
    [InlineData(-2.7f, 2.7f, -0.5f, -2, 2, 0)]
    [InlineData(2.9f, -2.9f, 0.999f, 2, -2, 0)]
    [InlineData(-0.0f, 31.99f, -31.99f, 0, 31, -31)]
    public void Float_constructors_truncate_toward_zero(float fx, float fy, float fz, int x, int y, int z)
    {
        var expected = new Vector3i(x, y, z);
        Assert.Equal(expected, new Vector3i(fx, fy, fz));
        Assert.Equal(expected, new Vector3i((double)fx, (double)fy, (double)fz));
        Assert.Equal(expected, new Vector3i(new Vector3(fx, fy, fz)));
    }

    /// <summary>
    /// With a divisor of 32 both -1 and 1 end up at 0, and -33 at -1. The quotient is therefore no
    /// floor: the cells from -31 to 31 all share result 0.
    /// </summary>
    [Theory]
    [InlineData(7, 0, -7, 2, 3, 0, -3)]
    [InlineData(-1, 1, -33, 32, 0, 0, -1)]
    [InlineData(64, -64, 5, -32, -2, 2, 0)]
    public void Division_truncates_toward_zero(int x, int y, int z, int n, int ex, int ey, int ez) =>
        Assert.Equal(new Vector3i(ex, ey, ez), new Vector3i(x, y, z) / n);

    /// <summary>
    /// The operators form a partial order. In the first row z ties at 3, which spoils a &lt; b but
    /// not a &lt;= b; in the fourth y is larger while x and z are smaller, so all four are false.
    /// Hence !(a &lt; b) does not imply a &gt;= b.
    /// </summary>
    public static TheoryData<Vector3i, Vector3i, bool, bool, bool, bool> Comparisons => new()
    {
        // a, b, a<b, a>b, a<=b, a>=b
        { new(1, 2, 3), new(2, 3, 3), false, false, true, false },
        { new(1, 2, 3), new(2, 3, 4), true, false, true, false },
        { new(2, 3, 4), new(1, 2, 3), false, true, false, true },
        { new(1, 5, 3), new(2, 3, 4), false, false, false, false },
        { new(1, 2, 3), new(1, 2, 3), false, false, true, true },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Comparisons_require_every_component(Vector3i a, Vector3i b, bool lt, bool gt, bool le, bool ge)
    {
        Assert.Equal(lt, a < b);
        Assert.Equal(gt, a > b);
        Assert.Equal(le, a <= b);
        Assert.Equal(ge, a >= b);
    }

    /// <summary>
    /// The values fit x ^ (y &lt;&lt; 2) ^ (z &gt;&gt; 2): (1, 2, 3) gives 1 ^ 8 ^ 0 = 9. The right
    /// shift keeps the sign, so z = -8 gives -2 and z = -1 stays -1.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 9)]
    [InlineData(0, 0, -8, -2)]
    [InlineData(0, 0, -1, -1)]
    [InlineData(-1, 0, 0, -1)]
    [InlineData(5, 1, 4, 5 ^ 4 ^ 1)]
    public void Hash_matches_the_comparer_and_the_formula(int x, int y, int z, int hash)
    {
        var v = new Vector3i(x, y, z);
        Assert.Equal(hash, v.GetHashCode());
        Assert.Equal(hash, new Vector3iComparer().GetHashCode(v));
    }

    [Theory]
    [InlineData(1, -2, 3, "Vector3i(1 -2 3)")]
    [InlineData(0, 0, 0, "Vector3i(0 0 0)")]
    [InlineData(-2147483648, 2147483647, 10, "Vector3i(-2147483648 2147483647 10)")]
    public void To_string_uses_spaces_and_plain_decimal(int x, int y, int z, string text) =>
        Assert.Equal(text, new Vector3i(x, y, z).ToString());

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Indexer_rejects_other_indices_for_read_and_write_without_changes(int index)
    {
        var v = new Vector3i(1, 2, 3);
        var read = Assert.Throws<ArgumentOutOfRangeException>(() => v[index]);
        // Message gets a suffix when an ArgumentOutOfRangeException carries a parameter name, so
        // this exact match also demands that none is passed.
        Assert.Equal($"There is no value at {index} index.", read.Message);
        var write = Assert.Throws<ArgumentOutOfRangeException>(() => v[index] = 9);
        Assert.Equal($"There is no value at {index} index.", write.Message);
        // The lambdas capture the variable v itself, not a copy, so a partial write by the
        // rejected setter would show here.
        Assert.Equal(new Vector3i(1, 2, 3), v);
    }

    [Fact]
    public void Indexer_reads_and_writes_each_component()
    {
        var v = new Vector3i(1, 2, 3);
        Assert.Equal((1, 2, 3), (v[0], v[1], v[2]));
        v[0] = 7;
        v[1] = 8;
        v[2] = 9;
        Assert.Equal(new Vector3i(7, 8, 9), v);
    }

    [Fact]
    public void Direction_tables_hold_their_entries_in_order()
    {
        Assert.Equal([Vector3i.left, Vector3i.right, Vector3i.back, Vector3i.forward, Vector3i.down, Vector3i.up], Vector3i.directions);
        Assert.Equal(26, Vector3i.allDirections.Length);
        Assert.Equal(26, Vector3i.allDirectionsOrdered.Length);
        // Putting the six faces first lets an index below 6 mean the same direction in both
        // tables.
        Assert.Equal(Vector3i.directions, Vector3i.allDirections[..6]);

        // Every offset of the 3×3×3 block but the centre appears exactly once in both 26-tables.
        var seen = new HashSet<Vector3i>(Vector3i.allDirections, new Vector3iComparer());
        Assert.Equal(26, seen.Count);
        Assert.DoesNotContain(Vector3i.zero, seen);
        // SetEquals ignores duplicates, but with a length of 26 and 26 distinct members the
        // ordered table has no room for one.
        Assert.True(seen.SetEquals(Vector3i.allDirectionsOrdered));

        // Corners first, then edges, then faces.
        int[] nonZero = Vector3i.allDirectionsOrdered.Select(d => Math.Abs(d.x) + Math.Abs(d.y) + Math.Abs(d.z)).ToArray();
        // The sum of absolute components tells the kinds apart: 3 for the 8 corners, 2 for the 12
        // edges, 1 for the 6 faces. The faces therefore start at 8 + 12 = 20.
        Assert.Equal(Enumerable.Repeat(3, 8).Concat(Enumerable.Repeat(2, 12)).Concat(Enumerable.Repeat(1, 6)), nonZero);
        Assert.Equal(Vector3i.directions, Vector3i.allDirectionsOrdered[20..]);

        Assert.All(Vector3i.planeDirections, d => Assert.Equal(0, d.y));
        Assert.Equal(Vector3i.planeDirectionsStraight, Vector3i.planeDirections[..4]);
        // These are left, right, back and forward, each lowered by one in y, in the same order as
        // in directions.
        Assert.Equal([new(-1, -1, 0), new(1, -1, 0), new(0, -1, -1), new Vector3i(0, -1, 1)], Vector3i.planeDirectionsStraightDown);
    }

    [Fact]
    public void Constants_name_their_direction()
    {
        Assert.Equal(new Vector3i(1, 0, 1), Vector3i.forward_right);
        Assert.Equal(new Vector3i(-1, -1, 1), Vector3i.forward_left_down);
        Assert.Equal(new Vector3i(1, 1, -1), Vector3i.back_right_up);
        Assert.Equal(new Vector3i(0, -1, -1), Vector3i.back_down);
        Assert.Equal(new Vector3i(-1, 1, 0), Vector3i.up_left);
        Assert.Equal(new Vector3i(2, 2, 2), Vector3i.two);
    }

    [Fact]
    public void Index_of_direction_returns_the_position_in_all_directions()
    {
        Assert.Equal(5, Vector3i.IndexOfDirection(Vector3i.up));
        Assert.Equal(25, Vector3i.IndexOfDirection(Vector3i.back_left_down));
        // Neither the zero offset nor (2, 2, 2) is in the table, and -1 reports that, so a caller
        // must test the result before using it as an index.
        Assert.Equal(-1, Vector3i.IndexOfDirection(Vector3i.zero));
        Assert.Equal(-1, Vector3i.IndexOfDirection(Vector3i.two));
        for (int i = 0; i < 26; i++)
        {
            Assert.Equal(i, Vector3i.IndexOfDirection(Vector3i.allDirections[i]));
        }
    }

    /// <summary>
    /// Diagonal steps count, and so does a position compared with itself. From (5, -3, 2) to (5,
    /// -1, 2) y moves by 2, which is already too far.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, true)]
    [InlineData(0, 0, 0, 2, 0, 0, false)]
    [InlineData(0, 0, 0, -1, 1, -1, true)]
    [InlineData(5, -3, 2, 4, -2, 1, true)]
    [InlineData(5, -3, 2, 5, -1, 2, false)]
    public void Are_neighbours_allows_one_step_per_component(int ax, int ay, int az, int bx, int by, int bz, bool expected) =>
        Assert.Equal(expected, Vector3i.AreNeighbours(new(ax, ay, az), new(bx, by, bz)));

    [Fact]
    public void Distances_use_integer_squares()
    {
        var a = new Vector3i(1, 2, 3);
        var b = new Vector3i(4, -2, 3);
        // The difference is (3, -4, 0), so 9 + 16 = 25; the flat variant leaves out y and keeps 9.
        Assert.Equal(25, Vector3i.DistanceSquared(a, b));
        Assert.Equal(25, a.DistanceSquared(b));
        Assert.Equal(9, Vector3i.FlatDistanceSquared(a, b));
        Assert.Equal(9, a.FlatDistanceSquared(b));
        Assert.Equal(5f, Vector3i.Distance(a, b));
        Assert.Equal(5f, a.Distance(b));
        Assert.Equal(14f, a.MagnitudeSquared);
        // The result is the plain difference, here (3, -4, 0), neither normalised nor clamped to a
        // single step.
        Assert.Equal(b - a, Vector3i.GetNeighbourDirection(a, b));
    }

    /// <summary>
    /// The radius is the largest allowed distance per axis, border included: around (1, 1, 1) with
    /// radius 2 the range is -1 to 3. Radius 0 leaves just the centre, so (0, 0, 0) is outside.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 2, true)]
    [InlineData(3, 3, 4, 2, false)]
    [InlineData(-1, 1, 0, 2, true)]
    [InlineData(0, 0, 0, 0, false)]
    public void Is_in_cube_area_is_inclusive(int x, int y, int z, int radius, bool expected) =>
        Assert.Equal(expected, new Vector3i(x, y, z).IsInCubeArea(new Vector3i(1, 1, 1), radius));

    [Fact]
    public void Arithmetic_is_component_wise()
    {
        var a = new Vector3i(1, -2, 3);
        var b = new Vector3i(4, 5, -6);
        Assert.Equal(new Vector3i(5, 3, -3), a + b);
        Assert.Equal(new Vector3i(-3, -7, 9), a - b);
        Assert.Equal(new Vector3i(-1, 2, -3), -a);
        Assert.Equal(new Vector3i(3, -6, 9), a * 3);
        Assert.Equal(new Vector3i(3, -6, 9), 3 * a);
        // An int factor keeps the result a Vector3i, while a float factor yields a Vector3 and so
        // preserves the halves.
        Assert.Equal(new Vector3(0.5f, -1f, 1.5f), a * 0.5f);
        Assert.Equal(new Vector3(0.5f, -1f, 1.5f), 0.5f * a);
        Vector3 f = a;
        Assert.Equal(new Vector3(1, -2, 3), f);
    }

    [Fact]
    public void Equality_needs_same_type_and_components()
    {
        var a = new Vector3i(1, 2, 3);
        Assert.True(a.Equals((object)new Vector3i(1, 2, 3)));
        Assert.False(a.Equals((object)new Vector3i(1, 2, 4)));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals((object)new Vector2i(1, 2)));
        Assert.True(a == new Vector3i(1, 2, 3));
        Assert.True(a != new Vector3i(0, 2, 3));
        var comparer = new Vector3iComparer();
        Assert.True(comparer.Equals(a, new Vector3i(1, 2, 3)));
        Assert.False(comparer.Equals(a, new Vector3i(1, 3, 2)));
    }

    [Fact]
    public void Chunk_map_keyed_by_comparer_finds_equal_positions()
    {
        var map = new Dictionary<Vector3i, int>(new Vector3iComparer());
        for (int x = -3; x <= 3; x++)
        {
            for (int y = -3; y <= 3; y++)
            {
                for (int z = -3; z <= 3; z++)
                {
                    // By the hash formula above, z from 0 to 3 gives equal hashes for the same x
                    // and y, so finding all 343 entries depends on the comparer's Equals as well.
                    // The stored number encodes the position: -100 - 20 - 3 = -123.
                    map[new Vector3i(x, y, z)] = x * 100 + y * 10 + z;
                }
            }
        }

        Assert.Equal(343, map.Count);
        Assert.Equal(-123, map[new Vector3i(-1, -2, -3)]);
    }

    /// <summary>
    /// Three 4-byte ints without padding make 12 bytes; an added field would break code that relies
    /// on this size.
    /// </summary>
    [Fact]
    public void Layout_is_three_packed_ints() =>
        Assert.Equal(12, System.Runtime.CompilerServices.Unsafe.SizeOf<Vector3i>());
}
