/*
 * Wraps one Jitter2 rigid body so that callers read and write its pose, velocity, motion type and
 * mass in System.Numerics types, converted component by component. It holds no state but the body
 * reference, so a read shows the simulation's current value. Writing a pose also activates the
 * body, whereas writing a velocity only forwards the value.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Prospector.Platform;

/// <summary>One simulated body in the Jitter2 world, seen through System.Numerics types.</summary>
internal sealed class JitterBody
{
    private readonly RigidBody body;

    internal JitterBody(RigidBody body)
    {
        this.body = body;
    }

    internal RigidBody Raw => body;

    public Vector3 Position
    {
        get => ToNumerics(body.Position);
        set
        {
            body.Position = ToJitter(value);
            // Activates the body, since a sleeping one would not be simulated at its new place.
            body.SetActivationState(true);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            JQuaternion q = body.Orientation;
            return new Quaternion(q.X, q.Y, q.Z, q.W);
        }
        set
        {
            body.Orientation = new JQuaternion(value.X, value.Y, value.Z, value.W);
            body.SetActivationState(true);
        }
    }

    public Vector3 Velocity
    {
        get => ToNumerics(body.Velocity);
        set => body.Velocity = ToJitter(value);
    }

    public Vector3 AngularVelocity
    {
        get => ToNumerics(body.AngularVelocity);
        set => body.AngularVelocity = ToJitter(value);
    }

    public bool AffectedByGravity
    {
        get => body.AffectedByGravity;
        set => body.AffectedByGravity = value;
    }

    public bool IsActive => body.IsActive;

    /// <summary>
    /// Static wins when both flags are set. The type is assigned only when it differs, but a
    /// dynamic body is activated on each call.
    /// </summary>
    public void SetMotion(bool isStatic, bool kinematic)
    {
        MotionType type = isStatic ? MotionType.Static : kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
        if (type == MotionType.Dynamic) body.SetActivationState(true);
    }

    /// <summary>
    /// Takes effect only on a dynamic body, so SetMotion has to come first; a zero, negative, NaN
    /// or infinite mass leaves the old one in place.
    /// </summary>
    public void SetMass(float mass)
    {
        if (body.MotionType == MotionType.Dynamic && mass > 0f && float.IsFinite(mass)) body.SetMassInertia(mass);
    }

    public void AddForce(Vector3 force)
    {
        JVector f = ToJitter(force);
        body.AddForce(f, true);
    }

    public void Wake() => body.SetActivationState(true);

    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
}
