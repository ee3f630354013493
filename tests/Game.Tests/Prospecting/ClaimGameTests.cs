/*
 * Plays Prospecting in the headless engine of ClaimFixture, from the main menu through detecting,
 * processing a nugget and the end of the round. A test opens the mode by clicking the menu's
 * button, then sets up its situation directly, by moving the player or changing a nugget, instead
 * of playing up to it. Components notice such changes only as frames run, so claim.Step or
 * StepUntil comes between a change and its check.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Prospecting;

public sealed class ClaimGameTests
{
    [Fact]
    public void The_rounds_heightmap_digging_and_detector_do_not_run_in_prospecting()
    {
        using var claim = new ClaimFixture();
        claim.Open(claim.Menu.prospectingButton!);
        // Inactive objects are searched too, so these components must be absent altogether, while
        // the three below still exist and are only disabled.
        Assert.Empty(claim.Engine.FindAll<TerrainController>(includeInactive: true));
        Assert.Empty(claim.Engine.FindAll<Gold_Process_Manager>(includeInactive: true));
        Assert.Empty(claim.Engine.FindAll<DiggingTrigger>(includeInactive: true));
        Assert.False(claim.Engine.FindFirst<DigHere>(includeInactive: true)!.Enabled);
        Assert.False(claim.Engine.FindFirst<Gold_Detector>(includeInactive: true)!.Enabled);
        Assert.False(claim.Engine.FindFirst<DigCrossHair>(includeInactive: true)!.Enabled);
        Assert.NotSame(claim.Engine.FindFirst<Terrain>()!.TerrainData, new LevelScene().TerrainData);
    }

    [Fact]
    public void The_detector_is_red_and_silent_with_nothing_near_and_blinks_green_over_A_nugget()
    {
        using var claim = new ClaimFixture();
        claim.Open(claim.Menu.prospectingButton!);
        ClaimDetector detector = claim.Detector;
        claim.Step(5);
        Assert.Equal(0f, detector.Signal);
        Assert.Equal(0f, detector.BeepPitch);
        Assert.True(detector.red!.ActiveSelf);
        Assert.False(detector.green!.ActiveSelf);
        // Beeps is a running count, so silence means that it does not grow over the next 120
        // frames, two seconds.
        int silent = detector.Beeps;
        claim.Step(120);
        Assert.Equal(silent, detector.Beeps);

        // Put the prospector beside a nugget with the crosshair over it: in reach, fast green blinks, high beeps.
        ClaimNugget nugget = claim.Claim.nuggets[0];
        Vector3 at = nugget.Transform.Position;
        // The player will face +Z with no rotation, so standing aimAhead short of the nugget along
        // Z puts the crosshair right on it.
        Vector3 from = at + new Vector3(0f, 0f, -claim.Digger.aimAhead);
        // The transform sits at the player's centre, and the ground height is taken where the
        // player stands, not at the nugget.
        from.Y = NuggetField.SurfaceHeight(new Vector2(from.X, from.Z)) + LevelScene.PlayerCentreHeight;
        claim.Player.Transform.Position = from;
        claim.Player.Transform.Rotation = Quaternion.Identity;
        claim.Step(2);
        Assert.True(detector.InReach);
        Assert.True(detector.Signal > 0.5f);
        Assert.True(detector.BlinkPeriod < ClaimDetector.SlowestBlink / 2f);
        int before = detector.Beeps;
        bool greenSeen = false, darkSeen = false;
        for (int i = 0; i < 120; i++)
        {
            claim.Step();
            // Red must stay off in the dark half of a blink too, so it is checked in each frame,
            // whereas green only has to be seen both on and off.
            Assert.False(detector.red.ActiveSelf);
            greenSeen |= detector.green.ActiveSelf;
            darkSeen |= !detector.green.ActiveSelf;
        }
        Assert.True(greenSeen && darkSeen, "the green lamp does not blink");
        // 120 frames last two seconds, so about 2 / BlinkPeriod beeps are due. One fewer is
        // allowed because the count can start partway through a period: at 0.25 s, 8 are due and 7
        // are enough.
        Assert.True(detector.Beeps - before >= 2f / detector.BlinkPeriod - 1f);

        // Turned away, the same nugget is behind and reads nothing.
        claim.Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        claim.Step(2);
        // Another nugget may lie ahead after the turn, so the reading need not be null, only not
        // this one.
        Assert.NotSame(nugget, detector.Read(out _));
    }

    [Fact]
    public void The_enter_key_cuts_the_processing_short_and_the_nugget_counts()
    {
        using var claim = new ClaimFixture();
        claim.Open(claim.Menu.prospectingButton!);
        ClaimGame game = claim.Claim;
        // Index 1 is also the nugget's place in Found, which is checked below in memory and in the
        // saved file.
        ClaimNugget nugget = game.nuggets[1];
        // A nugget lying free at the prospector's feet is picked up.
        nugget.state = NuggetState.Free;
        nugget.Transform.Position = claim.Player.Transform.Position;
        claim.Step(2);
        Assert.Same(nugget, game.Carried);

        claim.Player.Transform.Position = LevelScene.StationSpot + new Vector3(0f, NuggetField.SurfaceHeight(new Vector2(64f, 60f)) + LevelScene.PlayerCentreHeight, -2f);
        // No key is pressed: arriving at the station with a carried nugget starts the processing.
        Assert.True(claim.StepUntil(() => game.processing!.IsProcessing, 10));
        claim.Step(60);
        // A second into the processing its own camera is live, which shows that the key below
        // interrupts something still running.
        Assert.Equal("WashingCam", CameraBrain.FindLive(claim.Engine)?.Name);
        claim.Input.Enqueue().Tap(ClaimProcessing.SkipKey);
        claim.Step(2);
        Assert.False(game.processing!.IsProcessing);
        // The claim is new and this is its first nugget, so the score is exactly its weight.
        Assert.Equal(nugget.weight, game.state.Score);
        Assert.Equal("PlayerFollowCam", CameraBrain.FindLive(claim.Engine)?.Name);
        Assert.True(claim.Player.walkSpeed > 0f);
        Assert.True(game.state.Found[1]);
        // Reads the file itself: the find must already be on disk, not only in the running game.
        Assert.Equal(ClaimReadResult.Read, ClaimFile.TryRead(ClaimStore.ClaimPath(claim.Engine), out ClaimState saved, out _));
        Assert.True(saved.Found[1]);
    }

    [Fact]
    public void When_the_timer_ends_the_summary_shows_the_score_and_the_best_score()
    {
        // The fixture applies the options to the menu before the mode is opened, so the round
        // starts with 3 seconds.
        using var claim = new ClaimFixture(options: o => o.RoundSeconds = 3f);
        claim.Open(claim.Menu.prospectingButton!);
        ClaimGame game = claim.Claim;
        ClaimHud hud = claim.Engine.FindFirst<ClaimHud>()!;
        Assert.False(hud.summary!.ActiveSelf);
        Assert.Equal(CursorLockMode.Locked, claim.Engine.Input.CursorLockState);
        Assert.Equal("0:03", hud.timerText!.Content);
        // Allows 240 frames, four seconds, for a round of three.
        Assert.True(claim.StepUntil(() => game.IsOver, 4 * 60));
        Assert.True(hud.summary.ActiveSelf);
        Assert.Equal("Time is up!", hud.summaryTitle!.Content);
        Assert.Contains("0.0 g", hud.summaryScore!.Content, StringComparison.Ordinal);
        Assert.StartsWith("Best score", hud.summaryBest!.Content, StringComparison.Ordinal);
        Assert.False(claim.Player.Enabled);
        Assert.True(ClaimStore.HasFinishedClaim(claim.Engine));
        claim.Step(3);
        // The cursor, locked during play, must be free again, or a player could not click the
        // summary's button.
        Assert.Equal(CursorLockMode.None, claim.Engine.Input.CursorLockState);

        // The summary's button goes back to the main menu, which offers only a new claim now.
        claim.Click(hud.menuButton!);
        // The return loads the level scene, so the frames are stepped until its build index shows
        // before the menu is looked up again.
        Assert.True(claim.StepUntil(() => claim.Engine.Scene.BuildIndex == GameScenes.LevelBuildIndex, 60));
        claim.Step(2);
        Assert.True(claim.Menu.newClaimButton!.SceneObject.ActiveSelf);
        Assert.False(claim.Menu.continueClaimButton!.SceneObject.ActiveSelf);
        Assert.False(claim.Menu.prospectingButton!.SceneObject.ActiveSelf);
    }
}
