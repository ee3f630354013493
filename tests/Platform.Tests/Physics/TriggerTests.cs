/*
 * Checks when trigger colliders report enter and exit, and to whom. TriggerRecorder components log
 * the events on one or both sides of a contact; tests move colliders by their transforms, call
 * Step so contacts are re-evaluated, and then count the log. Most cases start from TriggerBox, a
 * trigger centred at (0, 1, 0).
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The box spans -1 to 1 on x and z and 0 to 2 on y; the positions in the tests are chosen
    /// against these limits. The recorder sits on the trigger's own object.
    /// </summary>
    private static (PhysicsScene Scene, BoxCollider Trigger, TriggerRecorder OnTrigger) TriggerBox()
    {
        var s = new PhysicsScene();
        var trigger = s.Add<BoxCollider>("spot", new Vector3(0, 1, 0), c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
        TriggerRecorder rec;
        using (s.Engine.Enter()) rec = trigger.SceneObject.AddComponent<TriggerRecorder>();
        return (s, trigger, rec);
    }

    [Theory]
    [InlineData("controller")]
    [InlineData("kinematic sphere")]
    [InlineData("child of a controller")]
    public void Enter_once_per_contact_and_exit_when_leaving(string mover)
    {
        var (s, trigger, onTrigger) = TriggerBox();
        Collider moving;
        Transform carrier;
        using (s.Engine.Enter())
        {
            switch (mover)
            {
                case "controller":
                    moving = s.Add<CharacterController>("player", new Vector3(-5, 1, 0));
                    carrier = moving.Transform;
                    break;
                case "kinematic sphere":
                    // The setup callback adds a kinematic body, so the sphere counts as a mover
                    // while its position is still set by the test.
                    moving = s.Add<SphereCollider>("ball", new Vector3(-5, 1, 0), c => c.SceneObject.AddComponent<Rigidbody>().IsKinematic = true);
                    carrier = moving.Transform;
                    break;
                default:
                    // The controller stands at y = 20, clear of the box, so only its child sphere
                    // at y = 1 can touch the trigger. Moving the parent carries the child in.
                    var player = s.Add<CharacterController>("player", new Vector3(-5, 20, 0));
                    moving = s.Add<SphereCollider>("detector", new Vector3(-5, 1, 0), c => c.Radius = 0.3f);
                    moving.Transform.SetParent(player.Transform);
                    carrier = player.Transform;
                    break;
            }
        }
        TriggerRecorder onMover;
        using (s.Engine.Enter()) onMover = moving.SceneObject.AddComponent<TriggerRecorder>();

        s.Step(3);
        Assert.Empty(onTrigger.Events);
        carrier.Position += new Vector3(5, 0, 0); // inside
        s.Step(5);
        Assert.Equal(1, onTrigger.Count("enter"));
        // For the child case this must be the child sphere itself, not the controller that carries
        // it.
        Assert.Same(moving, onTrigger.Events[0].Other);
        Assert.Equal(1, onMover.Count("enter"));
        Assert.Same(trigger, onMover.Events[0].Other);
        // Five steps were spent inside, so a contact that lasts must neither repeat its enter nor
        // end early.
        Assert.Equal(0, onTrigger.Count("exit"));

        carrier.Position += new Vector3(6, 0, 0); // out again
        s.Step(3);
        Assert.Equal(1, onTrigger.Count("exit"));
        Assert.Equal(1, onMover.Count("exit"));

        carrier.Position -= new Vector3(6, 0, 0); // a second contact is a second enter
        s.Step(2);
        Assert.Equal(2, onTrigger.Count("enter"));
    }

    [Fact]
    public void A_volume_carried_by_the_player_ignores_the_player_but_meets_A_nugget()
    {
        using var s = new PhysicsScene();
        var player = s.Add<CharacterController>("player", new Vector3(0, 1, 0));
        // The detector reaches z = 1 and the nugget begins at 2.8, so nothing but the player is
        // near at first.
        var detector = s.Add<SphereCollider>("detector", new Vector3(0, 1, 0.6f), c => { c.IsTrigger = true; c.Radius = 0.4f; });
        detector.Transform.SetParent(player.Transform);
        TriggerRecorder rec;
        using (s.Engine.Enter()) rec = detector.SceneObject.AddComponent<TriggerRecorder>();
        var nugget = s.Add<SphereCollider>("nugget", new Vector3(0, 1, 3f), c => c.Radius = 0.2f, layer: 10);
        s.Step(3);
        Assert.Empty(rec.Events);
        // The detector's centre moves to z = 2.6, 0.4 from the nugget's, less than the radii 0.4 +
        // 0.2, so they overlap.
        player.Transform.Position += new Vector3(0, 0, 2f);
        s.Step(2);
        Assert.Single(rec.Events);
        Assert.Same(nugget, rec.Events[0].Other);
    }

    [Fact]
    public void Two_still_colliders_raise_nothing()
    {
        var (s, _, onTrigger) = TriggerBox();
        // The rock lies inside the trigger and the terrain surface cuts through it, yet neither
        // has a body or controller, so no contact is reported.
        s.Add<SphereCollider>("rock", new Vector3(0, 1, 0));
        s.AddTerrain("terrain", new Vector3(-8, 0, -8), 17, new Vector3(16, 4, 16), (x, z) => 1f);
        s.Step(3);
        Assert.Empty(onTrigger.Events);
    }

    [Fact]
    public void Exact_shapes_decide_not_bounds()
    {
        // A sphere near the box's corner: the bounds overlap but the shapes do not.
        var (s, _, onTrigger) = TriggerBox();
        // The centre is 0.6 past the corner (1, 2, 1) on each axis, about 1.04 away, more than the
        // radius 0.8. The later position is only 0.3 from the side face.
        var ball = s.Add<SphereCollider>("ball", new Vector3(1.6f, 2.6f, 1.6f), c => { c.Radius = 0.8f; c.SceneObject.AddComponent<Rigidbody>().IsKinematic = true; });
        s.Step(2);
        Assert.Empty(onTrigger.Events);
        ball.Transform.Position = new Vector3(1.3f, 1.5f, 0f);
        s.Step(2);
        Assert.Equal(1, onTrigger.Count("enter"));
    }

    [Fact]
    public void Trigger_that_disables_itself_on_enter_fires_once()
    {
        var (s, trigger, onTrigger) = TriggerBox();
        // The trigger is switched off from inside its own callback, while the step that raised it
        // is still running; further steps must not raise a second enter.
        onTrigger.OnEnter = _ => trigger.Enabled = false;
        var player = s.Add<CharacterController>("player", new Vector3(0, 1, 0));
        s.Step(5);
        Assert.Equal(1, onTrigger.Count("enter"));
        Assert.False(trigger.Enabled);
    }

    [Fact]
    public void Capsule_trigger_meets_A_mesh_collider()
    {
        using var s = new PhysicsScene();
        s.AddMesh("chunk", Vector3.Zero, PhysicsScene.GridMesh(4, 1f));
        // The capsule spans y 2 to 4, clear of the mesh at 0. At centre 0.9 its lower end reaches
        // -0.1 and crosses the surface.
        var detector = s.Add<CapsuleCollider>("detector", new Vector3(2, 3, 2), c => { c.IsTrigger = true; c.Height = 2f; c.Radius = 0.3f; c.SceneObject.AddComponent<Rigidbody>().IsKinematic = true; });
        TriggerRecorder rec;
        using (s.Engine.Enter()) rec = detector.SceneObject.AddComponent<TriggerRecorder>();
        s.Step(2);
        Assert.Empty(rec.Events);
        detector.Transform.Position = new Vector3(2, 0.9f, 2);
        s.Step(2);
        Assert.Equal(1, rec.Count("enter"));
    }

    [Fact]
    public void Destroyed_collider_ends_its_contact_without_calling_the_destroyed_side()
    {
        var (s, _, onTrigger) = TriggerBox();
        var player = s.Add<CharacterController>("player", new Vector3(0, 1, 0));
        TriggerRecorder onPlayer;
        using (s.Engine.Enter()) onPlayer = player.SceneObject.AddComponent<TriggerRecorder>();
        s.Step(2);
        Assert.Equal(1, onTrigger.Count("enter"));
        // Destroyed between steps, so the surviving trigger learns of it in the next Step and
        // still gets its exit, while the recorder on the destroyed object must stay silent.
        SceneObject.DestroyImmediate(player.SceneObject);
        s.Step(2);
        Assert.Equal(1, onTrigger.Count("exit"));
        Assert.Equal(0, onPlayer.Count("exit"));
    }
}
