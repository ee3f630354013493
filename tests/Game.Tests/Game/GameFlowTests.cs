/*
 * Covers the flow around a round: the continue menu, the station's entrance, and the level events
 * and start-up of the SDK manager. The first two tests drive a full level through RoundFixture
 * with clicks and walking. The others need only a bare GameFixture, and run the calls through its
 * Run method before checking the log or the offline SDK's counters.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

public sealed class GameFlowTests
{
    [Fact]
    public void A_continue_press_gives_the_new_player_movement_after_two_seconds_of_real_time_even_when_time_stands()
    {
        using var round = new RoundFixture();
        round.Step(3);
        Ui_Manager ui = round.Ui!;
        round.Click(ui.startBtn!);
        // Both menus are opened so that the one press has to close both.
        ui.ShowContinueMenu();
        ui.ShowFailedMainu();
        // With the time scale at 0, a wait counted in scaled time would never end.
        round.Engine.Time.TimeScale = 0f;
        round.Click(ui.continueButton_!);

        Assert.False(ui.ContinueUi!.ActiveSelf);
        Assert.False(ui.FailedUi!.ActiveSelf);
        // Read after the press, so that it refers to the player the continue has put in place.
        MovementController fresh = round.Player;
        // The press was taken on the second frame of the click: 2 s are 120 frames from there.
        round.Step(117);
        Assert.False(fresh.Enabled);
        // Five more frames bring the total to at most 122 after the click, which brackets the two
        // seconds from both sides.
        Assert.True(round.StepUntil(() => fresh.Enabled, 5));
        Assert.False(ui.mainMenuObj!.ActiveSelf);
    }

    [Fact]
    public void The_station_is_A_wall_until_the_nugget_is_picked_up_then_the_entrance_stops_the_player()
    {
        using var round = new RoundFixture();
        round.Step(3);
        round.Click(round.Ui!.startBtn!);
        MovementController player = round.Player;
        Transform t = player.Transform;
        // Puts the player on the station's x and past the nugget, keeping its height, so that
        // walking meets the station and not the dig.
        t.Position = new Vector3(LevelScene.StationSpot.X, t.Position.Y, LevelScene.NuggetSpot.Z + 3f);
        // The near face lies half the depth before the centre: a centre at z = 20 with depth 6
        // would give 17.
        float front = LevelScene.StationSpot.Z - StationLayout.AreaSize.Z / 2f;

        // The condition is never true, so this simply walks for all 180 frames; its result is of
        // no interest.
        round.WalkUntil(() => false, 180);
        Assert.InRange(t.Position.Z, front - 1f, front - 0.35f);
        Gold_Process_Manager station = round.Engine.FindFirst<Gold_Process_Manager>()!;
        Assert.False(station.GetComponent<Animator>()!.IsInState("Process"));

        // Set by hand to stand for the pickup, which saves playing the dig.
        round.Manager!.hasGold = true;
        Assert.True(round.WalkUntil(() => station.GetComponent<Animator>()!.IsInState("Process"), 60));
        Assert.True(station.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal((0f, 0f), (player.walkSpeed, player.playerRotateSpeed));
        float stopped = t.Position.Z;
        // Keeps the walking input on for another 60 frames to show that the zero speeds really
        // hold the player.
        round.WalkUntil(() => false, 60);
        Assert.Equal(stopped, t.Position.Z, 3);
    }

    /// <summary>
    /// Start and success expect a line only when the editor flag is true, while fail expects the
    /// same line either way; null stands for no line.
    /// </summary>
    [Theory]
    [InlineData("start", true, "Start : Level_3")]
    [InlineData("start", false, null)]
    [InlineData("success", true, "Success : Level_3 Score_120")]
    [InlineData("success", false, null)]
    [InlineData("fail", true, "Fail : Level_3 Score_120")]
    [InlineData("fail", false, "Fail : Level_3 Score_120")]
    public void Level_events_log_in_the_editor_and_only_the_fail_logs_in_device_builds(string operation, bool editor, string? line)
    {
        using var f = new GameFixture();
        f.Engine.IsEditor = editor;
        f.Run(() =>
        {
            if (operation == "start") SdkManager.LevelStartEvent(3);
            else if (operation == "success") SdkManager.LevelSuccessEvent(3, 120);
            else SdkManager.LevelFailEvent(3, 120);
        });
        // Compares the entire log, so an extra line fails as well as a missing one.
        Assert.Equal(line == null ? [] : [line], f.Log.Entries.Select(e => e.Message));
        Assert.Equal([new("Level", "3"), new("Score", "120")], SdkManager.LevelParameters(3, 120));
    }

    [Fact]
    public void The_first_sdk_manager_starts_the_sdk_and_A_later_one_removes_itself()
    {
        using var f = new GameFixture();
        var sdk = (OfflineSocialSdk)f.Engine.Social;
        SdkManager first = f.Run(() => new SceneObject(f.Engine, "Sdk").AddComponent<SdkManager>());
        // The pair is initialisations, then activations; both have happened as soon as the
        // component is added, before any step.
        Assert.Equal((1, 1), (sdk.InitCalls, sdk.Activations));
        Assert.Same(first, f.Run(() => SdkManager.Instance));
        Assert.Same(f.Engine.Scenes.Persistent, first.SceneObject.Scene);

        SdkManager second = f.Run(() => new SceneObject(f.Engine, "Sdk again").AddComponent<SdkManager>());
        // Gives the second manager a frame in which its removal can take effect.
        f.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal((1, 1), (sdk.InitCalls, sdk.Activations));
        Assert.Same(first, f.Run(() => SdkManager.Instance));

        // A repeated call on a started SDK only activates it again: initialisations stay at 1 and
        // activations go to 2.
        f.Run(first.InitializeFB);
        Assert.Equal((1, 2), (sdk.InitCalls, sdk.Activations));
    }

    [Fact]
    public void A_failed_sdk_start_is_logged_once_and_the_game_goes_on()
    {
        using var f = new GameFixture();
        // Must be replaced before the manager is added, because adding it starts the SDK at once.
        f.Engine.Social = new OfflineSocialSdk { FailInit = true };
        f.Run(() => new SceneObject(f.Engine, "Sdk").AddComponent<SdkManager>());
        f.Step();
        Assert.Equal(["Failed to Initialize the Facebook SDK"], f.Log.Entries.Select(e => e.Message));
    }
}
