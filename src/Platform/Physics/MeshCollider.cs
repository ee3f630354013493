using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A collider made of a mesh's triangles (both faces). Handing over a mesh builds a triangle hierarchy in the
/// mesh's frame at once; a later change of the mesh (its <see cref="Mesh.Version"/>) rebuilds it before the
/// next query. A destroyed or empty mesh makes the collider hold nothing. The hierarchy is built without
/// welding the mesh's positions (a chunk being dug is rebuilt every frame), and the physics compacts it once the
/// collider has gone unrebuilt for a while. A caller that fills the next mesh on worker threads can have its
/// hierarchy built meanwhile (<see cref="Prepare"/>), so that the hand-over builds nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    private TriangleBvh bvh = new();

    // A hierarchy built ahead for the next mesh handed over (see Prepare): taken instead of a build when that mesh
    // comes with the version it was sealed at, and otherwise dropped. Holds no storage between preparations.
    private TriangleBvh? prepared;
    private Mesh? preparedMesh;
    private int preparedVertices;
    private int preparedIndices;
    private int preparedVersion = -1;
    private readonly List<int> scratch = [];
    private Mesh? sharedMesh;
    private Mesh? builtMesh;
    private int builtVersion = -1;
    private int buildCount;
    private int boxPoseStamp = -1;
    private int boxBuildCount = -1;
    private Box3 worldBox;
    internal int builtAtStep;
    internal bool settlingQueued;

    /// <summary>The mesh whose triangles form the collider.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            if (!TakePrepared()) Rebuild();
            if (registered) Engine.Physics.ColliderChanged(this);
        }
    }

    /// <summary>How the mesh is prepared (kept as set; see <see cref="MeshColliderCookingOptions"/>).</summary>
    public MeshColliderCookingOptions CookingOptions { get; set; } =
        MeshColliderCookingOptions.CookForFasterSimulation | MeshColliderCookingOptions.EnableMeshCleaning |
        MeshColliderCookingOptions.WeldColocatedVertices | MeshColliderCookingOptions.UseFastMidphase;

    /// <summary>Whether the collider is treated as its convex hull. Stored only: queries use the triangles.</summary>
    public bool Convex { get; set; }

    /// <summary>Triangles in the current hierarchy.</summary>
    internal int TriangleCount
    {
        get
        {
            EnsureBuilt();
            return bvh.TriangleCount;
        }
    }

    /// <summary>Whether the hierarchy's positions are welded (compacted, or nothing built).</summary>
    internal bool IsCompact => bvh.IsCompact;

    /// <summary>Bytes of the arrays the hierarchy keeps.</summary>
    internal long RetainedBytes => bvh.RetainedBytes;

    /// <summary>Welds the hierarchy in place and moves it to storage of its new size.</summary>
    internal void Compact() => bvh.Compact();

    /// <summary>
    /// Builds now the hierarchy this collider will need when it is next handed <paramref name="mesh"/>, from the
    /// positions and triangle list the mesh is being filled with: for a caller that fills the mesh elsewhere (on
    /// worker threads) meanwhile. The collider keeps its current hierarchy until the hand-over. Once the mesh holds
    /// exactly these positions and triangles, <see cref="SealPrepared"/> records its version; handing it over at
    /// that version then takes the prepared hierarchy instead of building one. Any other hand-over, or a change
    /// of the mesh after the seal, drops it (the mesh is then built from as usual).
    /// </summary>
    public void Prepare(Mesh mesh, ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        prepared ??= new TriangleBvh();
        prepared.Build(positions, triangles, weld: false);
        preparedMesh = mesh;
        preparedVertices = positions.Length;
        preparedIndices = triangles.Length;
        preparedVersion = -1;
    }

    /// <summary>
    /// Marks the hierarchy prepared for <paramref name="mesh"/> as matching its data from now on (see
    /// <see cref="Prepare"/>). A mesh whose vertex or index count differs from what was prepared drops it.
    /// </summary>
    public void SealPrepared(Mesh mesh)
    {
        if (prepared == null || !ReferenceEquals(mesh, preparedMesh))
        {
            return;
        }
        if (mesh.IsDestroyed || mesh.VertexCount != preparedVertices || mesh.Triangles.Length != preparedIndices)
        {
            DropPrepared();
            return;
        }
        preparedVersion = mesh.Version;
    }

    /// <summary>True when a prepared hierarchy waits for its mesh (for tests).</summary>
    internal bool HasPrepared => preparedMesh != null;

    private void DropPrepared()
    {
        prepared?.ReleaseStorage();
        preparedMesh = null;
        preparedVersion = -1;
    }

    /// <summary>
    /// At a hand-over: takes the prepared hierarchy when it is the handed mesh's at its sealed version (the one
    /// given up goes back to the pool); otherwise drops it. True when taken.
    /// </summary>
    private bool TakePrepared()
    {
        Mesh? mesh = sharedMesh;
        if (preparedMesh == null)
        {
            return false;
        }
        if (mesh == null || !ReferenceEquals(mesh, preparedMesh) || mesh.IsDestroyed || mesh.Version != preparedVersion)
        {
            DropPrepared();
            return false;
        }

        (bvh, prepared) = (prepared!, bvh);
        DropPrepared();
        buildCount++;
        builtMesh = mesh;
        builtVersion = mesh.Version;
        if (registered && !bvh.IsCompact) Engine.Physics.MeshBuilt(this);
        return true;
    }

    private void Rebuild()
    {
        Mesh? mesh = sharedMesh;
        if (mesh == null || mesh.IsDestroyed)
        {
            bvh.Clear();
            buildCount++;
            builtMesh = mesh;
            builtVersion = mesh?.Version ?? -1;
            return;
        }
        bvh.Build(mesh.Vertices, mesh.Triangles, weld: false);
        buildCount++;
        builtMesh = mesh;
        builtVersion = mesh.Version;
        if (registered && !bvh.IsCompact) Engine.Physics.MeshBuilt(this);
    }

    private void EnsureBuilt()
    {
        Mesh? mesh = sharedMesh;
        // Destruction is tested apart from the version; the triangle count, zero once cleared,
        // keeps a destroyed mesh from causing a rebuild on each query.
        if (mesh != builtMesh || (mesh != null && (mesh.Version != builtVersion || (mesh.IsDestroyed && bvh.TriangleCount > 0))))
        {
            Rebuild();
        }
    }

    internal override bool HasGeometry
    {
        get
        {
            EnsureBuilt();
            return bvh.TriangleCount > 0;
        }
    }

    internal override Box3 ComputeWorldBox()
    {
        EnsureBuilt();
        if (bvh.TriangleCount == 0) return Box3.Empty;
        GetPose(out Matrix4x4 toWorld, out _);
        if (boxPoseStamp != PoseStamp || boxBuildCount != buildCount)
        {
            worldBox = bvh.Bounds.Transformed(toWorld);
            boxPoseStamp = PoseStamp;
            boxBuildCount = buildCount;
        }
        return worldBox;
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        EnsureBuilt();
        if (bvh.TriangleCount == 0) return false;
        GetPose(out Matrix4x4 toWorld, out Matrix4x4 toLocal);
        Vector3 lo = Vector3.Transform(origin, toLocal);
        // Must stay unnormalized: on a collider scaled by 2, a unit world direction becomes 0.5
        // long, so a hit 3 local units away gives t = 6, the world distance.
        Vector3 ld = Vector3.TransformNormal(direction, toLocal);
        // The largest stretch among the three world axes, so the tolerance is not too small along
        // any of them. A scale of (2, 1, 0.5) gives 0.5, 1 and 2, hence 2.
        float localPerWorld = MathF.Max(Vector3.TransformNormal(Vector3.UnitX, toLocal).Length(),
            MathF.Max(Vector3.TransformNormal(Vector3.UnitY, toLocal).Length(), Vector3.TransformNormal(Vector3.UnitZ, toLocal).Length()));
        var ray = new WatertightRay(lo, ld, WatertightRay.ToleranceFor(origin, toWorld.Translation, localPerWorld));
        if (!ray.IsValid) return false;
        // An affine map keeps the ray parameter, so the world distance bound works unchanged.
        int slot = bvh.Raycast(ray, maxDistance, out t);
        if (slot < 0) return false;
        bvh.GetTriangle(slot, out Vector3 a, out Vector3 b, out Vector3 c);
        Vector3 ln = Vector3.Cross(b - a, c - a);
        // A normal needs the inverse transpose of toWorld, which is the transpose of toLocal;
        // transformed like a direction, it would tilt under non-uniform scale.
        Vector3 wn = Vector3.TransformNormal(ln, Matrix4x4.Transpose(toLocal));
        float len = wn.Length();
        normal = len > 0f ? wn / len : -direction;
        // Both faces can be hit, so the normal is turned against the ray; StopAtTriangleSurfaces
        // relies on this to put a body back on the side it came from.
        if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
        return true;
    }

    /// <summary>
    /// Appends to hits without clearing it. The box is in world space and picks the candidate
    /// triangles, so it must enclose the moving shape.
    /// </summary>
    internal override void GatherContacts(in WorldShape moving, in Box3 box, List<ShapeHit> hits)
    {
        EnsureBuilt();
        if (bvh.TriangleCount == 0) return;
        GetPose(out Matrix4x4 toWorld, out Matrix4x4 toLocal);
        scratch.Clear();
        bvh.Query(box.Transformed(toLocal).Expanded(1e-4f), scratch);
        foreach (int slot in scratch)
        {
            bvh.GetTriangle(slot, out Vector3 a, out Vector3 b, out Vector3 c);
            // The moving shape is in world space, so the corners go there too; the depth is then
            // in world units even on a scaled collider.
            a = Vector3.Transform(a, toWorld);
            b = Vector3.Transform(b, toWorld);
            c = Vector3.Transform(c, toWorld);
            if (ShapeContact.Triangle(moving, a, b, c, out Vector3 n, out float depth))
            {
                Vector3 face = Vector3.Cross(b - a, c - a);
                float fl = face.Length();
                face = fl > 0f ? face / fl : n;
                // The winding may face either way, so the face normal is put on the contact
                // normal's side.
                if (Vector3.Dot(face, n) < 0f) face = -face;
                hits.Add(new ShapeHit { Normal = n, Depth = depth, FaceNormal = face, Collider = this });
            }
        }
    }

    /// <summary>
    /// Searches candidates as GatherContacts does, but stops at the first triangle that touches.
    /// </summary>
    internal override bool Overlaps(in WorldShape moving, in Box3 box)
    {
        EnsureBuilt();
        if (bvh.TriangleCount == 0) return false;
        GetPose(out Matrix4x4 toWorld, out Matrix4x4 toLocal);
        scratch.Clear();
        bvh.Query(box.Transformed(toLocal).Expanded(1e-4f), scratch);
        foreach (int slot in scratch)
        {
            bvh.GetTriangle(slot, out Vector3 a, out Vector3 b, out Vector3 c);
            if (ShapeContact.Triangle(moving, Vector3.Transform(a, toWorld), Vector3.Transform(b, toWorld), Vector3.Transform(c, toWorld), out _, out _))
            {
                return true;
            }
        }
        return false;
    }
}
