/*
 * Checks walking, turning, jumping, falling and digging by feeding scripted input to a
 * PlayerFixture and comparing the player before and after. Each test makes its own fixture, queues
 * input frame by frame, steps about as many frames as it queued and then reads position, rotation,
 * animator or log. Expected values come from speed times frames times GameFixture.Dt, with the
 * speeds the fixture sets.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

public sealed class PlayerMovementTests
{
    /// <summary>
    /// Half a second at 60 frames per second.
    /// </summary>
    private const int Frames = 30;

    /// <summary>
    /// The pointer row walks with no axis value at all. The 0.2 rows show that only the sign of the
    /// axis counts, since they expect the same distance as a full 1, and the axis rows expect Run
    /// to stay off.
    /// </summary>
    [Theory]
    [InlineData("pointer", 0f, 1f, true)]
    [InlineData("axis", 1f, 1f, false)]
    [InlineData("axis", 0.2f, 1f, false)]
    [InlineData("axis", -0.2f, -1f, false)]
    [InlineData("axis", 0f, 0f, false)]
    public void Any_non_zero_input_walks_at_full_speed_and_the_pointer_sets_run(string how, float axis, float direction, bool run)
    {
        using var p = new PlayerFixture();
        Vector3 start = p.Position;
        p.Input.EnqueueHeld(Frames, f =>
        {
            if (how == "pointer") f.HoldPointer(0);
            else f.Axis("Vertical", axis);
        });
        p.Game.Step(Frames);
        float walked = p.Position.Z - start.Z;
        // For direction 1 this is 3 × 30 / 60 = 1.5 units, for -1 it is -1.5.
        Assert.Equal(direction * 3f * Frames * GameFixture.Dt, walked, 2);
        Assert.Equal(run, p.Animator.GetBool("Run"));
    }

    [Fact]
    public void Releasing_the_pointer_stops_the_walk_and_clears_run_unless_W_is_held()
    {
        using var p = new PlayerFixture();
        p.Input.EnqueueHeld(10, f => f.HoldPointer(0));
        // Two frames without input follow the ten held ones, so the 12 steps end with the pointer
        // released.
        p.Input.EnqueueHeld(2, _ => { });
        p.Game.Step(12);
        Assert.False(p.Animator.GetBool("Run"));
        Vector3 stopped = p.Position;
        p.Input.EnqueueHeld(2, f => f.Hold(KeyCode.W));
        p.Game.Step(2);
        Assert.True(p.Animator.GetBool("Run"));
        Assert.True(p.Position.Z > stopped.Z);
    }

    [Fact]
    public void A_frozen_player_still_sets_run_and_still_falls()
    {
        using var p = new PlayerFixture();
        // Frozen here means both speeds at zero with the component still enabled, which is also
        // how the dig stops the player in the round. A disabled component is covered by a separate
        // test.
        p.Movement.walkSpeed = 0f;
        p.Movement.playerRotateSpeed = 0f;
        // Lifting the player 2 units leaves room to fall for the 20 frames without landing first.
        p.Root.Transform.Position += new Vector3(0f, 2f, 0f);
        Vector3 start = p.Position;
        p.Input.EnqueueHeld(20, f => f.HoldPointer(0).Axis("Mouse X", 5f));
        p.Game.Step(20);
        Assert.True(p.Animator.GetBool("Run"));
        Assert.Equal(start.X, p.Position.X, 4);
        Assert.Equal(start.Z, p.Position.Z, 4);
        Assert.True(p.Position.Y < start.Y - 0.5f);
        Assert.Equal(0f, p.Root.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_mouse_turns_at_the_rotate_speed_per_unit_of_the_axis()
    {
        using var p = new PlayerFixture();
        p.Input.EnqueueHeld(30, f => f.Axis("Mouse X", 0.5f));
        p.Game.Step(30);
        // 0.5 × 60 × 30 / 60 = 15 degrees.
        Assert.Equal(0.5f * 60f * 30 * GameFixture.Dt, p.Root.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_turn_towards_the_nugget_ignores_height()
    {
        using var p = new PlayerFixture();
        var nugget = new SceneObject(p.Game.Engine, "Nugget");
        // The nugget is 10 units to the side and 30 up. Were height counted, the forward vector
        // would tilt to a Y of about 0.95 instead of 0.
        nugget.Transform.Position = p.Position + new Vector3(10f, 30f, 0f);
        p.Movement.goldNugget = nugget.Transform;
        p.Movement.lookAtGold = true;
        // Four seconds, because the turn is smoothed and has to come within three decimals of its
        // target.
        p.Game.Step(240);
        Vector3 forward = p.Root.Transform.Forward;
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Y, 4);
    }

    [Fact]
    public void Jumping_lifts_the_player_also_after_standing_A_while()
    {
        using var p = new PlayerFixture();
        // Five seconds on the ground come first, so that any fall speed gathered while standing
        // would show up as a jump that is too low.
        p.Game.Step(300);
        float standing = p.Position.Y;
        Assert.True(p.Movement.CheckIfGrounded());
        p.Input.Enqueue().Tap(KeyCode.Space);
        p.Game.Step(12);
        Assert.True(p.Movement.isJumped);
        Assert.True(p.Position.Y > standing + 0.5f, $"{p.Position.Y} after standing at {standing}");
        // Two more seconds bring the player back down to the standing height.
        p.Game.Step(120);
        Assert.Equal(standing, p.Position.Y, 1);
    }

    [Fact]
    public void After_A_second_of_digging_by_hand_the_player_walks_out_of_the_pit()
    {
        using var p = new PlayerFixture();
        // Read before the dig, because the crosshair is the player's child and moves along when
        // the player sinks and walks.
        Vector3 pit = p.Dig.crossHair!.Transform.Position;
        p.Input.EnqueueHeld(60, f => f.HoldPointer(1));
        // One frame without input ends the hold, which makes 61 frames in all.
        p.Input.Enqueue();
        p.Game.Step(61);
        Assert.True(p.Terrain.SampleHeight(pit) < PlayerFixture.GroundHeight - 1.7f);
        Assert.True(p.Position.Y < PlayerFixture.GroundHeight);

        p.Input.EnqueueHeld(240, f => f.Hold(KeyCode.W));
        p.Game.Step(240);
        // Four seconds at 3 units per second cover at most 12 units, so a player stuck in the pit
        // for long would miss this mark.
        Assert.True(p.Position.Z > pit.Z + 8f, $"still at {p.Position}");
        Assert.Equal(PlayerFixture.GroundHeight + LevelScene.PlayerCentreHeight, p.Position.Y, 1);
    }

    [Fact]
    public void A_disabled_controller_does_nothing()
    {
        using var p = new PlayerFixture();
        p.Movement.Enabled = false;
        // Hanging in the air makes the exact comparison below cover falling as well as walking.
        p.Root.Transform.Position += new Vector3(0f, 2f, 0f);
        Vector3 start = p.Position;
        p.Input.EnqueueHeld(10, f => f.HoldPointer(0));
        p.Game.Step(10);
        Assert.Equal(start, p.Position);
        Assert.False(p.Animator.GetBool("Run"));
    }

    /// <summary>
    /// A press and release within one frame digs nothing. A button held for three frames digs three
    /// times, once a frame, and leaves canDig set.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0)]
    [InlineData(false, true, true, 3)]
    public void Secondary_button_digs(bool tapInOneFrame, bool holdAfterPress, bool canDigAfter, int digs)
    {
        using var p = new PlayerFixture();
        if (tapInOneFrame)
        {
            p.Input.Enqueue().TapPointer(1);
        }
        else
        {
            p.Input.Enqueue().HoldPointer(1);
            if (holdAfterPress) p.Input.EnqueueHeld(2, f => f.HoldPointer(1));
        }
        p.Game.Step(tapInOneFrame ? 1 : 3);
        Assert.Equal(canDigAfter, p.Dig.canDig);
        // Each dig is counted by its "Deforming" log entry, so rewording that message breaks this
        // count.
        Assert.Equal(digs, p.Game.Log.Entries.Count(e => e.Message == "Deforming"));
        Assert.Equal(CursorLockMode.Confined, p.Game.Engine.Input.CursorLockState);
    }
}
