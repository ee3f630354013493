using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A shape on a scene object that rays, character controllers, rigid bodies and trigger volumes meet.
/// An enabled collider on an active object is registered with its engine's <see cref="Physics"/>.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    internal bool registered;
    internal long physicsId;

    /// <summary>
    /// Whether this collider is a trigger volume: nothing collides with it, and overlaps with other colliders
    /// raise the trigger-contact steps of both objects' components.
    /// </summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (registered) Engine.Physics.ColliderChanged(this);
        }
    }

    /// <summary>The rigid body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>The layer of this collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world-space axis-aligned bounds of the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            Box3 b = ComputeWorldBox();
            return b.IsEmpty ? new Bounds(Transform.Position, Vector3.Zero) : Bounds.FromMinMax(b.Min, b.Max);
        }
    }

    /// <summary>Casts a ray against this collider only (direction need not be unit).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Physics.PrepareRay(origin, ref direction, ref maxDistance)) return false;
        if (!CastRay(origin, direction, maxDistance, out float t, out Vector3 n)) return false;
        hit = new RaycastHit(origin + direction * t, n, t, this);
        return true;
    }

    /// <summary>The closest point of the collider's bounds to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        Box3 b = ComputeWorldBox();
        return b.IsEmpty ? Transform.Position : Vector3.Clamp(position, b.Min, b.Max);
    }

    /// <summary>Whether this collider can take part in queries right now (it may hold no geometry).</summary>
    internal virtual bool HasGeometry => true;

    /// <summary>World-space bounds; empty when the collider holds nothing.</summary>
    internal abstract Box3 ComputeWorldBox();

    /// <summary>Ray (unit direction) against the collider; t is the distance to the hit.</summary>
    internal abstract bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float t, out Vector3 normal);

    /// <summary>The collider as a convex primitive in world space, for the primitive kinds.</summary>
    internal virtual bool TryGetWorldShape(out WorldShape shape)
    {
        shape = default;
        return false;
    }

    /// <summary>
    /// Appends the contacts of <paramref name="moving"/> (whose bounds are <paramref name="box"/>) against this
    /// collider. Primitives test the shape pair; mesh and terrain colliders test their triangles.
    /// </summary>
    internal virtual void GatherContacts(in WorldShape moving, in Box3 box, List<ShapeHit> hits)
    {
        if (!TryGetWorldShape(out WorldShape own)) return;
        if (ShapeContact.Shape(moving, own, out Vector3 n, out float depth))
        {
            hits.Add(new ShapeHit { Normal = n, Depth = depth, FaceNormal = FaceNormalOf(own, n), Collider = this });
        }
    }

    /// <summary>Whether <paramref name="moving"/> overlaps this collider.</summary>
    internal virtual bool Overlaps(in WorldShape moving, in Box3 box)
    {
        if (!TryGetWorldShape(out WorldShape own)) return false;
        return ShapeContact.Shape(moving, own, out _, out _);
    }

    private static Vector3 FaceNormalOf(in WorldShape own, Vector3 n)
    {
        if (own.Kind != WorldShapeKind.Box) return n;
        // A box face is flat: report the face whose normal is closest to the push direction.
        Vector3 x = Vector3.Transform(Vector3.UnitX, own.Rotation), y = Vector3.Transform(Vector3.UnitY, own.Rotation), z = Vector3.Transform(Vector3.UnitZ, own.Rotation);
        float dx = Vector3.Dot(n, x), dy = Vector3.Dot(n, y), dz = Vector3.Dot(n, z);
        float ax = MathF.Abs(dx), ay = MathF.Abs(dy), az = MathF.Abs(dz);
        if (ax >= ay && ax >= az) return dx >= 0 ? x : -x;
        if (ay >= az) return dy >= 0 ? y : -y;
        return dz >= 0 ? z : -z;
    }

    /// <summary>Registers the collider with the engine's physics.</summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Engine.Physics.Register(this);
    }

    /// <summary>Removes the collider from the physics.</summary>
    protected internal override void OnDisable()
    {
        Engine.Physics.Unregister(this);
        base.OnDisable();
    }

    /// <summary>Removes the collider from the physics.</summary>
    protected internal override void OnDestroy()
    {
        Engine.Physics.Unregister(this);
        base.OnDestroy();
    }

    private struct PoseKey
    {
        public Transform Transform;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    private PoseKey[] poseChain = new PoseKey[4];
    private int poseDepth = -1;
    private Matrix4x4 cachedToWorld;
    private Matrix4x4 cachedToLocal;

    /// <summary>Bumped whenever the cached matrices are recomputed (the object or one of its parents moved).</summary>
    internal int PoseStamp { get; private set; }

    /// <summary>
    /// The object's local-to-world and world-to-local matrices, recomputed only when a transform on the way to
    /// the root changed its local placement or parent (checked by comparing each level, far cheaper than the
    /// matrix products).
    /// </summary>
    internal void GetPose(out Matrix4x4 toWorld, out Matrix4x4 toLocal)
    {
        if (!PoseIsCurrent()) RefreshPose();
        toWorld = cachedToWorld;
        toLocal = cachedToLocal;
    }

    private bool PoseIsCurrent()
    {
        if (poseDepth < 0) return false;
        int i = 0;
        for (Transform? t = Transform; t != null; t = t.Parent, i++)
        {
            if (i >= poseDepth) return false;
            ref PoseKey k = ref poseChain[i];
            if (!ReferenceEquals(k.Transform, t) || k.Position != t.LocalPosition || k.Rotation != t.LocalRotation || k.Scale != t.LocalScale)
            {
                return false;
            }
        }
        return i == poseDepth;
    }

    private void RefreshPose()
    {
        int i = 0;
        for (Transform? t = Transform; t != null; t = t.Parent, i++)
        {
            if (i == poseChain.Length) Array.Resize(ref poseChain, poseChain.Length * 2);
            poseChain[i] = new PoseKey { Transform = t, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
        }
        poseDepth = i;
        cachedToWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(cachedToWorld, out cachedToLocal))
        {
            cachedToLocal = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
        }
        PoseStamp++;
    }

    /// <summary>Largest absolute component of the object's lossy scale, for radii.</summary>
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
