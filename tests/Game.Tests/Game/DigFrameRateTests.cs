using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

/// <summary>The dig of a round, played at several fixed frame rates and with a long frame on the dig's start.</summary>
public sealed class DigFrameRateTests
{
    // Heightmap samples round the nugget's spot (64, 52) on the level's 257-sample, 128-unit terrain.
    private const int SpotX = 128;
    private const int SpotZ = 104;
    private const int Reach = 16;

    private static readonly Lazy<DigResult> Reference = new(() => PlayTheDig(GameFixture.Dt, hitch: false));

    private sealed record DigResult(float[,] Before, float[,] After, float MidDigDepth, float NuggetAboveRest, int PitSamples);

    public static TheoryData<float, bool> FrameTimes => new()
    {
        { 1f / 144f, false },
        { 1f / 60f, false },
        { 1f / 30f, false },
        { 1f / 10f, false },
        { 1f / 60f, true },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void The_finished_pit_is_the_same_at_any_frame_rate_and_the_nugget_rests_in_it(float frameTime, bool hitchOnDigStart)
    {
        DigResult reference = Reference.Value;
        DigResult result = frameTime == GameFixture.Dt && !hitchOnDigStart ? reference : PlayTheDig(frameTime, hitchOnDigStart);

        // A whole pit: its centre the pit's full depth down, and a bowl of many samples round it.
        float centre = (result.Before[Reach, Reach] - result.After[Reach, Reach]) * LevelTerrain.Size.Y;
        Assert.Equal(LevelScene.PitDepth * LevelTerrain.Size.Y, centre, 3);
        Assert.True(result.PitSamples > 100, $"only {result.PitSamples} samples dug");
        for (int z = 0; z < result.After.GetLength(0); z++)
            for (int x = 0; x < result.After.GetLength(1); x++)
                Assert.True(MathF.Abs(result.After[z, x] - reference.After[z, x]) < 2e-4f,
                    $"sample ({SpotX - Reach + x}, {SpotZ - Reach + z}): {result.After[z, x]} here, {reference.After[z, x]} at 1/60 s");
        // The nugget lay on the floor of its pit until the shovel lifted it out.
        Assert.InRange(result.NuggetAboveRest, -1e-3f, 0.02f);
    }

    [Fact]
    public void The_pit_deepens_across_the_shovels_swings_not_in_A_few_frames()
    {
        DigResult reference = Reference.Value;
        // Half a second after digging began the pit is part dug: a fraction of its depth, not none, not all.
        float full = LevelScene.PitDepth * LevelTerrain.Size.Y;
        Assert.InRange(reference.MidDigDepth, 0.2f * full, 0.8f * full);
    }

    private static DigResult PlayTheDig(float frameTime, bool hitch)
    {
        using var round = new RoundFixture(frameTime);
        int second = (int)MathF.Ceiling(1f / frameTime);
        round.Step(3);
        round.Click(round.Ui!.startBtn!);
        MovementController player = round.Player;
        Animator animator = player.GetComponentInChildren<Animator>()!;
        Terrain terrain = round.Engine.FindFirst<Terrain>()!;
        SceneObject nugget = round.Engine.FindObject("Nugget")!;
        float[,] before = Heights(terrain);
        Assert.True(round.WalkUntil(() => animator.IsInState("Dig"), 20 * second), $"no dig at {frameTime} s a frame");

        if (hitch)
        {
            // One frame of 250 ms that begins just before the dig starts and ends well after it.
            Assert.True(round.StepUntil(() => animator.StateTime + GameFixture.Dt >= GameClips.DigTimes.Start - 0.05f, 5 * second));
            round.Game.StepBy(0.25f);
            Assert.True(animator.StateTime > GameClips.DigTimes.Start);
        }

        Assert.True(round.StepUntil(() => animator.StateTime >= GameClips.DigTimes.Start + 0.5f, 5 * second));
        float midDig = (before[Reach, Reach] - terrain.TerrainData.GetNormalisedHeight(SpotX, SpotZ)) * LevelTerrain.Size.Y;

        // The last frame before the pickup: where the nugget lies against where it would rest.
        Assert.True(round.StepUntil(() => animator.StateTime + frameTime >= GameClips.DigTimes.PickUp, 5 * second));
        Assert.False(nugget.IsDestroyed);
        GroundSettler settler = nugget.GetComponent<GroundSettler>()!;
        float aboveRest = nugget.Transform.Position.Y - round.Game.Run(settler.RestingY);
        Assert.True(round.StepUntil(() => !animator.IsInState("Dig"), 5 * second));
        Assert.True(round.Manager!.hasGold);
        Assert.True(nugget.IsDestroyed);
        Assert.False(player.GetComponent<DigHere>()!.canDig);

        float[,] after = Heights(terrain);
        int dug = 0;
        foreach (var (b, a) in Pairs(before, after))
            if (a < b - 1e-4f) dug++;
        Assert.Empty(round.Game.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
        return new DigResult(before, after, midDig, aboveRest, dug);
    }

    private static float[,] Heights(Terrain terrain)
    {
        var block = new float[2 * Reach + 1, 2 * Reach + 1];
        Assert.True(terrain.TerrainData.GetHeights(SpotX - Reach, SpotZ - Reach, block));
        return block;
    }

    private static IEnumerable<(float, float)> Pairs(float[,] a, float[,] b)
    {
        for (int z = 0; z < a.GetLength(0); z++)
            for (int x = 0; x < a.GetLength(1); x++)
                yield return (a[z, x], b[z, x]);
    }
}
