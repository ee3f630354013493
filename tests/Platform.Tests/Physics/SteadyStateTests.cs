/*
 * Checks that a warmed-up physics frame allocates no managed memory. A mixed scene of terrain,
 * chunk meshes, a trigger, a controller and a rigid body is built first; Frame then steps, moves
 * and casts, first unmeasured and then under ThreadAllocation.
 */
using System.Numerics;
using Prospector.TestSupport;

namespace Prospector.Platform.Tests.Physics;

public class SteadyStateTests
{
    [Fact]
    public void Physics_step_rays_and_moves_allocate_nothing_once_warm()
    {
        using var s = new PhysicsScene();
        s.AddTerrain("terrain", Vector3.Zero, 65, new Vector3(64, 20, 64), (x, z) => 2f + 0.1f * x);
        for (int i = 0; i < 20; i++)
            s.AddMesh("chunk" + i, new Vector3(3 * i, 1, 40), PhysicsScene.GridMesh(4, 1f));
        var spot = s.Add<BoxCollider>("spot", new Vector3(10, 4, 10), c => { c.IsTrigger = true; c.Size = new Vector3(3, 3, 3); });
        var player = s.Add<CharacterController>("player", new Vector3(10, 5, 10));
        var ball = s.Add<SphereCollider>("ball", new Vector3(30, 8, 30));
        using (s.Engine.Enter()) ball.SceneObject.AddComponent<Rigidbody>();
        s.Add<BoxCollider>("crate", new Vector3(40, 3, 30), c => c.Size = new Vector3(2, 2, 2));

        // The second ray visits the 20 chunks in turn: chunk k spans x 3k to 3k + 4, so 3k + 2 is
        // its middle.
        void Frame(int i)
        {
            s.Physics.Step(1f / 60f);
            player.Move(new Vector3(MathF.Sin(i * 0.1f), -0.2f, MathF.Cos(i * 0.1f)) * 0.05f);
            s.Physics.Raycast(new Vector3(5 + i % 30, 30, 20), -Vector3.UnitY, out _, 100f);
            s.Physics.Raycast(new Vector3(3 * (i % 20) + 2, 30, 42), -Vector3.UnitY, out _, 100f);
        }

        using (s.Engine.Enter())
        {
            for (int i = 0; i < 200; i++) Frame(i);
            // Kept outside the lambda so that each run continues with new frame numbers.
            int next = 200;
            long allocated = ThreadAllocation.Quietest(() =>
            {
                for (int end = next + 200; next < end; next++) Frame(next);
            });
            Assert.Equal(0, allocated);
        }
    }
}
