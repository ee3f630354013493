/*
 * Covers the conversion between local and world placement, reparenting, Euler angles and the
 * direction axes of a transform. Results are compared within a small tolerance, since they pass
 * through float trigonometry and matrix products. Pair supplies a tilted, scaled parent and a
 * separate child, and tests choose how to join them, because SetParent can keep either the local
 * values or the world placement.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Scene;

public sealed class TransformTests
{
    private const float Tolerance = 1e-4f;

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions the absolute value is 1 when the rotations agree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The child is returned unparented. The parent's scale is uniform on purpose: under a rotated
    /// child, an uneven scale would shear, and position, rotation and scale could not describe the
    /// result exactly.
    /// </summary>
    private static (Engine engine, Transform parent, Transform child) Pair()
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var parent = new SceneObject(engine, "parent").Transform;
        parent.LocalPosition = new Vector3(10, 2, -3);
        parent.LocalEulerAngles = new Vector3(20, 90, 10);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(engine, "child").Transform;
        return (engine, parent, child);
    }

    [Fact]
    public void World_and_local_values_round_trip_under_A_rotated_scaled_parent()
    {
        var (_, parent, child) = Pair();
        // Keeping local values leaves the child's own scale at 1, so its world scale becomes the
        // parent's 2.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Yaw 90 turns the parent's +X to world -Z; pitch and roll tilt it; scale 2 doubles the offset.
        var expected = Vector3.Transform(new Vector3(2, 0, 0), parent.Rotation) + parent.Position;
        AssertClose(expected, child.Position);
        // The matrix has to agree with the Position property: the local origin maps to the world
        // position.
        AssertClose(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorldMatrix));

        var world = new Vector3(-4, 7, 1.5f);
        child.Position = world;
        AssertClose(world, child.Position);
        AssertClose(child.LocalPosition, parent.InverseTransformPoint(world));

        var worldRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f);
        child.Rotation = worldRotation;
        AssertSameRotation(worldRotation, child.Rotation);
        // Writing world position and rotation must leave the scale alone.
        AssertClose(new Vector3(2, 2, 2), child.LossyScale);

        var point = new Vector3(0.5f, -1, 3);
        AssertClose(point, child.InverseTransformPoint(child.TransformPoint(point)));
    }

    [Fact]
    public void Detaching_and_reparenting_keep_world_placement()
    {
        var (engine, parent, child) = Pair();
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalEulerAngles = new Vector3(0, 45, 0);
        var position = child.Position;
        var rotation = child.Rotation;

        child.SetParent(null);
        AssertClose(position, child.Position);
        // With no parent, local and world position are the same thing.
        AssertClose(position, child.LocalPosition);
        AssertSameRotation(rotation, child.Rotation);
        // The parent's factor of 2 moves into the child's own scale, so its world size does not
        // change.
        AssertClose(new Vector3(2, 2, 2), child.LocalScale);
        Assert.Contains(child.SceneObject, engine.Scene.RootObjects);
        Assert.Equal(0, parent.ChildCount);

        child.SetParent(parent);
        AssertClose(position, child.Position);
        // Going back under the unchanged parent restores the original local offset.
        AssertClose(new Vector3(1, 2, 3), child.LocalPosition);
        Assert.DoesNotContain(child.SceneObject, engine.Scene.RootObjects);
        Assert.Same(child, parent.Find("child"));
    }

    [Fact]
    public void Parenting_to_A_descendant_is_refused()
    {
        var log = new CapturingLogSink();
        var engine = new Engine(new ManualClock(), log);
        var a = new SceneObject(engine, "a").Transform;
        var b = new SceneObject(engine, "b").Transform;
        b.SetParent(a);
        // b already hangs under a, so this would close a loop. The call logs an error and leaves
        // both links as they were.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.True(log.Contains(LogLevel.Error, "Cannot parent \"a\" to \"b\": it would become its own ancestor"));
    }

    /// <summary>
    /// Triples must come back as written, not merely as an equal rotation. Angles therefore lie
    /// from 0 up to 360, and pitch stays within 90 degrees of level (350 is 10 below zero) and off
    /// 90 itself, where yaw and roll cannot be told apart.
    /// </summary>
    public static TheoryData<Vector3> EulerCases => new()
    {
        new Vector3(0, 0, 0),
        new Vector3(30, 0, 0),
        new Vector3(0, 270, 0),
        new Vector3(10, 20, 30),
        new Vector3(350, 120, 200),
        new Vector3(85, 300, 15),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_in_degrees(Vector3 degrees)
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var t = new SceneObject(engine, "t").Transform;
        t.EulerAngles = degrees;
        AssertClose(degrees, t.EulerAngles);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // yaw 90 turns forward to +X
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // pitch 90 looks down
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]    // roll keeps forward
    public void Forward_follows_yaw_about_up_and_pitch_down(float x, float y, float z, float fx, float fy, float fz)
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var t = new SceneObject(engine, "t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        AssertClose(new Vector3(fx, fy, fz), t.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(t.Forward, t.Up)) < Tolerance);
        // The order of the operands fixes the handedness: unrotated, up +Y cross forward +Z gives
        // +X, while the reverse would give -X.
        AssertClose(Vector3.Cross(t.Up, t.Forward), t.Right);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var t = new SceneObject(engine, "t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 5, 1));
        // The target minus the position is (3, 4, 0), of length 5, so forward is (0.6, 0.8, 0).
        AssertClose(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
    }
}
