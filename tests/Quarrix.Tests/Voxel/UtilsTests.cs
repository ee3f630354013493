/*
 * Checks small maths helpers for vectors, tolerant comparison, interpolation and component-wise
 * minimum and maximum, plus colour comparison and the debug log. Many cases sit on limits or
 * degenerate input, such as zero vectors and points on one line. The log test is the one that
 * needs an engine.
 */
using System.Numerics;
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class UtilsTests
{
    /// <summary>
    /// A length of 1e-7 is treated as zero, and the zero vector gives zero instead of NaN, which
    /// would fail the comparison. (3, 0, 4) has length 5, hence 0.6 and 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1e-7f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(0f, -2f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Normalize_zeroes_tiny_vectors(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.True(Utils.Approximately(new Vector3(ex, ey, ez), Utils.Normalize(new Vector3(x, y, z))));

    /// <summary>
    /// The limit itself is excluded: 0.9e-5 counts as equal, 1e-5 does not.
    /// </summary>
    [Theory]
    [InlineData(1e-5f, false)]
    [InlineData(0.9e-5f, true)]
    [InlineData(-0.9e-5f, true)]
    [InlineData(0f, true)]
    public void Approximately_is_strict_per_component(float delta, bool expected)
    {
        var a = new Vector3(0f, 0f, 0f);
        Assert.Equal(expected, Utils.Approximately(a, new Vector3(delta, 0f, 0f)));
        Assert.Equal(expected, Utils.Approximately(a, new Vector3(0f, 0f, delta)));
    }

    [Fact]
    public void Cross_and_colinearity()
    {
        Assert.Equal(new Vector3(0, 0, 1), Utils.Cross(new Vector3(1, 0, 0), new Vector3(0, 1, 0)));
        Assert.Equal(Vector3.Cross(new Vector3(1, 2, 3), new Vector3(-4, 5, 0.5f)), Utils.Cross(new Vector3(1, 2, 3), new Vector3(-4, 5, 0.5f)));
        Assert.True(Utils.AreColinear(new Vector3(0, 0, 0), new Vector3(1, 1, 1), new Vector3(3, 3, 3)));
        Assert.False(Utils.AreColinear(new Vector3(0, 0, 0), new Vector3(1, 1, 1), new Vector3(3, 3, 3.1f)));
    }

    /// <summary>
    /// The first digit of f is x and the second y, so f10 is the corner at x = 1, y = 0. In the
    /// last row just y matters: 4 + 0.25 * 4 = 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 3f, 0.5f, 0.5f, 1.5f)]
    [InlineData(0f, 1f, 2f, 3f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 2f, 3f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 2f, 3f, 1f, 0f, 2f)]
    [InlineData(0f, 1f, 2f, 3f, 1f, 1f, 3f)]
    [InlineData(4f, 8f, 4f, 8f, 0.25f, 0.25f, 5f)]
    public void Bilinear_interpolate_hits_the_corners(float f00, float f01, float f10, float f11, float x, float y, float expected) =>
        Assert.Equal(expected, Utils.BilinearInterpolate(f00, f01, f10, f11, x, y), 6);

    [Fact]
    public void Triangle_interpolate_gives_barycentric_weights()
    {
        var a = new Vector2i(0, 0);
        var b = new Vector2i(4, 0);
        var c = new Vector2i(0, 4);
        Assert.Equal(new Vector3(1, 0, 0), Utils.TriangleInterpolate(a, b, c, a));
        Assert.Equal(new Vector3(0, 1, 0), Utils.TriangleInterpolate(a, b, c, b));
        // (1, 1) is a quarter of the way to b and a quarter to c, which leaves half for a.
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.25f), Utils.TriangleInterpolate(a, b, c, new Vector2i(1, 1)));
        // These corners lie on one line, so no weights exist; -1 in all three components marks
        // that.
        Assert.Equal(new Vector3(-1, -1, -1), Utils.TriangleInterpolate(a, new Vector2i(1, 1), new Vector2i(3, 3), new Vector2i(2, 0)));
    }

    [Fact]
    public void Min_and_max_are_component_wise()
    {
        // x comes from the second input and y from the first, so the result equals none of the
        // inputs.
        Assert.Equal(new Vector2i(-1, 0), Utils.Min(new Vector2i(3, 0), new Vector2i(-1, 5), new Vector2i(2, 2)));
        Assert.Equal(new Vector2i(3, 5), Utils.Max(new Vector2i(3, 0), new Vector2i(-1, 5), new Vector2i(2, 2)));
    }
}

public class UtilsColourAndLogTests
{
    /// <summary>
    /// The false rows change green, blue and alpha one at a time, so a comparison that skipped one
    /// of them would fail its row.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(0.9e-5f, 0f, 0f, 0f, true)]
    [InlineData(0f, 1e-5f, 0f, 0f, false)]
    [InlineData(0f, 0f, -2e-5f, 0f, false)]
    [InlineData(0f, 0f, 0f, 1e-5f, false)]
    public void Colours_compare_every_channel(float dr, float dg, float db, float da, bool expected)
    {
        var a = new Prospector.Platform.Color(0.2f, 0.4f, 0.6f, 0.8f);
        var b = new Prospector.Platform.Color(0.2f + dr, 0.4f + dg, 0.6f + db, 0.8f + da);
        Assert.Equal(expected, Utils.Approximately(a, b));
    }

    [Fact]
    public void Debug_log_writes_an_information_line()
    {
        var sink = new Prospector.Platform.CapturingLogSink();
        var engine = new Prospector.Platform.Engine(sink: sink);
        using (engine.Enter())
        {
            Utils.D.Log("chunk loaded");
            Utils.Profiler.BeginSample("x");
            Utils.Profiler.EndSample();
        }

        Assert.True(sink.Contains(Prospector.Platform.LogLevel.Info, "chunk loaded"));
        // The engine scope has ended here; the test passes as long as the call does not throw.
        Utils.D.Log("no engine: dropped without an error");
    }
}
