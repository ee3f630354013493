/*
 * Tests the trigger box that hangs on a nugget and starts the player's dig. A helper builds the
 * nugget and its spot in the world of a PlayerFixture, and each test then steps that world and
 * reads the state left on the player, the spot and the terrain. The cases cover the moment of
 * entry, a collider that must be ignored, and a dig played through to its end.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

public sealed class DigSpotTests
{
    /// <summary>
    /// The spot is a child of the nugget, so it is placed by the nugget's position alone. Its box
    /// reaches 1 unit sideways and 2 units up and down from there, which the positions in the tests
    /// rely on.
    /// </summary>
    private static (SceneObject nugget, DiggingTrigger spot) AddNugget(PlayerFixture p, Vector3 at)
    {
        Engine engine = p.Game.Engine;
        var nugget = new SceneObject(engine, "Nugget") { Layer = engine.Layers.NameToLayer("Gold") };
        nugget.Transform.Position = at;
        var spotObject = new SceneObject(engine, "DigSpot");
        spotObject.Transform.SetParent(nugget.Transform, false);
        spotObject.AddComponent<MeshFilter>();
        spotObject.AddComponent<MeshRenderer>();
        BoxCollider box = spotObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 4f, 2f);
        DiggingTrigger spot = spotObject.AddComponent<DiggingTrigger>();
        spot.playerAnimator = p.Animator;
        return (nugget, spot);
    }

    [Fact]
    public void The_player_entering_the_spot_starts_the_dig_freezes_and_aims_at_the_nugget_once()
    {
        using var p = new PlayerFixture();
        // One unit ahead is just the box's half depth, so the player touches the spot on the first
        // step without walking.
        var (nugget, spot) = AddNugget(p, p.Position + new Vector3(0f, 0f, 1f));
        p.Game.Step();

        Assert.Equal("Dig", p.Animator.CurrentStateName);
        Assert.False(spot.GetComponent<MeshRenderer>()!.Enabled);
        // With its collider off the spot cannot be entered again, which keeps the dig to a single
        // start.
        Assert.False(spot.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal((0f, 0f, true), (p.Movement.walkSpeed, p.Movement.playerRotateSpeed, p.Movement.lookAtGold));
        Assert.Same(nugget.Transform, p.Movement.goldNugget);
        Assert.Same(nugget, p.Triggers.nugget);
    }

    [Fact]
    public void A_collider_of_another_layer_changes_nothing_and_the_spot_stays_armed()
    {
        using var p = new PlayerFixture();
        var (_, spot) = AddNugget(p, new Vector3(10f, PlayerFixture.GroundHeight + 1f, 10f));
        var stranger = new SceneObject(p.Game.Engine, "Stranger");
        stranger.Transform.Position = new Vector3(10f, PlayerFixture.GroundHeight + 1f, 14f);
        stranger.AddComponent<SphereCollider>().Radius = 0.3f;
        stranger.AddComponent<Rigidbody>().IsKinematic = true;
        // Steps once with the stranger at z = 14, clear of a box spanning 9 to 11, so that the
        // later move is a real entry.
        p.Game.Step();
        stranger.Transform.Position = new Vector3(10f, PlayerFixture.GroundHeight + 1f, 10f);
        p.Game.Step(2);
        Assert.True(spot.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(spot.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal("Idle", p.Animator.CurrentStateName);
        // Entry by the player would have set this speed to 0.
        Assert.Equal(3f, p.Movement.walkSpeed);
    }

    [Fact]
    public void The_dig_animation_digs_picks_up_and_gives_back_normal_speed()
    {
        using var p = new PlayerFixture();
        Game_Manager manager = p.Game.Run(() => new SceneObject(p.Game.Engine, "GameManager").AddComponent<Game_Manager>());
        // One unit lower the box still spans from 3 below to 1 above the player's position, so the
        // dig starts as before.
        var (nugget, _) = AddNugget(p, p.Position + new Vector3(0f, -1f, 1f));
        // Sampled before any step, since the dig lowers the terrain at this very point.
        float ground = p.Terrain.SampleHeight(p.Dig.crossHair!.Transform.Position);
        // Turns the clip's seconds into 60 Hz frames and adds 10 to spare: a 5 s clip would take
        // 310 steps.
        p.Game.Step((int)(GameClips.DigTimes.Length * 60f) + 10);

        Assert.True(manager.hasGold);
        Assert.True(nugget.IsDestroyed);
        Assert.False(p.Dig.canDig);
        Assert.True(p.Terrain.SampleHeight(p.Dig.crossHair.Transform.Position) < ground - 1f);
        Assert.Equal((AnimationTriggers.NormalWalkSpeed, AnimationTriggers.NormalRotateSpeed, false),
            (p.Movement.walkSpeed, p.Movement.playerRotateSpeed, p.Movement.lookAtGold));
        Assert.Equal("Idle", p.Animator.CurrentStateName);
    }
}
