/*
 * Checks that RoundRehearsal brings the game to a named moment and leaves it in the expected
 * state. Begin only starts the run, so each test then steps frames until a sign that the moment
 * has come. For the station stages and the pit that sign is a time scale of 0, for the boulder it
 * is the player's movement being enabled. Only then are cameras, terrain and objects inspected.
 */
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

public sealed class RoundRehearsalTests
{
    [Theory]
    [InlineData("washing", "WashingCam")]
    [InlineData("melting1", "MeltingCam1")]
    [InlineData("melting2", "MeltingCam2")]
    [InlineData("molding", "MoldingCam")]
    [InlineData("polishing1", "PolishCam1")]
    [InlineData("polishing2", "PolishCam2")]
    public void A_stage_moment_is_held_with_its_camera_live_and_the_gold_in_view(string moment, string camera)
    {
        using var round = new RoundFixture();
        round.Game.Run(() => RoundRehearsal.Begin(round.Engine, moment));
        Assert.True(round.StepUntil(() => round.Engine.Time.TimeScale == 0f, 60 * 20), $"{moment} was never reached");
        // Game time stands still, so these extra frames also show that the moment is held and not
        // just passed through.
        round.Step(3);

        Gold_Process_Manager station = round.Engine.FindFirst<Gold_Process_Manager>()!;
        Animator animator = station.GetComponent<Animator>()!;
        Assert.Equal(RoundRehearsal.StageMoments[moment], animator.StateTime, 1);
        Assert.Equal(camera, round.LiveCamera?.Name);
        // During a blend the picture would be a mix of two cameras, and the view check below would
        // not speak for the named one.
        Assert.False(round.Engine.FindFirst<CameraBrain>()!.IsBlending);
        StageView view = StageViewProbe.Look(round.Engine, station.goldNugget!);
        Assert.True(view.WhollyInView && view.CentreOffset < 0.25f && view.VisibleFraction > 0.9f, view.ToString());
        Assert.Empty(round.Game.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
    }

    [Fact]
    public void The_pit_moment_holds_the_nugget_on_the_floor_of_its_pit_through_the_digging_camera()
    {
        using var round = new RoundFixture();
        round.Game.Run(() => RoundRehearsal.Begin(round.Engine, RoundRehearsal.PitMoment));
        Assert.True(round.StepUntil(() => round.Engine.Time.TimeScale == 0f, 60 * 10), "the pit was never reached");
        SceneObject nugget = round.Engine.FindObject("Nugget")!;
        Terrain terrain = round.Engine.FindFirst<Terrain>()!;
        Assert.Equal("DiggingCam", round.LiveCamera?.Name);
        Assert.Equal(round.Game.Run(nugget.GetComponent<GroundSettler>()!.RestingY), nugget.Transform.Position.Y, 3);
        // The pit is already dug, so the former ground height can't be sampled and is worked out
        // from the level's height function. That takes coordinates as fractions of 128 units, so
        // 64 becomes 0.5, and its result is scaled by the terrain's height.
        float undug = round.Level.TerrainData.Size.Y * LevelTerrain.HeightAt(LevelScene.NuggetSpot.X / 128f, LevelScene.NuggetSpot.Z / 128f);
        Assert.True(terrain.SampleHeight(nugget.Transform.Position) < undug - 1f);
    }

    [Fact]
    public void The_boulder_moment_leaves_A_boulder_settled_into_A_pit_beside_it()
    {
        using var round = new RoundFixture();
        SceneObject? rock = null;
        float startY = 0f;
        round.Game.Run(() => RoundRehearsal.Begin(round.Engine, RoundRehearsal.BoulderMoment));
        Assert.True(round.StepUntil(() =>
        {
            // Looked up inside the wait, since the rock may not exist on the first frames. Once
            // found it is kept, and its height is noted on that same frame, with 0 meaning not
            // noted yet.
            rock ??= round.Engine.FindObject("Rock0");
            if (rock != null && startY == 0f) startY = rock.Transform.Position.Y;
            // A missing player gives null, which is not true, so the wait goes on.
            return round.Engine.FindFirst<MovementController>(includeInactive: true)?.Enabled == true;
        }, 30));
        // Four seconds for the pit to be dug and the boulder to come to rest.
        round.Step(240);
        Assert.True(rock!.Transform.Position.Y < startY - 0.3f, $"{rock.Transform.Position.Y} from {startY}");
        Assert.Equal(round.Game.Run(rock.GetComponent<GroundSettler>()!.RestingY), rock.Transform.Position.Y, 3);
    }
}
