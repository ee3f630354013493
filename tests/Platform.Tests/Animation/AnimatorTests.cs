/*
 * Checks how an Animator changes state, poses objects from curves and raises clip events, by
 * stepping a real engine in frames of 0.1 s. Each test builds its clips and controller, hands them
 * to Setup, drives the animator through parameters or Play, and then reads the state name, the
 * arm's transform, the receivers' records or the captured log. Tests that set a parameter step the
 * engine before they look at the state, so the number of steps is part of what is tested.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Clips name these methods by string, so renaming one breaks its events without a compile
    /// error. The frame number in an entry shows when an event fired as well as in which order.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();

        public void Hit() => Calls.Add("Hit@" + Engine.FrameCount);

        public void Other() => Calls.Add("Other@" + Engine.FrameCount);

        public void JumpAway()
        {
            Calls.Add("JumpAway");
            // Switches state from inside an event, while the animator is still working through the
            // events of the same step. The animator must sit on the same object for this lookup to
            // find it.
            GetComponent<Animator>()!.Play("Idle");
        }
    }

    private sealed class SecondReceiver : Component
    {
        public int Hits;

        public void Hit() => Hits++;
    }

    private const float Dt = 0.1f;

    /// <summary>
    /// The arm is a child of the body that holds the animator, so curves can address it by the name
    /// "Arm". No step has run yet when this returns, which leaves frame 1 to the test.
    /// </summary>
    private static (Engine engine, Animator animator, Receiver receiver, Transform arm, CapturingLogSink log) Setup(AnimatorController controller)
    {
        var log = new CapturingLogSink();
        var engine = new Engine(new ManualClock(), log);
        var body = new SceneObject(engine, "Body");
        var arm = new SceneObject(engine, "Arm");
        arm.Transform.SetParent(body.Transform, false);
        Animator animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        Receiver receiver = body.AddComponent<Receiver>();
        return (engine, animator, receiver, arm.Transform, log);
    }

    private static AnimatorController DigController(AnimationClip dig)
    {
        var controller = new AnimatorController("Player");
        controller.AddParameter("Run", AnimatorParameterType.Bool).AddParameter("Dig", AnimatorParameterType.Trigger);
        // Added first and therefore the starting state: the tests find the animator here after one
        // step without calling Play.
        controller.AddState("Idle");
        controller.AddState("Run");
        controller.AddState("Dig", dig).NextState = "Idle";
        controller.AddBoolTransition("Idle", "Run", "Run", true);
        controller.AddBoolTransition("Run", "Idle", "Run", false);
        // The null source state lets the trigger start "Dig" from any state, while the two Bool
        // transitions apply only in the state they name.
        controller.AddTriggerTransition(null, "Dig", "Dig");
        return controller;
    }

    [Fact]
    public void Events_fire_once_each_in_the_frame_their_time_is_reached_and_the_clip_hands_over_at_its_end()
    {
        var clip = new AnimationClip("Dig").AddEvent(0f, "Hit").AddEvent(0.25f, "Other").AddEvent(0.3f, "Hit");
        clip.Length = 0.5f;
        var (engine, animator, receiver, _, _) = Setup(DigController(clip));

        engine.Step(Dt);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetTrigger("Dig");
        // Eight steps reach frame 9, well past the end of the 0.5 s clip that began in frame 2, so
        // the hand-over to "Idle" has happened.
        for (int i = 0; i < 8; i++) engine.Step(Dt);

        // Entered in frame 2, 0.1 s per frame: the event at 0 fires in frame 2, those at 0.25 and 0.3 in frame 4.
        Assert.Equal(["Hit@2", "Other@4", "Hit@4"], receiver.Calls);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Taking the transition uses up the trigger. If it stayed set, the any-state transition
        // could start "Dig" again after the hand-over.
        Assert.False(animator.IsTriggerSet("Dig"));
    }

    [Fact]
    public void Bool_transitions_follow_the_parameter_and_A_trigger_interrupts_any_state()
    {
        // A length of 1 s keeps "Dig" from ending within the test, which spends only two 0.1 s
        // steps in it. A shorter clip could hand over to "Idle" and hide the cause of a state
        // change.
        var (engine, animator, _, _, _) = Setup(DigController(new AnimationClip("Dig") { Length = 1f }));
        engine.Step(Dt);
        animator.SetBool("Run", true);
        engine.Step(Dt);
        Assert.Equal("Run", animator.CurrentStateName);
        animator.SetTrigger("Dig");
        engine.Step(Dt);
        Assert.Equal("Dig", animator.CurrentStateName);
        // While digging the Run flag does not pull the state away.
        animator.SetBool("Run", false);
        engine.Step(Dt);
        Assert.Equal("Dig", animator.CurrentStateName);
    }

    [Fact]
    public void Curves_pose_the_named_descendant_between_keys_and_hold_the_last_key()
    {
        var clip = new AnimationClip("Swing")
            .AddCurve("Arm", AnimatedProperty.LocalPosition, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0f, 2f, 0f)))
            .AddCurve("Arm", AnimatedProperty.LocalEulerAngles, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0f, 90f, 0f)));
        var controller = new AnimatorController();
        controller.AddState("Swing", clip);
        var (engine, _, _, arm, _) = Setup(controller);

        // Five steps reach 0.5 s, halfway between the keys at 0 and 1: half of 2 is 1 and half of
        // 90 degrees is 45.
        for (int i = 0; i < 5; i++) engine.Step(Dt);
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        Assert.Equal(45f, arm.LocalEulerAngles.Y, 2);
        // Ten more steps reach 1.5 s, beyond the last key, where the value must stay at 2 and not
        // run on to 3.
        for (int i = 0; i < 10; i++) engine.Step(Dt);
        Assert.Equal(2f, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void Looping_clip_raises_its_events_every_cycle()
    {
        var clip = new AnimationClip("Blink") { Loop = true }.AddEvent(0.05f, "Hit");
        clip.Length = 0.2f;
        var controller = new AnimatorController();
        controller.AddState("Blink", clip);
        var (engine, _, receiver, _, _) = Setup(controller);
        for (int i = 0; i < 10; i++) engine.Step(Dt); // one second: five cycles
        Assert.Equal(5, receiver.Calls.Count);
    }

    [Fact]
    public void Play_switches_at_once_and_an_event_that_changes_the_state_ends_the_old_events()
    {
        var controller = new AnimatorController();
        controller.AddState("Idle");
        // Both events fall within the first 0.1 s step, so "Hit" is already due when "JumpAway"
        // leaves the state, and must still be dropped.
        controller.AddState("Process", new AnimationClip("Process").AddEvent(0.05f, "JumpAway").AddEvent(0.06f, "Hit"));
        var (engine, animator, receiver, _, _) = Setup(controller);
        animator.Play("Process");
        Assert.Equal("Process", animator.CurrentStateName);
        engine.Step(Dt);
        Assert.Equal(["JumpAway"], receiver.Calls);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Events_reach_every_component_with_the_method_and_A_missing_receiver_is_logged()
    {
        var clip = new AnimationClip("Dig").AddEvent(0f, "Hit").AddEvent(0f, "Nobody");
        var controller = new AnimatorController();
        controller.AddState("Dig", clip);
        var (engine, animator, receiver, _, log) = Setup(controller);
        SecondReceiver second = animator.SceneObject.AddComponent<SecondReceiver>();
        // One step makes both time-zero events due. "Hit" must reach both receivers on the object,
        // and "Nobody" must produce an error without stopping the frame.
        engine.Step(Dt);
        Assert.Single(receiver.Calls);
        Assert.Equal(1, second.Hits);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Nobody\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_states_and_parameters_are_logged_and_change_nothing()
    {
        var (engine, animator, _, _, log) = Setup(DigController(new AnimationClip("Dig")));
        engine.Step(Dt);
        animator.Play("Nowhere");
        // "Run" exists but is a Bool, so setting it as a trigger counts as an error just like an
        // unknown name.
        animator.SetTrigger("Run");
        animator.SetBool("Missing", true);
        engine.Step(Dt);
        Assert.Equal("Idle", animator.CurrentStateName);
        // One error for each of the three bad calls; the step after them adds none.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void A_disabled_animator_does_not_advance()
    {
        var clip = new AnimationClip("Dig").AddEvent(0.15f, "Hit");
        var controller = new AnimatorController();
        controller.AddState("Dig", clip);
        var (engine, animator, receiver, _, _) = Setup(controller);
        // Brings the clip to 0.1 s, just short of the event at 0.15. The five disabled steps would
        // pass it if time still ran, and the first step after enabling reaches 0.2 and fires it.
        engine.Step(Dt);
        animator.Enabled = false;
        for (int i = 0; i < 5; i++) engine.Step(Dt);
        Assert.Empty(receiver.Calls);
        animator.Enabled = true;
        engine.Step(Dt);
        Assert.Single(receiver.Calls);
    }
}
