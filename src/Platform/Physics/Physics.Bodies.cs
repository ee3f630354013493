/*
 * Advances the rigid bodies in fixed steps. StepBodies brings the static Jitter bodies into line
 * with the colliders, pushes each rigid body in, runs as many steps as the accumulated time allows
 * and pulls the results back. Jitter does not hold mesh and terrain colliders, so two passes after
 * each step handle them: the first undoes a crossing, the second resolves penetration. The
 * staticsDirty flag says that the set of static bodies may have changed; moves and shape changes
 * of existing ones are found by comparison on each sync.
 */
using System.Numerics;

namespace Prospector.Platform;

public sealed partial class Physics
{
    /// <summary>Length of one simulation step; a frame runs as many as fit, at most <see cref="MaxStepsPerFrame"/>.</summary>
    public const float FixedTimeStep = 1f / 60f;

    /// <summary>Simulation steps per frame at most, so a long frame does not snowball.</summary>
    public const int MaxStepsPerFrame = 4;

    private readonly List<Rigidbody> bodies = [];
    private readonly Dictionary<Collider, StaticEntry> statics = [];
    private readonly List<Collider> staticRemovals = [];
    private JitterWorld? jitter;
    private bool staticsDirty;
    /// <summary>
    /// Frame time in seconds not yet simulated; a remainder shorter than one step is carried to the
    /// next frame.
    /// </summary>
    private float accumulator;

    /// <summary>
    /// Remembers the pose and shape last sent to Jitter, so SyncStatics can compare them with the
    /// collider and touch only what changed.
    /// </summary>
    private sealed class StaticEntry
    {
        public required JitterBody Body;
        public Vector3 Position;
        public Quaternion Rotation;
        public BodyShapeDesc ShapeDesc;
    }

    internal void Register(Rigidbody body)
    {
        if (body.registered) return;
        body.registered = true;
        body.shapeDirty = true;
        bodies.Add(body);
        // A collider that now belongs to this body no longer qualifies as static; left in place,
        // its static copy would collide with the body itself.
        staticsDirty = true;
    }

    internal void Unregister(Rigidbody body)
    {
        if (!body.registered) return;
        body.registered = false;
        bodies.Remove(body);
        if (body.body != null && jitter != null) jitter.Remove(body.body);
        body.body = null;
        staticsDirty = true;
    }

    /// <summary>
    /// Created on first use with the current gravity; setting the flag makes the next SyncStatics
    /// fill the new world with static bodies.
    /// </summary>
    private JitterWorld World
    {
        get
        {
            if (jitter == null)
            {
                jitter = new JitterWorld { Gravity = gravity };
                staticsDirty = true;
            }
            return jitter;
        }
    }

    private void RemoveStatic(Collider collider)
    {
        if (statics.Remove(collider, out StaticEntry? entry)) jitter?.Remove(entry.Body);
    }

    private void StepBodies(float dt)
    {
        // Leftover time is dropped, so a body added later does not inherit part of a step.
        if (bodies.Count == 0)
        {
            accumulator = 0f;
            return;
        }
        JitterWorld world = World;
        SyncStatics(world);
        foreach (Rigidbody rb in bodies) rb.PushToSimulation(world);

        accumulator += dt;
        int steps = 0;
        while (accumulator >= FixedTimeStep && steps < MaxStepsPerFrame)
        {
            // Has to run before the step, because StopAtTriangleSurfaces measures the travel from
            // the remembered position.
            foreach (Rigidbody rb in bodies) rb.RememberSimulatedPosition();
            world.Step(FixedTimeStep);
            foreach (Rigidbody rb in bodies)
            {
                // The order matters: the contact pass sees only where the body is now, so a body
                // that went through a surface must first be put back on the near side.
                StopAtTriangleSurfaces(rb);
                ResolveTriangleContacts(rb, FixedTimeStep);
            }
            accumulator -= FixedTimeStep;
            steps++;
        }
        // Drops the backlog at the cap. Starting from zero, a 0.1 s frame holds six steps: four
        // run and the time of the other two is discarded, so the simulation falls behind instead
        // of catching up later.
        if (steps == MaxStepsPerFrame) accumulator = 0f;
        foreach (Rigidbody rb in bodies) rb.PullFromSimulation();
    }

    /// <summary>Keeps one static Jitter body per solid box, sphere or capsule collider without a rigid body.</summary>
    private void SyncStatics(JitterWorld world)
    {
        if (staticsDirty)
        {
            staticsDirty = false;
            foreach (Collider c in colliders)
            {
                bool wanted = WantsStatic(c);
                if (wanted && !statics.ContainsKey(c) && Rigidbody.TryGetShape(c, out BodyShapeDesc shapeDesc))
                {
                    Transform t = c.Transform;
                    statics[c] = new StaticEntry
                    {
                        Body = world.CreateBody(shapeDesc, t.Position, t.Rotation, isStatic: true, kinematic: false, mass: 0f),
                        Position = t.Position,
                        Rotation = t.Rotation,
                        ShapeDesc = shapeDesc,
                    };
                }
            }
            staticRemovals.Clear();
            foreach (KeyValuePair<Collider, StaticEntry> pair in statics)
            {
                // Also catches colliders that are still registered but have become triggers, been
                // disabled or gained a rigid body. They are collected first so that the dictionary
                // is not changed while it is enumerated.
                if (!pair.Key.registered || !WantsStatic(pair.Key)) staticRemovals.Add(pair.Key);
            }
            foreach (Collider c in staticRemovals) RemoveStatic(c);
        }
        foreach (KeyValuePair<Collider, StaticEntry> pair in statics)
        {
            Collider c = pair.Key;
            StaticEntry e = pair.Value;
            Transform t = c.Transform;
            Rigidbody.TryGetShape(c, out BodyShapeDesc shapeDesc);
            // A changed shape is applied by replacing the whole body. The new one is created at
            // the current pose, so the pose check below is skipped.
            if (!SameSpec(shapeDesc, e.ShapeDesc))
            {
                world.Remove(e.Body);
                e.Body = world.CreateBody(shapeDesc, t.Position, t.Rotation, isStatic: true, kinematic: false, mass: 0f);
                e.ShapeDesc = shapeDesc;
                e.Position = t.Position;
                e.Rotation = t.Rotation;
                continue;
            }
            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            // Writing a pose activates the Jitter body, so colliders that have not moved are left
            // alone.
            if (p != e.Position || q != e.Rotation)
            {
                e.Body.Position = p;
                e.Body.Rotation = q;
                e.Position = p;
                e.Rotation = q;
            }
        }
    }

    /// <summary>
    /// Compares exactly, without a tolerance, so even a tiny change of size or offset makes
    /// SyncStatics replace the body.
    /// </summary>
    private static bool SameSpec(in BodyShapeDesc a, in BodyShapeDesc b) =>
        a.Kind == b.Kind && a.IsSphere == b.IsSphere && a.Size == b.Size && a.Radius == b.Radius &&
        a.Length == b.Length && a.Center == b.Center && a.Rotation == b.Rotation;

    private static bool WantsStatic(Collider c) =>
        c.registered && !c.IsTrigger && c.IsActiveAndEnabled && c is BoxCollider or SphereCollider or CapsuleCollider
        && c.AttachedRigidbody == null;

    /// <summary>
    /// Continuous collision against terrain and mesh colliders (thin surfaces Jitter2 does not see): when the
    /// body's centre crossed one of their triangles during the step, it is put back on the near side, so a fast
    /// small body cannot pass through the ground between two steps.
    /// </summary>
    private void StopAtTriangleSurfaces(Rigidbody rb)
    {
        JitterBody? body = rb.body;
        if (body == null || rb.IsKinematic || !rb.IsActiveAndEnabled) return;
        Vector3 from = rb.previousSimulatedPosition;
        Vector3 to = body.Position;
        Vector3 travel = to - from;
        float distance = travel.Length();
        float inner = rb.InnerRadius;
        // Moves of up to half the inner radius are left to the contact pass. With an inner radius
        // of 0.5 that is 0.25 per step, or 15 units per second at 60 steps. A NaN or infinite
        // distance also ends here, before the division.
        if (distance <= inner * 0.5f || !float.IsFinite(distance)) return;
        Vector3 dir = travel / distance;
        // Shrinks to the nearest hit found so far, so later colliders are searched only up to that
        // distance.
        float best = distance;
        Vector3 bestNormal = default;
        bool hit = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c is not (MeshCollider or TerrainCollider) || c.IsTrigger || !c.IsActiveAndEnabled) continue;
            if (c.SceneObject == rb.SceneObject) continue;
            Box3 box = c.ComputeWorldBox();
            if (box.IsEmpty || !box.Expanded(1e-3f).RayOverlap(from, dir, best, out _)) continue;
            if (c.CastRay(from, dir, best, out float t, out Vector3 n) && t <= best)
            {
                best = t;
                bestNormal = n;
                hit = true;
            }
        }
        if (!hit) return;
        // Back on the near side, one inner radius off the surface; the contact pass then settles it.
        body.Position = from + dir * best + bestNormal * inner;
        Vector3 v = body.Velocity;
        float vn = Vector3.Dot(v, bestNormal);
        // Removes only the part of the velocity that heads into the surface; sliding along it or
        // moving away is kept.
        if (vn < 0f) body.Velocity = v - bestNormal * vn;
    }

    /// <summary>
    /// Pushes a dynamic body out of the terrain and mesh colliders it sinks into and removes its velocity into
    /// them, with friction along the surface, so it comes to rest there.
    /// </summary>
    private void ResolveTriangleContacts(Rigidbody rb, float dt)
    {
        JitterBody? body = rb.body;
        if (body == null || rb.IsKinematic || !rb.IsActiveAndEnabled) return;
        List<ShapeHit> hits = hitScratch;
        Vector3 position = body.Position;
        Vector3 velocity = body.Velocity;
        Vector3 angular = body.AngularVelocity;
        bool touched = false;
        // Each pass resolves only the deepest contact and then gathers again, because one push can
        // clear other contacts or cause new ones, as in a corner. After four passes, any remaining
        // depth is left to the next step.
        for (int iteration = 0; iteration < 4; iteration++)
        {
            WorldShape shape = rb.WorldShapeAt(position, body.Rotation);
            hits.Clear();
            GatherContacts(shape, rb.SceneObject, hits, onlyTriangleColliders: true, skipDynamicBodies: false);
            int deepest = -1;
            // Also serves as the threshold: contacts no deeper than 0.00001 are ignored, so a body
            // that barely touches ends the loop.
            float depth = 1e-5f;
            for (int i = 0; i < hits.Count; i++)
            {
                if (hits[i].Depth > depth)
                {
                    depth = hits[i].Depth;
                    deepest = i;
                }
            }
            if (deepest < 0) break;
            Vector3 n = hits[deepest].Normal;
            position += n * depth;
            float vn = Vector3.Dot(velocity, n);
            if (vn < 0f) velocity -= n * vn;
            touched = true;
        }
        if (!touched) return;
        // Friction and rolling resistance while resting on the surface.
        float keep = MathF.Max(0f, 1f - 8f * dt);
        // Only the velocity across the Y axis is damped, so falling is not slowed. With dt = 1/60,
        // keep is 1 - 8/60 = 0.867, which turns a horizontal speed of 3 into 2.6 in one step; spin
        // shrinks by the same factor.
        Vector3 up = Vector3.UnitY;
        Vector3 vertical = up * Vector3.Dot(velocity, up);
        velocity = vertical + (velocity - vertical) * keep;
        angular *= keep;
        body.Position = position;
        body.Velocity = velocity;
        body.AngularVelocity = angular;
    }
}
