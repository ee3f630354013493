using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along walls, climbs slopes up to
/// <see cref="SlopeLimit"/> and ledges up to <see cref="StepOffset"/>, and stops against terrain, mesh and
/// solid shape colliders. It keeps a gap of <see cref="SkinWidth"/> to what it touches. It is also a collider
/// that rays and trigger volumes meet.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 256;
    private const int Iterations = 4;
    private const float TouchMargin = 2e-3f;

    private float height = 2f;
    private float radius = 0.5f;
    private Vector3 center;
    private float slopeLimit = 45f;
    private float stepOffset = 0.3f;
    private float skinWidth = 0.08f;

    /// <summary>Total height of the capsule, caps included (default 2).</summary>
    public float Height { get => height; set => height = MathF.Max(0f, value); }

    /// <summary>Radius of the capsule (default 0.5).</summary>
    public float Radius { get => radius; set => radius = MathF.Max(0f, value); }

    /// <summary>Centre of the capsule in the object's frame (default 0, 0, 0).</summary>
    public Vector3 Center { get => center; set => center = value; }

    /// <summary>Steepest walkable slope, in degrees (default 45).</summary>
    public float SlopeLimit { get => slopeLimit; set => slopeLimit = Math.Clamp(value, 0f, 90f); }

    /// <summary>Highest ledge the capsule steps onto, in world units (default 0.3).</summary>
    public float StepOffset { get => stepOffset; set => stepOffset = MathF.Max(0f, value); }

    /// <summary>Gap kept to touched surfaces (default 0.08).</summary>
    public float SkinWidth { get => skinWidth; set => skinWidth = MathF.Max(0f, value); }

    /// <summary>Moves shorter than this are ignored (default 0).</summary>
    public float MinMoveDistance { get; set; }

    /// <summary>Whether the capsule touched walkable ground during the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The flags of the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The displacement of the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool TryGetWorldShape(out WorldShape shape)
    {
        shape = BuildShape(Transform.Position, 0f);
        return true;
    }

    private WorldShape BuildShape(Vector3 position, float inflate)
    {
        Transform t = Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        float r = radius * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(0f, height * 0.5f * scale.Y - r);
        Vector3 c = position + Vector3.Transform(center * scale, t.Rotation);
        // The capsule stays upright whatever the object's rotation.
        return WorldShape.Capsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, r + inflate);
    }

    internal override Box3 ComputeWorldBox()
    {
        TryGetWorldShape(out WorldShape s);
        return s.Bounds;
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float t, out Vector3 normal)
    {
        TryGetWorldShape(out WorldShape s);
        return ShapeRaycast.Capsule(s.A, s.B, s.Radius, origin, direction, maxDistance, out t, out normal);
    }

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (world units), sliding along what it meets, and returns
    /// which parts of it touched something. A non-finite motion is refused with a logged error.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Engine.Log.Error("CharacterController.Move called with a non-finite motion; the move was ignored.");
            return CollisionFlags.None;
        }
        if (!IsActiveAndEnabled) return CollisionFlags.None;
        if (motion.Length() < MinMoveDistance) return CollisionFlags.None;

        Physics physics = Engine.Physics;
        Vector3 start = Transform.Position;
        Vector3 position = start;
        WorldShape probe = BuildShape(position, skinWidth);
        float maxStep = MathF.Max(probe.Radius, 0.02f) * 0.5f;
        CollisionFlags flags = CollisionFlags.None;
        float cosLimit = MathF.Cos(slopeLimit * MathF.PI / 180f);
        bool movingHorizontally = new Vector2(motion.X, motion.Z).LengthSquared() > 1e-12f;

        // Collide and slide in steps no longer than half the capsule's radius, so nothing thinner than that is
        // passed through; each push takes the blocked part out of the motion still to go, so a long motion into
        // the ground (a fall speed that keeps growing) ends at the first contact instead of grinding on.
        Vector3 remaining = motion;
        for (int i = 0; i < MaxSubsteps && remaining.LengthSquared() > 1e-12f; i++)
        {
            float len = remaining.Length();
            Vector3 step = len > maxStep ? remaining * (maxStep / len) : remaining;
            position += step;
            remaining -= step;
            Resolve(physics, ref position, ref remaining, ref flags, cosLimit, movingHorizontally);
        }

        Transform.Position = position;
        float dt = Engine.Time.DeltaTime;
        Velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    private void Resolve(Physics physics, ref Vector3 position, ref Vector3 remaining, ref CollisionFlags flags, float cosLimit, bool movingHorizontally)
    {
        List<ShapeHit> hits = physics.HitScratch;
        for (int iteration = 0; iteration < Iterations; iteration++)
        {
            // Contacts are looked for a hair beyond the skin, so resting exactly at the skin still counts as
            // touching (a horizontal step on flat ground stays grounded); only what is inside the skin is pushed.
            WorldShape shape = BuildShape(position, skinWidth + TouchMargin);
            hits.Clear();
            physics.GatherContacts(shape, SceneObject, hits, onlyTriangleColliders: false, skipDynamicBodies: false);
            if (hits.Count == 0) return;
            int deepest = -1;
            float depth = TouchMargin + 1e-5f;
            for (int i = 0; i < hits.Count; i++)
            {
                ShapeHit h = hits[i];
                flags |= Classify(h, shape.Radius, cosLimit, movingHorizontally, out _);
                if (h.Depth > depth)
                {
                    depth = h.Depth;
                    deepest = i;
                }
            }
            if (deepest < 0) return;
            ShapeHit hit = hits[deepest];
            hit.Depth -= TouchMargin;
            Classify(hit, shape.Radius, cosLimit, movingHorizontally, out bool climb);
            Vector3 n = hit.Normal;
            if (climb)
            {
                // Walkable ground or a low ledge: lift straight up so the capsule does not slide back down.
                float lift = hit.Depth / MathF.Max(n.Y, 0.2f);
                position.Y += MathF.Min(lift, MathF.Max(stepOffset, hit.Depth) + skinWidth);
                if (remaining.Y < 0f) remaining.Y = 0f;
            }
            else if (n.Y < -0.2f)
            {
                position += n * hit.Depth; // ceiling
                float into = Vector3.Dot(remaining, n);
                if (into < 0f) remaining -= n * into;
            }
            else
            {
                // Wall or too steep: push out horizontally so the motion along the wall is kept.
                Vector3 h = new(n.X, 0f, n.Z);
                float hl = h.Length();
                if (hl > 1e-4f)
                {
                    h /= hl;
                    position += h * (hit.Depth / MathF.Max(Vector3.Dot(n, h), 0.2f));
                    float into = Vector3.Dot(remaining, h);
                    if (into < 0f) remaining -= h * into;
                }
                else
                {
                    position += n * hit.Depth;
                    float into = Vector3.Dot(remaining, n);
                    if (into < 0f) remaining -= n * into;
                }
            }
        }
    }

    private CollisionFlags Classify(in ShapeHit h, float reach, float cosLimit, bool movingHorizontally, out bool climb)
    {
        Vector3 n = h.Normal;
        climb = false;
        if (n.Y >= cosLimit - 1e-4f && h.FaceNormal.Y >= cosLimit - 1e-4f)
        {
            climb = true;
            return CollisionFlags.Below;
        }
        if (n.Y < -0.2f) return CollisionFlags.Above;
        // A contact on the lower cap against an edge or corner no higher than the step offset: a ledge.
        bool edge = Vector3.Dot(n, h.FaceNormal) < 0.995f;
        if (movingHorizontally && edge && n.Y > 0.05f && reach * (1f - n.Y) <= stepOffset + 1e-4f)
        {
            climb = true;
            return CollisionFlags.Sides | CollisionFlags.Below;
        }
        return CollisionFlags.Sides;
    }
}
