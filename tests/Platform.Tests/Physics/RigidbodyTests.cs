/*
 * Drops rigid bodies onto terrain, meshes and boxes, advances the simulation a fixed number of
 * steps, and checks where they end up. Drop creates the body, Step runs the physics, and the
 * position is then read from the transform. Resting heights are the surface height plus the
 * shape's lower half, with a small tolerance for solver contact.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The collider goes on first and is set up before the Rigidbody joins the same object, so the
    /// body starts with its final shape.
    /// </summary>
    private static Rigidbody Drop<T>(PhysicsScene s, Vector3 at, Action<T>? setup = null) where T : Collider, new()
    {
        T c = s.Add<T>("body", at, setup);
        using (s.Engine.Enter()) return c.SceneObject.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Rest height is half the vertical thickness: sphere radius 0.5, half of the box's 0.5, and
    /// the capsule's radius 0.4, not half its length, because it lies on its side.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.25f)]
    [InlineData("capsule", 0.4f)]
    public void Falls_and_comes_to_rest_on_the_terrain(string kind, float restHeightAboveGround)
    {
        using var s = new PhysicsScene();
        s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(32, 10, 32), (x, z) => 2f);
        Rigidbody rb = kind switch
        {
            "sphere" => Drop<SphereCollider>(s, new Vector3(16, 8, 16), c => c.Radius = 0.5f),
            "box" => Drop<BoxCollider>(s, new Vector3(16, 8, 16), c => c.Size = new Vector3(1, 0.5f, 1)),
            _ => Drop<CapsuleCollider>(s, new Vector3(16, 8, 16), c => { c.Radius = 0.4f; c.Height = 2f; c.Direction = 0; }),
        };
        s.Step(30);
        Assert.True(rb.Transform.Position.Y < 7f); // falling
        s.Step(150);
        Vector3 p = rb.Transform.Position;
        Assert.InRange(p.Y, 2f + restHeightAboveGround - 0.05f, 2f + restHeightAboveGround + 0.05f);
        Assert.True(rb.Velocity.Length() < 0.2f, $"velocity {rb.Velocity}");
        Assert.InRange(p.X, 15f, 17f);
    }

    [Fact]
    public void Lands_on_A_chunk_mesh_and_on_A_static_box()
    {
        using var s = new PhysicsScene();
        s.AddMesh("chunk", new Vector3(0, 1, 0), PhysicsScene.GridMesh(8, 1f));
        s.Add<BoxCollider>("crate", new Vector3(20, 0.5f, 0), c => c.Size = new Vector3(2, 1, 2));
        var onMesh = Drop<SphereCollider>(s, new Vector3(4, 6, 4), c => c.Radius = 0.5f);
        var onBox = Drop<SphereCollider>(s, new Vector3(20, 6, 0), c => c.Radius = 0.5f);
        s.Step(180);
        // The mesh lies at y = 1 and the crate's top is at 0.5 + 0.5 = 1, so both spheres should
        // rest near 1.5.
        Assert.InRange(onMesh.Transform.Position.Y, 1.45f, 1.55f);
        Assert.InRange(onBox.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("terrain")]
    public void Small_fast_body_does_not_pass_through_the_ground(string ground)
    {
        // A 5 cm pebble falling from 120 m moves about 0.8 m per simulation step when it arrives.
        using var s = new PhysicsScene();
        if (ground == "mesh") s.AddMesh("chunk", new Vector3(0, 1, 0), PhysicsScene.GridMesh(8, 1f));
        else s.AddTerrain("terrain", Vector3.Zero, 9, new Vector3(8, 4, 8), (x, z) => 1f);
        var pebble = Drop<SphereCollider>(s, new Vector3(4.3f, 121f, 4.6f), c => c.Radius = 0.05f);
        s.Step(400);
        // Resting centre is 1 + 0.05. A pebble that tunnelled through would be below 1.
        Assert.InRange(pebble.Transform.Position.Y, 1.0f, 1.1f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_until_handed_to_physics()
    {
        using var s = new PhysicsScene();
        s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(32, 10, 32), (x, z) => 0f);
        // As a trigger the holder makes no solid contact with the sphere placed at the same point.
        var parent = s.Add<BoxCollider>("holder", new Vector3(5, 5, 5), c => c.IsTrigger = true);
        var rb = Drop<SphereCollider>(s, new Vector3(5, 5, 5), c => c.Radius = 0.25f);
        rb.IsKinematic = true;
        rb.Transform.SetParent(parent.Transform);
        s.Step(30);
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
        parent.Transform.Position = new Vector3(8, 6, 8);
        s.Step(2);
        Assert.Equal(6f, rb.Transform.Position.Y, 3);

        // Unparenting keeps the world position (8, 6, 8), so the fall starts there and x is
        // checked around 8.
        rb.Transform.SetParent(null);
        rb.IsKinematic = false;
        s.Step(180);
        Assert.InRange(rb.Transform.Position.Y, 0.2f, 0.3f);
        Assert.InRange(rb.Transform.Position.X, 7.5f, 8.5f);
    }

    [Fact]
    public void Gravity_off_keeps_it_floating()
    {
        using var s = new PhysicsScene();
        var rb = Drop<SphereCollider>(s, new Vector3(0, 5, 0));
        rb.UseGravity = false;
        s.Step(60);
        Assert.Equal(5f, rb.Transform.Position.Y, 2);
    }
}
