/*
 * Plays one complete round in a RoundFixture, from the main menu through the dig and the station's
 * processing to the freshly loaded next level. It is a single long test because each stage starts
 * from the state the one before left behind, so its steps can't be reordered. Stages are awaited
 * with StepUntil or WalkUntil and a frame limit, and the log tail goes into several failure
 * messages.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

public sealed class RoundPlayThroughTests
{
    [Fact]
    public void A_whole_round_plays_from_the_start_button_to_the_next_attempt()
    {
        using var round = new RoundFixture();
        round.Step(3);
        Assert.Equal(GameScenes.LevelBuildIndex, round.Engine.Scene.BuildIndex);
        Ui_Manager ui = round.Ui!;
        Assert.True(ui.mainMenuObj!.ActiveSelf);
        MovementController player = round.Player;
        Assert.False(player.Enabled);
        Vector3 start = player.Transform.Position;

        round.Click(ui.startBtn!);
        Assert.False(ui.mainMenuObj.ActiveSelf);
        Assert.True(player.Enabled);

        // Walk ahead to the dig spot: it fires, stops the player and starts the dig.
        Animator animator = player.GetComponentInChildren<Animator>()!;
        // 600 frames give the player ten seconds. The message is built even when the check passes,
        // so everything it reads has to exist by now.
        Assert.True(round.WalkUntil(() => animator.IsInState("Dig"), 600), $"no dig; player at {player.Transform.Position}, log: {Tail(round)}");
        Assert.True(player.Transform.Position.Z > start.Z + 5f);
        Assert.Equal(0f, player.walkSpeed);
        Assert.True(player.lookAtGold);
        Gold_Detector detector = round.Engine.FindFirst<Gold_Detector>()!;
        Assert.True(detector.hasFound);
        Assert.True(detector.green!.ActiveSelf && !detector.red!.ActiveSelf);
        Assert.True(round.Engine.FindObject("Marker")!.GetComponent<MeshRenderer>()!.Enabled);

        Terrain terrain = round.Engine.FindFirst<Terrain>()!;
        // Kept as a value because the nugget object is gone after the dig, while this point is
        // sampled again then and once more in the next level.
        Vector3 digPoint = round.Engine.FindObject("Nugget")!.Transform.Position;
        float groundBefore = terrain.SampleHeight(digPoint);
        Assert.True(round.StepUntil(() => round.LiveCamera?.Name == "DiggingCam", 60));
        Assert.True(round.StepUntil(() => round.Manager!.hasGold, 400), Tail(round));
        // The pit round the nugget is the level's pit depth (0.6 of the terrain's 2 units of height range) deep.
        Assert.True(terrain.SampleHeight(digPoint) < groundBefore - 1f, $"{terrain.SampleHeight(digPoint)} vs {groundBefore}, {round.Game.Log.Entries.Count(e => e.Message == "Deforming")} digs: {string.Join(" | ", round.Game.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message))}");
        // The end of the dig is recognised by two changes together: the walk speed is back to
        // normal and the player no longer turns to the gold.
        Assert.True(round.StepUntil(() => player.walkSpeed == AnimationTriggers.NormalWalkSpeed && !player.lookAtGold, 200));
        Assert.Equal("PlayerFollowCam", round.LiveCamera?.Name);
        Assert.Null(round.Engine.FindObject("Nugget"));
        Assert.True(detector.green.ActiveSelf);
        // One more frame lets the station react to the gold: its collider is a trigger from then
        // on, whereas in a fresh level it is not.
        round.Step();
        Gold_Process_Manager station = round.Engine.FindFirst<Gold_Process_Manager>()!;
        Assert.True(station.GetComponent<BoxCollider>()!.IsTrigger);

        // Walk on into the station: the processing plays its stages with their cameras.
        Animator stationAnimator = station.GetComponent<Animator>()!;
        Assert.True(round.WalkUntil(() => stationAnimator.IsInState("Process"), 900), $"not in the station; player at {player.Transform.Position}");
        Assert.Equal(0f, player.walkSpeed);
        var seen = new List<string>();
        bool done = round.StepUntil(() =>
        {
            string? live = round.LiveCamera?.Name;
            // A name is added only when it differs from the last one, so a camera that stays live
            // for many frames appears once and the list gives the order of the cuts.
            if (live != null && (seen.Count == 0 || seen[^1] != live)) seen.Add(live);
            return ui.ContinueUi!.ActiveSelf;
        }, 60 * 20);
        Assert.True(done, Tail(round));
        Assert.Equal(["PlayerFollowCam", "WashingCam", "MeltingCam1", "MeltingCam2", "MoldingCam", "PolishCam1", "PolishCam2"], seen);
        // Dropped sand has left its parent. The ?. lets an empty slot in the array pass.
        Assert.All(station.sandParticles1, p => Assert.Null(p?.Transform.Parent));

        // Continue: a fresh level at once, the main menu stays away, movement returns 2 s later.
        Game_Manager oldManager = round.Manager!;
        round.Click(ui.continueButton!);
        Assert.False(ui.ContinueUi!.ActiveSelf);
        Assert.NotSame(oldManager, round.Manager);
        Assert.False(round.Manager!.hasGold);
        MovementController fresh = round.Player;
        Assert.NotSame(player, fresh);
        Assert.False(fresh.Enabled);
        Assert.False(ui.mainMenuObj.ActiveSelf);
        // The new level uses the same terrain data object that was dug into, so the equal height
        // on the next line shows that the pit has been filled again.
        Assert.Same(round.Level.TerrainData, round.Engine.FindFirst<Terrain>()!.TerrainData);
        Assert.Equal(groundBefore, round.Engine.FindFirst<Terrain>()!.SampleHeight(digPoint), 5);
        Assert.False(round.Engine.FindFirst<Gold_Process_Manager>()!.GetComponent<BoxCollider>()!.IsTrigger);
        // With the two frames of the click this makes 102, or 1.7 s, which is still short of the 2
        // s. The 30 frames allowed below reach 2.2 s.
        round.Step(100);
        Assert.False(fresh.Enabled);
        Assert.True(round.StepUntil(() => fresh.Enabled, 30));
        // Covers the whole round: a single entry above Info level at any stage fails the test
        // here.
        Assert.Empty(round.Game.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
    }

    /// <summary>
    /// Joins the last 12 log entries, or all of them when there are fewer, for use in failure
    /// messages.
    /// </summary>
    private static string Tail(RoundFixture round)
    {
        var entries = round.Game.Log.Entries;
        return string.Join(" | ", entries.Skip(Math.Max(0, entries.Count - 12)).Select(e => e.Level + ": " + e.Message));
    }
}
