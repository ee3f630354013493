/*
 * Checks how TerrainController.Deform presses a bowl into a terrain's heightmap: its depth and
 * rim, the depth clamp, digs that must be refused, digging at a rate, and the restoring of the
 * heights when the controller is destroyed. A test builds a flat terrain through GameFixture, digs
 * inside f.Run and reads the normalised heights (0 to 1) back through DataOf. Tests without a dig
 * rate lower the centre by 0.3 per call, while those built on RateDigger use DigFor to advance a
 * frame before the dig, because there the depth depends on elapsed time.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

public sealed class TerrainControllerTests
{
    /// <summary>
    /// With 513 samples there are 512 intervals over 512 units, so one sample spans one unit and a
    /// world X or Z is also its sample index: 256 is sample 256.
    /// </summary>
    private static readonly Vector3 SquareSize = new(512f, 100f, 512f);

    private static TerrainData DataOf(TerrainController controller) => controller.oGTerrainl!.TerrainData;

    [Fact]
    public void A_dig_at_the_centre_Of513_samples_lowers_the_block_At231_with_its_centre_on_Sample256()
    {
        using var f = new GameFixture();
        TerrainController controller = f.AddDiggableTerrain(513, SquareSize, 0.5f);
        f.Run(() => controller.Deform(new Vector3(256f, 50f, 256f)));

        TerrainData data = DataOf(controller);
        Assert.Equal(0.2f, data.GetNormalisedHeight(256, 256), 5);
        // R = 12: one sample inside the rim is lowered a little, the rim and beyond not at all.
        Assert.True(data.GetNormalisedHeight(256 + 11, 256) < 0.5f);
        // Exact, without a tolerance: the rim and the samples beyond it must keep the start
        // height, not merely come close to it.
        Assert.Equal(0.5f, data.GetNormalisedHeight(256 + 12, 256));
        Assert.Equal(0.5f, data.GetNormalisedHeight(256, 256 - 12));
        // The block is 50 samples wide, so it starts at 256 − 25 = 231, and 230 is the first
        // sample outside it.
        Assert.Equal(0.5f, data.GetNormalisedHeight(231 - 1, 256));
        Assert.True(f.Log.Contains(LogLevel.Info, "Deforming"));
        Assert.True(f.Log.Contains(LogLevel.Info, "Width of heightMap:50"));
        Assert.True(f.Log.Contains(LogLevel.Info, "Height of heightMap:50"));
        Assert.Equal(513f, controller.heightMapWidth);
        Assert.Equal(513f, controller.heightMapHeight);
    }

    /// <summary>
    /// From a start of 1 the centre goes 0.7, 0.4, 0.1. A fourth step would reach −0.2, so the
    /// clamp at 1 − 0.9 = 0.1 holds it there, as it does after ten.
    /// </summary>
    [Theory]
    [InlineData(1, 0.7f)]
    [InlineData(2, 0.4f)]
    [InlineData(3, 0.1f)]
    [InlineData(4, 0.1f)]
    [InlineData(10, 0.1f)]
    public void Repeated_steps_deepen_by_three_tenths_until_the_clamp_holds_nine_tenths_below_the_start(int steps, float centre)
    {
        using var f = new GameFixture();
        TerrainController controller = f.AddDiggableTerrain(513, SquareSize, 1f);
        f.Run(() =>
        {
            for (int i = 0; i < steps; i++) controller.Deform(new Vector3(256f, 0f, 256f));
        });
        TerrainData data = DataOf(controller);
        Assert.Equal(centre, data.GetNormalisedHeight(256, 256), 4);
        // This sample is √(12² + 1²) ≈ 12.04 away, just past the radius of 12, so even ten digs
        // must leave it alone.
        Assert.Equal(1f, data.GetNormalisedHeight(256 + 12, 256 + 1));
        // Samples a grid that includes both edges (512 = 32 × 16). The lower bound gives way by
        // 1e-5 because 1 − 0.9 is not exact in floats.
        for (int z = 0; z < 513; z += 16)
            for (int x = 0; x < 513; x += 16)
                Assert.InRange(data.GetNormalisedHeight(x, z), 0.1f - 1e-5f, 1f);
    }

    [Fact]
    public void On_A_terrain_twice_as_long_along_X_the_block_has_half_the_columns()
    {
        using var f = new GameFixture();
        TerrainController controller = f.AddDiggableTerrain(129, new Vector3(256f, 10f, 128f), 0.5f);
        f.Run(() => controller.Deform(new Vector3(128f, 0f, 64f)));
        // Samples lie 2 units apart along X and 1 along Z. The logged width counts the 50 rows
        // along Z and the logged height the 25 columns along X, so the block still covers a square
        // of ground.
        Assert.True(f.Log.Contains(LogLevel.Info, "Width of heightMap:50"));
        Assert.True(f.Log.Contains(LogLevel.Info, "Height of heightMap:25"));
        // Block origin: x 64 − 12 = 52, z 64 − 25 = 39; the centre [25, 12] is sample (64, 64).
        Assert.Equal(0.2f, DataOf(controller).GetNormalisedHeight(64, 64), 5);
    }

    [Fact]
    public void Destroying_the_controller_restores_the_start_heights_exactly()
    {
        using var f = new GameFixture();
        TerrainController controller = f.AddDiggableTerrain(129, new Vector3(128f, 10f, 128f), 0.5f);
        TerrainData data = DataOf(controller);
        // Two uneven samples make the start heights differ from a flat 0.5, so a restore that only
        // levelled the ground would fail.
        data.SetHeights(3, 4, new float[,] { { 0.123f, 0.987f } });
        // The controller restores from originalHeights, so that has to be taken again after the
        // edit above. The separate copy below is the expected value, which the controller does not
        // hold.
        f.Run(() => controller.originalHeights = data.GetHeights(0, 0, 129, 129));
        float[,] start = data.GetHeights(0, 0, 129, 129)!;
        f.Run(() =>
        {
            for (int i = 0; i < 3; i++) controller.Deform(new Vector3(40f + i * 20f, 0f, 60f));
        });
        // Arrays are indexed [z, x] but GetNormalisedHeight takes (x, z), so both name the first
        // dig's centre. This proves there is something to restore.
        Assert.NotEqual(start[60, 40], data.GetNormalisedHeight(40, 60));

        SceneObject.DestroyImmediate(controller.SceneObject);
        Assert.Equal(start, data.GetHeights(0, 0, 129, 129));
    }

    [Fact]
    public void A_dig_whose_block_leaves_the_map_is_rejected_and_changes_nothing()
    {
        using var f = new GameFixture();
        TerrainController controller = f.AddDiggableTerrain(129, new Vector3(128f, 10f, 128f), 0.5f);
        // At one unit per sample the block would begin at 5 − 25 = −20, off the map. The whole dig
        // is refused rather than cut to the part that fits.
        f.Run(() => controller.Deform(new Vector3(5f, 0f, 64f)));
        Assert.True(f.Log.Contains(LogLevel.Info, "Deforming"));
        Assert.Equal(1, f.Log.Count(LogLevel.Error));
        Assert.All(Flatten(DataOf(controller).GetHeights(0, 0, 129, 129)!), h => Assert.Equal(0.5f, h));
    }

    [Fact]
    public void A_radius_too_small_for_A_bowl_is_logged_and_leaves_no_not_A_number()
    {
        using var f = new GameFixture();
        TerrainController controller = f.AddDiggableTerrain(129, new Vector3(128f, 10f, 128f), 0.5f);
        controller.damageRadius = 3f;
        f.Run(() => controller.Deform(new Vector3(64f, 0f, 64f)));
        Assert.Equal(1, f.Log.Count(LogLevel.Error));
        // A NaN is not equal to 0.5, so this also catches a division by a zero radius that spread
        // into the heights.
        Assert.All(Flatten(DataOf(controller).GetHeights(0, 0, 129, 129)!), h => Assert.Equal(0.5f, h));
    }

    /// <summary>
    /// Gives a pit 0.3 deep dug at 0.5 a second, so it is finished after 0.6 s of unbroken digging,
    /// going from 0.8 to 0.5 at the centre.
    /// </summary>
    private static TerrainController RateDigger(GameFixture f)
    {
        TerrainController controller = f.AddDiggableTerrain(129, new Vector3(128f, 10f, 128f), 0.8f);
        controller.damageRadius = 20f;
        controller.digRate = 0.5f;
        controller.pitDepth = 0.3f;
        return controller;
    }

    /// <summary>Steps frames of <paramref name="dt"/> for <paramref name="seconds"/>, digging once in each at <paramref name="at"/>.</summary>
    private static void DigFor(GameFixture f, TerrainController controller, Vector3 at, float dt, float seconds)
    {
        // Runs whole frames, so the time dug can pass the time asked for by up to a frame: 0.3 s
        // at 0.25 s a frame takes two frames, 0.5 s.
        for (float t = 0f; t < seconds; t += dt)
        {
            f.StepBy(dt);
            f.Run(() => controller.Deform(at));
        }
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 10f)]
    [InlineData(0.25f)]
    public void At_A_rate_one_dig_deepens_with_time_and_ends_as_the_same_bowl_at_any_frame_time(float dt)
    {
        using var f = new GameFixture();
        TerrainController controller = RateDigger(f);
        TerrainData data = DataOf(controller);
        var spot = new Vector3(64f, 0f, 64f);

        // 0.3 s at 0.5 a second: part of the pit, within one frame's share of it.
        DigFor(f, controller, spot, dt, 0.3f);
        // At 0.25 s a frame the two digs reach 0.25, inside the limit of 0.15 + 0.125 = 0.275.
        Assert.InRange(0.8f - data.GetNormalisedHeight(64, 64), 0.15f - 1e-4f, 0.15f + 0.5f * dt + 1e-4f);
        // Long past the pit's time: the bowl of depth 0.3 and radius 5 samples, then no deeper.
        DigFor(f, controller, spot, dt, 1.5f);
        Assert.Equal(0.5f, data.GetNormalisedHeight(64, 64), 4);
        // The bowl is a parabola: 3 samples out of 5 leaves 1 − 9/25 = 0.64 of the depth, 0.192,
        // so the height is 0.608. At 5 samples the share is zero.
        Assert.Equal(0.8f - 0.3f * (1f - 9f / 25f), data.GetNormalisedHeight(64 + 3, 64), 4);
        Assert.Equal(0.8f, data.GetNormalisedHeight(64, 64 + 5), 5);
    }

    [Fact]
    public void At_A_rate_A_pause_or_another_spot_begins_A_new_pit_and_the_clamp_still_holds()
    {
        using var f = new GameFixture();
        TerrainController controller = RateDigger(f);
        // The clamp counts down from the start height, so the floor is 0.8 − 0.7 = 0.1.
        controller.minHeightClamp = 0.7f;
        TerrainData data = DataOf(controller);
        var spot = new Vector3(64f, 0f, 64f);
        DigFor(f, controller, spot, 1f / 60f, 1f);
        Assert.Equal(0.5f, data.GetNormalisedHeight(64, 64), 4);

        // A frame without digging: the next dig at the same spot presses a second pit into the first.
        f.Step();
        DigFor(f, controller, spot, 1f / 60f, 1f);
        Assert.Equal(0.2f, data.GetNormalisedHeight(64, 64), 4);
        // Moving on by a sample: a new pit there at once, but never more than 0.7 below the start.
        DigFor(f, controller, spot + new Vector3(1f, 0f, 0f), 1f / 60f, 1f);
        // One sample off the new centre the third pit takes 0.3 × (1 − 1/25) = 0.288 from 0.2,
        // which would fall below zero without the clamp.
        Assert.Equal(0.1f, data.GetNormalisedHeight(64, 64), 4);
        Assert.Equal(0.1f, data.GetNormalisedHeight(65, 64), 4);
    }

    /// <summary>
    /// A two-dimensional array is not an IEnumerable of float, which Assert.All needs.
    /// </summary>
    private static IEnumerable<float> Flatten(float[,] a)
    {
        foreach (float v in a) yield return v;
    }
}
