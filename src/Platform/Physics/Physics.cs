using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The physics of one engine: the registered colliders, ray casts over all of them (nearest hit wins),
/// rigid bodies, character-controller queries and trigger contacts. Stepped by the engine before the
/// per-frame steps. Main thread only.
/// </summary>
/// <remarks>
/// Rays, character controllers and triggers use our own geometry for every collider kind (mesh colliders
/// keep a triangle hierarchy of their own, terrain colliders read the heightfield live). Rigid bodies are
/// simulated by Jitter2 against each other and against static box, sphere and capsule colliders; their
/// contacts with terrain and mesh colliders are resolved by us after each simulation step.
/// </remarks>
public sealed partial class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2): what a ray cast meets by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private readonly Engine engine;
    private readonly List<Collider> colliders = [];
    private readonly List<ShapeHit> hitScratch = [];
    private long nextId = 1;

    internal Physics(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>The engine this physics belongs to.</summary>
    public Engine Engine => engine;

    /// <summary>Gravity applied to rigid bodies and used by nothing else (default 0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (jitter != null) jitter.Gravity = value;
        }
    }

    private Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts meet trigger volumes (default false: rays pass through triggers).</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Number of registered (enabled, active) colliders.</summary>
    public int ColliderCount => colliders.Count;

    internal void Register(Collider collider)
    {
        if (collider.registered) return;
        collider.registered = true;
        if (collider.physicsId == 0) collider.physicsId = nextId++;
        colliders.Add(collider);
        if (collider is MeshCollider { IsCompact: false } mesh) MeshBuilt(mesh);
        ColliderChanged(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.registered) return;
        collider.registered = false;
        colliders.Remove(collider);
        RemoveStatic(collider);
        StopSettling(collider);
    }

    /// <summary>A registered collider changed shape, size or trigger flag.</summary>
    internal void ColliderChanged(Collider collider)
    {
        staticsDirty = true;
        foreach (Rigidbody body in bodies)
        {
            if (body.SceneObject == collider.SceneObject) body.shapeDirty = true;
        }
    }

    /// <summary>
    /// Normalises a ray; false when it cannot hit anything (non-finite input, zero direction, negative or NaN
    /// distance).
    /// </summary>
    internal static bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-12f) return false;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        direction /= len;
        return true;
    }

    private bool Accepts(Collider c, int layerMask)
    {
        if (!c.IsActiveAndEnabled) return false;
        if (c.IsTrigger && !QueriesHitTriggers) return false;
        int layer = c.SceneObject.Layer;
        return (uint)layer < 32u && (layerMask & (1 << layer)) != 0;
    }

    /// <summary>
    /// Casts a ray and reports the nearest collider it meets within <paramref name="maxDistance"/> on the
    /// layers of <paramref name="layerMask"/>. A ray that starts inside a box, sphere or capsule does not
    /// meet it; mesh and terrain colliders are met from both sides.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            Box3 box = c.ComputeWorldBox();
            if (box.IsEmpty || !box.Expanded(1e-4f).RayOverlap(origin, direction, best, out _)) continue;
            if (c.CastRay(origin, direction, best, out float t, out Vector3 n) && t <= best)
            {
                best = t;
                bestCollider = c;
                bestNormal = n;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(origin + direction * best, bestNormal, best, bestCollider);
        return true;
    }

    /// <summary>Whether a ray meets anything; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// Appends the nearest hit of the ray on every collider it meets, sorted by distance, to
    /// <paramref name="results"/> (cleared first); returns their count.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            Box3 box = c.ComputeWorldBox();
            if (box.IsEmpty || !box.Expanded(1e-4f).RayOverlap(origin, direction, maxDistance, out _)) continue;
            if (c.CastRay(origin, direction, maxDistance, out float t, out Vector3 n))
            {
                results.Add(new RaycastHit(origin + direction * t, n, t, c));
            }
        }
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>The hits of <see cref="RaycastAll(Vector3, Vector3, List{RaycastHit}, float, int)"/> as a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask);
        return [.. list];
    }

    /// <summary>
    /// Contacts of a moving shape against the solid colliders, skipping triggers, the mover's own object and
    /// what rides on it (its children), and,
    /// when <paramref name="onlyTriangleColliders"/>, everything but mesh and terrain colliders.
    /// </summary>
    internal void GatherContacts(in WorldShape shape, SceneObject? ignore, List<ShapeHit> hits, bool onlyTriangleColliders, bool skipDynamicBodies)
    {
        Box3 box = shape.Bounds;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            if (ignore != null && c.SceneObject == ignore) continue;
            bool triangles = c is MeshCollider or TerrainCollider;
            if (onlyTriangleColliders && !triangles) continue;
            if (skipDynamicBodies && !triangles && c is not CharacterController)
            {
                Rigidbody? rb = c.AttachedRigidbody;
                if (rb != null && !rb.IsKinematic && rb.IsActiveAndEnabled) continue;
            }
            Box3 cb = c.ComputeWorldBox();
            if (cb.IsEmpty || !cb.Overlaps(box)) continue;
            if (ignore != null && c.Transform.IsChildOf(ignore.Transform)) continue; // rides on the mover
            c.GatherContacts(shape, box, hits);
        }
    }

    internal List<ShapeHit> HitScratch => hitScratch;

    /// <summary>
    /// One physics step of the engine's frame: rigid bodies, trigger contacts, then the compaction of mesh
    /// colliders that have settled.
    /// </summary>
    internal void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        StepBodies(dt);
        StepTriggers();
        CompactSettled();
    }
}
