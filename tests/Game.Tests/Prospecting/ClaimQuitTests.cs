using System.Numerics;
using Prospector.Platform;
using Prospector.TestSupport;
using Quarrix;

namespace Prospector.Game.Tests.Prospecting;

/// <summary>Quitting the application (the pause menu's Quit, a closed window) keeps the claim as it stood.</summary>
public sealed class ClaimQuitTests
{
    /// <summary>
    /// Real time that moves on by <see cref="MillisecondsPerRead"/> at every read, so that a stroke sliced by the
    /// clock takes several frames, as it does in the window.
    /// </summary>
    private sealed class SlowClock : IClock
    {
        private double seconds;

        public double MillisecondsPerRead { get; set; }

        public double RealTimeSeconds => seconds += MillisecondsPerRead / 1000.0;
    }

    [Fact]
    public void Quitting_in_the_middle_of_A_stroke_saves_the_pit_and_the_clock_and_A_fresh_engine_continues_them()
    {
        using var folder = new TestFolder();
        Vector3 dug;
        float timeLeft;
        var clock = new SlowClock();
        using (var claim = new ClaimFixture(folder.Path, clock: clock))
        {
            claim.Open(claim.Menu.prospectingButton!);
            ClaimGame game = claim.Claim;
            claim.Step();
            dug = claim.Digger.AimPoint - new Vector3(0f, 0.4f, 0f);
            Assert.True(VoxelProbe.IsSolid(claim.System, dug));

            // Dig a ramp ahead, well short of the autosave, and stop on a frame that leaves a stroke half done.
            Vector3 ahead = claim.Player.Transform.Position + claim.Player.Transform.Forward * 12f;
            for (int i = 0; i < 150; i++)
                claim.DigTowards(ahead);
            clock.MillisecondsPerRead = 3;
            Assert.True(claim.StepUntil(() =>
            {
                claim.DigTowards(ahead);
                return claim.Front.IsRunningAsync;
            }, 60), "no stroke runs across frames: strokes " + claim.Digger.Strokes + ", aim " + claim.Digger.HasAim + " " + claim.Digger.OutOfReach + ", solid " + VoxelProbe.IsSolid(claim.System, dug) + " " + claim.Errors);
            Assert.False(VoxelProbe.IsSolid(claim.System, dug), "the digging did not reach below the ground");
            int savesBefore = Saves(claim);
            timeLeft = game.state.TimeLeft;
            Assert.True(timeLeft < ProspectingOptions.DefaultRoundSeconds - 2f);

            claim.Engine.Quit();

            Assert.False(claim.Front.IsRunningAsync);
            Assert.Equal(savesBefore + 1, Saves(claim));
            Assert.Equal(ClaimReadResult.Read, ClaimFile.TryRead(ClaimStore.ClaimPath(claim.Engine), out ClaimState saved, out _));
            Assert.Equal(timeLeft, saved.TimeLeft, 3);
            Assert.NotEmpty(Directory.GetFiles(ClaimStore.VoxelFolder(claim.Engine), "*.vox3"));
            Assert.Equal(string.Empty, claim.Errors);
        }

        using (var claim = new ClaimFixture(folder.Path, seed: 2))
        {
            Assert.True(claim.Menu.continueClaimButton!.SceneObject.ActiveSelf);
            claim.Open(claim.Menu.continueClaimButton);
            Assert.False(VoxelProbe.IsSolid(claim.System, dug), "the pit dug before quitting was not restored");
            Assert.InRange(claim.Claim.state.TimeLeft, timeLeft - 0.2f, timeLeft);
            Assert.Equal(string.Empty, claim.Errors);
        }
    }

    public enum Place
    {
        /// <summary>The claim has ended: its summary saved it, and it changes no more.</summary>
        Summary,
        /// <summary>The claim was left with its key and saved then; the main menu shows.</summary>
        LeftToTheMenu,
        /// <summary>The round was played; no claim was ever opened.</summary>
        Round,
    }

    [Theory]
    [InlineData(Place.Summary)]
    [InlineData(Place.LeftToTheMenu)]
    [InlineData(Place.Round)]
    public void Quitting_writes_nothing_when_nothing_changed_since_the_last_save(Place place)
    {
        using var claim = new ClaimFixture(options: o => o.RoundSeconds = 2f);
        switch (place)
        {
            case Place.Summary:
                claim.Open(claim.Menu.prospectingButton!);
                Assert.True(claim.StepUntil(() => claim.Claim.IsOver, 3 * 60));
                claim.Step(5);
                break;
            case Place.LeftToTheMenu:
                claim.Open(claim.Menu.prospectingButton!);
                claim.Input.Enqueue().Tap(ClaimGame.LeaveKey);
                Assert.True(claim.StepUntil(() => claim.Engine.Scene.BuildIndex == GameScenes.LevelBuildIndex && claim.Engine.FindFirst<ClaimGame>() == null, 120));
                claim.Step(2);
                break;
            case Place.Round:
                claim.Click(claim.Engine.FindFirst<Ui_Manager>(includeInactive: true)!.startBtn!);
                claim.Step(120);
                break;
        }
        string claimPath = ClaimStore.ClaimPath(claim.Engine);
        DateTime? written = File.Exists(claimPath) ? File.GetLastWriteTimeUtc(claimPath) : null;
        int saves = Saves(claim);

        claim.Engine.Quit();

        Assert.Equal(saves, Saves(claim));
        Assert.Equal(written, File.Exists(claimPath) ? File.GetLastWriteTimeUtc(claimPath) : null);
        if (place == Place.Round)
        {
            Assert.False(Directory.Exists(Path.Combine(claim.Persistent, ClaimStore.FolderName)));
            Assert.False(Directory.Exists(ClaimStore.VoxelFolder(claim.Engine)));
        }
        Assert.Equal(string.Empty, claim.Errors);
    }

    private static int Saves(ClaimFixture claim) =>
        claim.Game.Log.Entries.Count(e => e.Message == ClaimGame.SavedMessage);
}
