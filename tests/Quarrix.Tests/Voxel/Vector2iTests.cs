/*
 * Checks the integer pair Vector2i and its Vector2iComparer against literal values worked out by
 * hand, from text and hash to arithmetic, distance and equality.
 */
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class Vector2iTests
{
    [Theory]
    [InlineData(4, 5, "Vector2i(4 5)")]
    [InlineData(-4, 0, "Vector2i(-4 0)")]
    public void To_string_uses_A_space(int x, int y, string text) => Assert.Equal(text, new Vector2i(x, y).ToString());

    /// <summary>
    /// The expected hashes fit x ^ (y &lt;&lt; 2): (1, 2) gives 1 ^ 8 = 9 and (0, -1) gives -4.
    /// Struct and comparer must agree on them.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 9)]
    [InlineData(0, -1, -4)]
    [InlineData(-8, 0, -8)]
    public void Hash_matches_the_comparer_and_the_formula(int x, int y, int hash)
    {
        Assert.Equal(hash, new Vector2i(x, y).GetHashCode());
        Assert.Equal(hash, new Vector2iComparer().GetHashCode(new Vector2i(x, y)));
    }

    [Fact]
    public void Arithmetic_and_equality_are_component_wise()
    {
        var a = new Vector2i(7, -7);
        var b = new Vector2i(2, 3);
        Assert.Equal(new Vector2i(9, -4), a + b);
        Assert.Equal(new Vector2i(5, -10), a - b);
        Assert.Equal(new Vector2i(-7, 7), -a);
        Assert.Equal(new Vector2i(14, -14), a * 2);
        Assert.Equal(new Vector2i(14, -14), 2 * a);
        // Integer division drops the fraction toward zero, so -7 / 2 is -3 where rounding down
        // would give -4.
        Assert.Equal(new Vector2i(3, -3), a / 2);
        // a - b is (5, -10), hence 25 + 100 = 125.
        Assert.Equal(125, Vector2i.DistanceSquared(a, b));
        Assert.Equal(125, a.DistanceSquared(b));
        Assert.True(a == new Vector2i(7, -7));
        Assert.True(a != b);
        Assert.False(a.Equals(null));
        Assert.False(a.Equals((object)new Vector3i(7, -7, 0)));
        Assert.True(new Vector2iComparer().Equals(a, new Vector2i(7, -7)));
        Assert.Equal(new Vector2i(1, 1), Vector2i.one);
        Assert.Equal(new Vector2i(0, 0), Vector2i.zero);
    }
}
