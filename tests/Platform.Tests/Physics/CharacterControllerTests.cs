/*
 * Drives a CharacterController through small scenes of boxes, meshes and terrains, then checks
 * where it ends up, whether it is grounded and which contact flags it reports. Most scenarios
 * place a capsule with Player and run Walk, which alternates one physics step with one Move; the
 * two about extreme and invalid motion call Move directly. Time advances in fixed frames, so the
 * distance an unblocked walk covers is speed times frames / 60, and the expected ranges are set
 * against that figure.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Walk passes this to the physics step and also scales the move by it, so simulated time and
    /// walked distance agree: 90 frames are 1.5 s.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Moves like the game's player: a horizontal walk plus gravity that resets when grounded.</summary>
    private static void Walk(PhysicsScene s, CharacterController cc, Vector3 walkPerSecond, int frames)
    {
        float vy = 0f;
        for (int i = 0; i < frames; i++)
        {
            s.Step(1, Dt);
            // IsGrounded still holds the outcome of the previous Move. On the ground a constant 1
            // unit/s downward (about 0.017 per frame) keeps pressing the capsule onto it, so the
            // next Move can meet the ground again; in the air the fall speed grows by 0.1635 per
            // frame.
            vy = cc.IsGrounded ? -1f : vy - 9.81f * Dt;
            cc.Move((walkPerSecond + new Vector3(0, vy, 0)) * Dt);
        }
    }

    /// <summary>
    /// Takes the point under the feet. The capsule is 2 high and positioned by its middle, hence
    /// the 1 added here and the 1 subtracted from Position.Y in the assertions.
    /// </summary>
    private static CharacterController Player(PhysicsScene s, Vector3 feet) =>
        s.Add<CharacterController>("player", feet + new Vector3(0, 1, 0), c => { c.Height = 2f; c.Radius = 0.5f; });

    [Fact]
    public void Stands_grounded_on_the_terrain()
    {
        using var s = new PhysicsScene();
        s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(64, 20, 64), (x, z) => 3f);
        var cc = Player(s, new Vector3(20, 4, 20));
        // The feet start 1 unit above the ground and need about 0.45 s to fall, so 1.5 s leaves
        // time to settle.
        Walk(s, cc, Vector3.Zero, 90);
        Assert.True(cc.IsGrounded);
        using (s.Engine.Enter()) cc.Move(new Vector3(0.05f, 0, 0)); // a horizontal step stays grounded
        Assert.True(cc.IsGrounded);
        float feet = cc.Transform.Position.Y - 1f;
        Assert.InRange(feet, 3f, 3f + cc.SkinWidth + 0.02f);
        Assert.True((cc.CollisionFlags & CollisionFlags.Below) != 0);
    }

    [Fact]
    public void Walks_up_A_gentle_slope_following_the_ground()
    {
        using var s = new PhysicsScene();
        // rises 0.4 per unit along x: about 22°
        s.AddTerrain("terrain", Vector3.Zero, 65, new Vector3(64, 40, 64), (x, z) => 1f + 0.4f * x);
        var cc = Player(s, new Vector3(5, 3.2f, 32));
        Walk(s, cc, new Vector3(4, 0, 0), 180); // 3 s at 4 units/s
        Vector3 p = cc.Transform.Position;
        Assert.InRange(p.X, 15f, 17.5f);
        float ground = 1f + 0.4f * p.X;
        // On a slope the round bottom touches uphill of the centre, so the feet float above the
        // ground straight below them: 0.5 · (1 / cos 22° − 1) ≈ 0.04, before any skin.
        Assert.InRange(p.Y - 1f, ground - 0.05f, ground + 0.35f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Does_not_climb_A_slope_steeper_than_the_limit()
    {
        using var s = new PhysicsScene();
        // flat up to x = 10, then rising 2 per unit (63°)
        s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(32, 40, 32), (x, z) => x <= 10 ? 1f : 1f + 2f * (x - 10));
        var cc = Player(s, new Vector3(6, 1.1f, 16));
        Walk(s, cc, new Vector3(3, 0, 0), 180);
        // On open ground the walk would reach x = 15. The round bottom first touches the steep
        // face with its centre near x = 9.7, so the bounds allow only a slight creep up its foot.
        Assert.InRange(cc.Transform.Position.X, 9f, 10.6f);
        Assert.InRange(cc.Transform.Position.Y - 1f, 0.9f, 2.2f);
    }

    [Fact]
    public void Stops_at_A_wall_and_slides_along_it()
    {
        using var s = new PhysicsScene();
        s.Add<BoxCollider>("floor", new Vector3(0, -0.5f, 0), c => c.Size = new Vector3(40, 1, 40));
        s.Add<BoxCollider>("wall", new Vector3(5, 2, 0), c => c.Size = new Vector3(1, 4, 40)); // face at x = 4.5
        var cc = Player(s, new Vector3(0, 0.05f, 0));
        Walk(s, cc, new Vector3(3, 0, 3), 120); // diagonal into the wall for 2 s
        // Unblocked, both axes would cover 6 units; z near 6 shows that the wall takes away only
        // the x part of the motion.
        Vector3 p = cc.Transform.Position;
        Assert.InRange(p.X, 3.8f, 4.5f - 0.5f + 0.01f);   // stopped by the wall: radius 0.5 plus skin from its face
        Assert.InRange(p.Z, 5.5f, 6.05f);                  // kept moving along it
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Stops_at_A_chunk_mesh_wall()
    {
        using var s = new PhysicsScene();
        s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(32, 10, 32), (x, z) => 1f);
        // a vertical mesh wall in the plane x = 12 (the grid rotated to stand up)
        var wall = s.AddMesh("wall", new Vector3(12, 0, 4), PhysicsScene.GridMesh(8, 1f));
        // A quarter turn about z sends local x to world y, so the 8 × 8 grid spans y 0 to 8 and z
        // 4 to 12, across the player's path at z = 8. Without it the walk would end at x = 15.5;
        // the radius stops the centre at 11.5.
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var cc = Player(s, new Vector3(8, 1.05f, 8));
        Walk(s, cc, new Vector3(5, 0, 0), 90);
        Assert.InRange(cc.Transform.Position.X, 11f, 11.5f);
    }

    [Fact]
    public void Steps_onto_A_low_ledge_but_not_onto_A_high_one()
    {
        using var s = new PhysicsScene();
        s.Add<BoxCollider>("floor", new Vector3(0, -0.5f, 0), c => c.Size = new Vector3(40, 1, 40));
        s.Add<BoxCollider>("low", new Vector3(4, 0.1f, -5), c => c.Size = new Vector3(4, 0.2f, 4));
        s.Add<BoxCollider>("high", new Vector3(4, 0.4f, 5), c => c.Size = new Vector3(4, 0.8f, 4));
        // The low box's top is at 0.2 and its near face at x = 2. The 4.5 units of walking are
        // enough to end on top of it.
        var low = Player(s, new Vector3(0, 0.05f, -5));
        Walk(s, low, new Vector3(3, 0, 0), 90);
        Assert.InRange(low.Transform.Position.X, 3f, 6f);
        Assert.InRange(low.Transform.Position.Y - 1f, 0.15f, 0.35f);

        using var s2 = new PhysicsScene();
        s2.Add<BoxCollider>("floor", new Vector3(0, -0.5f, 0), c => c.Size = new Vector3(40, 1, 40));
        s2.Add<BoxCollider>("high", new Vector3(4, 0.4f, 5), c => c.Size = new Vector3(4, 0.8f, 4));
        var high = Player(s2, new Vector3(0, 0.05f, 5));
        Walk(s2, high, new Vector3(3, 0, 0), 90);
        // The top at 0.8 is above the centre of the capsule's lower sphere (0.5), so the straight
        // side meets the face at x = 2 and the centre cannot pass 1.5.
        Assert.InRange(high.Transform.Position.X, 1f, 1.5f);
    }

    [Fact]
    public void Falls_through_A_hole_onto_the_chunk_mesh_below()
    {
        using var s = new PhysicsScene();
        var t = s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(32, 10, 32), (x, z) => 5f);
        s.AddMesh("chunk", new Vector3(8, 1, 8), PhysicsScene.GridMesh(8, 1f));
        // False marks a cell as a hole, so the new all-false array opens x and z from 10 to 14,
        // wide enough for the capsule at (12, 12). The chunk below spans 8 to 16 at height 1.
        using (s.Engine.Enter()) t.TerrainData!.SetHoles(10, 10, new bool[4, 4]);
        var cc = Player(s, new Vector3(12, 5.1f, 12));
        Walk(s, cc, Vector3.Zero, 120);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y - 1f, 1f, 1.15f);
    }

    [Theory]
    [InlineData("terrain")]
    [InlineData("mesh")]
    public void Fall_speed_that_never_resets_does_not_carry_the_player_through_the_ground(string ground)
    {
        // The game's movement keeps adding gravity to its vertical speed while standing: after minutes a frame's
        // vertical move is tens of metres into the ground.
        using var s = new PhysicsScene();
        if (ground == "terrain") s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(32, 10, 32), (x, z) => 2f);
        else s.AddMesh("chunk", new Vector3(4, 2, 4), PhysicsScene.GridMesh(16, 1f));
        var cc = Player(s, new Vector3(12, 2.05f, 12));
        float vy = 0f;
        using (s.Engine.Enter())
        {
            for (int i = 0; i < 1500; i++)
            {
                vy -= 9.81f * 0.5f; // half a second of gravity per call: reaches −7,300 m/s
                cc.Move(new Vector3(0, vy, 0) / 60f);
                // This sideways move comes last, so the grounded check after the loop depends on
                // it too. Over 1500 rounds it adds up to 2.5 units, which keeps the player over
                // the ground in both cases.
                cc.Move(new Vector3(0.1f, 0, 0) / 60f);
            }
        }
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y - 1f, 2f, 2.15f);
    }

    [Fact]
    public void Solid_colliders_carried_by_the_player_do_not_push_it()
    {
        using var s = new PhysicsScene();
        s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(32, 10, 32), (x, z) => 1f);
        var cc = Player(s, new Vector3(16, 1.05f, 16));
        // The box reaches from z = 16.1 to 16.7 and so overlaps the capsule, which extends to
        // 16.5. If it counted as an obstacle, it would push the player sideways.
        var tool = s.Add<BoxCollider>("tool", new Vector3(16, 1.5f, 16.4f), c => c.Size = new Vector3(0.3f, 0.3f, 0.6f));
        tool.Transform.SetParent(cc.Transform);
        Walk(s, cc, Vector3.Zero, 60);
        Assert.Equal(16f, cc.Transform.Position.X, 3);
        Assert.Equal(16f, cc.Transform.Position.Z, 3);
    }

    [Fact]
    public void Non_finite_motion_is_refused_and_logged()
    {
        using var s = new PhysicsScene();
        var sink = new CapturingLogSink();
        s.Engine.Log.AddSink(sink);
        var cc = Player(s, Vector3.Zero);
        Vector3 before = cc.Transform.Position;
        // A NaN that got into the position would spoil later moves as well, so the call must
        // report no contact and leave the position exactly as it was.
        using (s.Engine.Enter()) Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(before, cc.Transform.Position);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error);
    }
}
