using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A rigid body: a kinematic body follows its transform; a non-kinematic one is moved by the simulation,
/// falls under gravity when <see cref="UseGravity"/> is on and rests on terrain, meshes and static shapes.
/// Its shape is the first solid box, sphere or capsule collider on the same object (a small sphere if none).
/// </summary>
public sealed class Rigidbody : Component
{
    private const float FallbackRadius = 0.05f;

    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 pendingForce;
    private Vector3 writtenPosition;
    private Quaternion writtenRotation;
    private BodyShapeDesc shapeDesc;
    private Collider? shapeCollider;

    internal bool registered;
    internal bool shapeDirty = true;
    internal Vector3 previousSimulatedPosition;
    internal JitterBody? body;

    /// <summary>Whether the body follows its transform instead of being simulated.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body != null)
            {
                if (!value)
                {
                    // Handed to physics: start from where the transform is now.
                    body.Position = Transform.Position;
                    body.Rotation = Transform.Rotation;
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                    writtenPosition = Transform.Position;
                    writtenRotation = Transform.Rotation;
                }
                body.SetMotion(false, value);
                if (!value) body.SetMass(mass);
            }
        }
    }

    /// <summary>Whether gravity pulls the body (default true).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null) body.AffectedByGravity = value;
        }
    }

    /// <summary>Mass in kilograms (default 1; must be positive and finite).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            mass = value;
            body?.SetMass(value);
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => body != null ? body.Velocity : velocity;
        set
        {
            velocity = value;
            if (body != null)
            {
                body.Velocity = value;
                body.Wake();
            }
        }
    }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null) body.AngularVelocity = value;
        }
    }

    /// <summary>Adds a force (newtons) applied over the next simulation step.</summary>
    public void AddForce(Vector3 force) => pendingForce += force;

    /// <summary>Whether the simulation has let the body fall asleep.</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>Adds the body to the simulation.</summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Engine.Physics.Register(this);
    }

    /// <summary>Takes the body out of the simulation.</summary>
    protected internal override void OnDisable()
    {
        Engine.Physics.Unregister(this);
        base.OnDisable();
    }

    /// <summary>Takes the body out of the simulation.</summary>
    protected internal override void OnDestroy()
    {
        Engine.Physics.Unregister(this);
        base.OnDestroy();
    }

    /// <summary>The simulated shape of a box, sphere or capsule collider in its object's frame.</summary>
    internal static bool TryGetShape(Collider c, out BodyShapeDesc shapeDesc)
    {
        shapeDesc = default;
        Vector3 scale = Vector3.Abs(c.Transform.LossyScale);
        switch (c)
        {
            case BoxCollider box:
                shapeDesc.Kind = WorldShapeKind.Box;
                shapeDesc.Size = box.Size * scale;
                shapeDesc.Center = box.Center * scale;
                shapeDesc.Rotation = Quaternion.Identity;
                return true;
            case SphereCollider sphere:
                shapeDesc.Kind = WorldShapeKind.Capsule;
                shapeDesc.IsSphere = true;
                shapeDesc.Radius = sphere.Radius * Collider.MaxAbs(scale);
                shapeDesc.Center = sphere.Center * scale;
                shapeDesc.Rotation = Quaternion.Identity;
                return true;
            case CapsuleCollider capsule:
            {
                WorldShape local = CapsuleCollider.Build(c.Transform, capsule.Center, capsule.Radius, capsule.Height, capsule.Direction);
                shapeDesc.Kind = WorldShapeKind.Capsule;
                shapeDesc.Radius = local.Radius;
                shapeDesc.Length = Vector3.Distance(local.A, local.B);
                shapeDesc.Center = capsule.Center * scale;
                shapeDesc.Rotation = capsule.Direction switch
                {
                    0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
                    2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => Quaternion.Identity,
                };
                return true;
            }
            default:
                return false;
        }
    }

    private void RefreshShape()
    {
        shapeDirty = false;
        shapeCollider = null;
        var list = new List<Collider>();
        SceneObject.GetComponents(list);
        foreach (Collider c in list)
        {
            if (!c.IsTrigger && c.Enabled && TryGetShape(c, out shapeDesc))
            {
                shapeCollider = c;
                return;
            }
        }
        shapeDesc = new BodyShapeDesc { Kind = WorldShapeKind.Capsule, IsSphere = true, Radius = FallbackRadius, Rotation = Quaternion.Identity };
    }

    /// <summary>Remembers where the simulation has the body before a step (for continuous collision).</summary>
    internal void RememberSimulatedPosition()
    {
        if (body != null) previousSimulatedPosition = body.Position;
    }

    /// <summary>The radius of the largest sphere around the body's position that stays inside its shape.</summary>
    internal float InnerRadius
    {
        get
        {
            if (shapeDesc.Kind == WorldShapeKind.Box) return MathF.Max(1e-3f, MathF.Min(shapeDesc.Size.X, MathF.Min(shapeDesc.Size.Y, shapeDesc.Size.Z)) * 0.5f);
            return MathF.Max(1e-3f, shapeDesc.Radius);
        }
    }

    /// <summary>The body's shape in the world at a simulated pose.</summary>
    internal WorldShape WorldShapeAt(Vector3 position, Quaternion rotation)
    {
        Vector3 center = position + Vector3.Transform(shapeDesc.Center, rotation);
        if (shapeDesc.Kind == WorldShapeKind.Box) return WorldShape.Box(center, rotation, shapeDesc.Size * 0.5f);
        if (shapeDesc.IsSphere || shapeDesc.Length <= 1e-4f) return WorldShape.Sphere(center, shapeDesc.Radius);
        Vector3 axis = Vector3.Transform(Vector3.Transform(Vector3.UnitY, shapeDesc.Rotation), rotation) * (shapeDesc.Length * 0.5f);
        return WorldShape.Capsule(center - axis, center + axis, shapeDesc.Radius);
    }

    /// <summary>Before a frame's simulation: create or refresh the body and copy what the game changed.</summary>
    internal void PushToSimulation(JitterWorld world)
    {
        Transform t = Transform;
        if (shapeDirty || body == null)
        {
            bool hadBody = body != null;
            Vector3 v = hadBody ? body!.Velocity : velocity;
            Vector3 w = hadBody ? body!.AngularVelocity : angularVelocity;
            if (hadBody) world.Remove(body!);
            RefreshShape();
            body = world.CreateBody(shapeDesc, t.Position, t.Rotation, isStatic: false, kinematic: isKinematic, mass: mass);
            body.AffectedByGravity = useGravity;
            if (!isKinematic)
            {
                body.Velocity = v;
                body.AngularVelocity = w;
            }
            writtenPosition = t.Position;
            writtenRotation = t.Rotation;
        }
        if (isKinematic)
        {
            body.Position = t.Position;
            body.Rotation = t.Rotation;
            body.Velocity = Vector3.Zero;
        }
        else if (t.Position != writtenPosition || t.Rotation != writtenRotation)
        {
            // Moved by the game since the last step: teleport.
            body.Position = t.Position;
            body.Rotation = t.Rotation;
        }
        if (pendingForce != Vector3.Zero)
        {
            if (!isKinematic) body.AddForce(pendingForce);
            pendingForce = Vector3.Zero;
        }
    }

    /// <summary>After a frame's simulation: write a simulated body's pose to its transform.</summary>
    internal void PullFromSimulation()
    {
        if (body == null || isKinematic || !IsActiveAndEnabled) return;
        Vector3 p = body.Position;
        Quaternion q = Quaternion.Normalize(body.Rotation);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return;
        Transform.Position = p;
        Transform.Rotation = q;
        writtenPosition = Transform.Position;
        writtenRotation = Transform.Rotation;
        velocity = body.Velocity;
    }

    internal Collider? ShapeCollider => shapeCollider;
}
