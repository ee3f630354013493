using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Prospector.Platform;

/// <summary>
/// The Jitter2 world of one engine: dynamic and kinematic rigid bodies and the static convex shapes they
/// collide with. Terrain and mesh colliders are not in it (see <see cref="Physics"/>). Main thread only.
/// </summary>
internal sealed class JitterWorld : IDisposable
{
    private readonly World world = new();

    public JitterWorld()
    {
        world.SubstepCount = 2;
        world.SolverIterations = (8, 4);
    }

    public Vector3 Gravity
    {
        get => JitterBody.ToNumerics(world.Gravity);
        set => world.Gravity = JitterBody.ToJitter(value);
    }

    /// <summary>Creates a body with one shape; static bodies keep their mass settings untouched.</summary>
    public JitterBody CreateBody(in BodyShapeDesc shapeDesc, Vector3 position, Quaternion rotation, bool isStatic, bool kinematic, float mass)
    {
        RigidBody body = world.CreateRigidBody();
        RigidBodyShape shape = CreateShape(shapeDesc);
        if (isStatic)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
        }
        else
        {
            body.AddShape(shape);
            if (mass > 0f && float.IsFinite(mass)) body.SetMassInertia(mass);
            body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }
        body.Position = JitterBody.ToJitter(position);
        body.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        body.Friction = 0.5f;
        return new JitterBody(body);
    }

    public void Remove(JitterBody body)
    {
        if (body.Raw.IsValid) world.Remove(body.Raw);
    }

    public void Step(float dt) => world.Step(dt, false);

    private static RigidBodyShape CreateShape(in BodyShapeDesc shapeDesc)
    {
        RigidBodyShape shape;
        if (shapeDesc.Kind == WorldShapeKind.Box)
        {
            Vector3 s = Vector3.Max(shapeDesc.Size, new Vector3(1e-3f));
            shape = new BoxShape(new JVector(s.X, s.Y, s.Z));
        }
        else if (shapeDesc.IsSphere || shapeDesc.Length <= 1e-4f)
        {
            shape = new SphereShape(MathF.Max(shapeDesc.Radius, 1e-3f));
        }
        else
        {
            shape = new CapsuleShape(MathF.Max(shapeDesc.Radius, 1e-3f), shapeDesc.Length);
        }
        bool offset = shapeDesc.Center.LengthSquared() > 1e-12f;
        bool rotated = MathF.Abs(shapeDesc.Rotation.W) < 0.999999f;
        if (!offset && !rotated) return shape;
        Quaternion r = shapeDesc.Rotation;
        JMatrix m = JMatrix.CreateFromQuaternion(new JQuaternion(r.X, r.Y, r.Z, r.W));
        JVector t = JitterBody.ToJitter(shapeDesc.Center);
        return new TransformedShape(shape, t, m);
    }

    /// <summary>Frees the world's unmanaged buffers.</summary>
    public void Dispose()
    {
        world.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The Jitter2 world keeps its bodies in unmanaged buffers and has no finalizer of its own; an engine that is
    /// dropped without shutting down (every test engine) must not leak them.
    /// </summary>
    ~JitterWorld()
    {
        try
        {
            world.Dispose();
        }
        catch (Exception)
        {
            // Nothing sensible can be done on the finalizer thread.
        }
    }
}
