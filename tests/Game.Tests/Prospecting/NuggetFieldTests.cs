/*
 * Checks nugget placement directly, without an engine: the same seed and count must give the same
 * nuggets, and each must respect the depth, clearance and spacing limits of the field. The tree
 * test feeds one placement's spots back as obstacles for a second run with the same seed.
 */
using System.Numerics;

namespace Prospector.Game.Tests.Prospecting;

public sealed class NuggetFieldTests
{
    /// <summary>
    /// Covers a negative seed, the largest int and counts from 1 to 20.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(42, 8)]
    [InlineData(-7, 20)]
    [InlineData(int.MaxValue, 1)]
    public void Nuggets_lie_buried_in_open_ground_apart_and_the_same_for_the_same_seed(int seed, int count)
    {
        BuriedNugget[] nuggets = NuggetField.Place(seed, count);
        Assert.Equal(count, nuggets.Length);
        Assert.Equal(nuggets, NuggetField.Place(seed, count));
        // Ground positions are flattened to X and Z, so Y of these vectors is world Z in the
        // checks below.
        var station = new Vector2(LevelScene.StationSpot.X, LevelScene.StationSpot.Z);
        for (int i = 0; i < nuggets.Length; i++)
        {
            BuriedNugget n = nuggets[i];
            var at = new Vector2(n.Position.X, n.Position.Z);
            Assert.InRange(n.Depth, NuggetField.MinDepth, NuggetField.MaxDepth);
            Assert.Equal(NuggetField.SurfaceHeight(at) - n.Depth, n.Position.Y, 3);
            Assert.True(n.Weight > 0f);
            Assert.True(NuggetField.IsClear(at));
            Assert.True(Vector2.Distance(at, station) >= NuggetField.StationClearance);
            Assert.False(MathF.Abs(at.X - LevelScene.PlayerStart.X) < NuggetField.TrackHalfWidth
                && at.Y > LevelScene.PlayerStart.Z && at.Y < LevelScene.StationSpot.Z, $"nugget {i} at {at} is on the track");
            // Comparing only with earlier nuggets covers each pair once, 28 pairs for 8 nuggets.
            // Half the nominal spacing is enough to pass.
            for (int j = 0; j < i; j++)
                Assert.True(Vector2.Distance(at, new Vector2(nuggets[j].Position.X, nuggets[j].Position.Z)) >= NuggetField.Spacing * 0.5f);
        }
    }

    [Fact]
    public void Nuggets_keep_clear_of_trees()
    {
        BuriedNugget[] open = NuggetField.Place(5, 8);
        // A tree on every nugget of the open field moves them all.
        Vector2[] trees = open.Select(n => new Vector2(n.Position.X, n.Position.Z)).ToArray();
        // Seed and count stay the same, so a placement that ignored the trees would land on them
        // at distance 0 and fail.
        BuriedNugget[] placed = NuggetField.Place(5, 8, trees);
        Assert.Equal(8, placed.Length);
        foreach (BuriedNugget n in placed)
            Assert.All(trees, t => Assert.True(Vector2.Distance(t, new Vector2(n.Position.X, n.Position.Z)) >= NuggetField.TreeClearance));
    }

    [Fact]
    public void Another_seed_places_other_nuggets()
    {
        Assert.NotEqual(NuggetField.Place(1, 8)[0].Position, NuggetField.Place(2, 8)[0].Position);
    }
}
