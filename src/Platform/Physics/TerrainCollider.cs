/*
 * Answers ray, contact and overlap queries against a terrain by reading its current heights, with
 * nothing cached but a grid of solid cells. Each query takes that grid from SolidCells, which
 * fills it on first use and subscribes to the terrain's hole changes; OnHolesChanged then recopies
 * the changed cells until OnDestroy unsubscribes. Rays go to HeightfieldRaycast, while
 * GatherContacts and Overlaps share VisitTriangles, which passes the triangles of the cells near
 * the shape to Test.
 */
using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The collider of a terrain's heightfield: two triangles per cell (cut as <see cref="HeightfieldCells"/>
/// says), placed at the object's position (terrains are not rotated or scaled). Heights and holes are read at
/// query time, so edits need no rebuild; a ray through a hole passes on to whatever lies below. Holes count
/// once the terrain publishes them (<see cref="TerrainData.HolesChanged"/>: at once for
/// <see cref="TerrainData.SetHoles"/>, at <see cref="TerrainData.SyncTexture"/> for delayed writes).
/// </summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData? terrainData;
    /// <summary>
    /// The data that the solid grid mirrors and whose event is subscribed; it can differ from
    /// TerrainData until the next query.
    /// </summary>
    private TerrainData? watched;
    /// <summary>
    /// Row by row along x: cell (x, z) is at z * solidResolution + x, true where there is no hole.
    /// </summary>
    private bool[] solid = [];
    private int solidResolution;
    private Action<RectInt>? holesChangedHandler;

    /// <summary>
    /// The heightfield; when not set, the <see cref="Terrain"/> component on the same object provides it.
    /// </summary>
    public TerrainData? TerrainData
    {
        get => terrainData ?? SceneObject.GetComponent<Terrain>()?.TerrainData;
        set => terrainData = value;
    }

    internal override bool HasGeometry => TerrainData != null;

    /// <summary>The published holes of <paramref name="data"/>, kept in step through its change event.</summary>
    private bool[] SolidCells(TerrainData data)
    {
        if (!ReferenceEquals(data, watched))
        {
            // Without this, the previous terrain would go on calling the handler and keep this
            // collider reachable.
            if (watched != null && holesChangedHandler != null) watched.HolesChanged -= holesChangedHandler;
            watched = data;
            holesChangedHandler ??= OnHolesChanged;
            data.HolesChanged += holesChangedHandler;
            solidResolution = data.HolesResolution;
            solid = new bool[solidResolution * solidResolution];
            CopyHoles(data, 0, 0, solidResolution, solidResolution);
        }
        return solid;
    }

    private void OnHolesChanged(RectInt region)
    {
        TerrainData? data = watched;
        if (data == null) return;
        // The grid's row length no longer fits. Clearing the watched data makes SolidCells
        // allocate and subscribe again, so the handler must come off here or it would be attached
        // twice.
        if (data.HolesResolution != solidResolution)
        {
            watched = null;
            data.HolesChanged -= holesChangedHandler;
            return; // rebuilt on the next query
        }
        // The region's Y is the grid's z. Clipped to the grid: with 64 cells a side, X 60 and
        // Width 10 give columns 60 to 63; a region wholly outside copies nothing.
        int x0 = Math.Max(0, region.X), z0 = Math.Max(0, region.Y);
        int x1 = Math.Min(solidResolution, region.X + region.Width), z1 = Math.Min(solidResolution, region.Y + region.Height);
        CopyHoles(data, x0, z0, x1, z1);
    }

    private void CopyHoles(TerrainData data, int x0, int z0, int x1, int z1)
    {
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
                solid[z * solidResolution + x] = !data.IsHole(x, z);
    }

    /// <summary>Stops watching the terrain's holes.</summary>
    protected internal override void OnDestroy()
    {
        if (watched != null && holesChangedHandler != null) watched.HolesChanged -= holesChangedHandler;
        watched = null;
        base.OnDestroy();
    }

    internal override Box3 ComputeWorldBox()
    {
        TerrainData? data = TerrainData;
        if (data == null) return Box3.Empty;
        // Spans the full height range whatever the actual heights, so edits within it leave the
        // box valid.
        Vector3 p = Transform.Position;
        return new Box3(p, p + data.Size);
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        TerrainData? data = TerrainData;
        if (data == null || data.HeightmapResolution < 2) return false;
        var field = new TerrainHeightfield(data, SolidCells(data));
        Vector3 position = Transform.Position;
        // Subtracting the position is enough as terrains do not turn or scale, so the direction, t
        // and the normal need no conversion back.
        Vector3 local = origin - position;
        return HeightfieldRaycast.Raycast(ref field, local, direction, maxDistance, 0f, MathF.Max(data.Size.Y, 1e-3f), out t, out normal,
            WatertightRay.ToleranceFor(origin, position, 1f));
    }

    internal override void GatherContacts(in WorldShape moving, in Box3 box, List<ShapeHit> hits)
    {
        VisitTriangles(moving, box, hits, stopAtFirst: false);
    }

    internal override bool Overlaps(in WorldShape moving, in Box3 box) => VisitTriangles(moving, box, null, stopAtFirst: true);

    private bool VisitTriangles(in WorldShape moving, in Box3 box, List<ShapeHit>? hits, bool stopAtFirst)
    {
        TerrainData? data = TerrainData;
        if (data == null || data.HeightmapResolution < 2) return false;
        var field = new TerrainHeightfield(data, SolidCells(data));
        Vector3 origin = Transform.Position;
        Vector3 s = field.Spacing;
        int cells = field.SamplesX - 1;
        // Cells under the box, clamped to the grid. With origin 10, spacing 2 and a box from 13 to
        // 17.5, floor(1.5) and floor(3.75) give cells 1 to 3. A box beside the terrain leaves the
        // first index above the last, and the loop does not run.
        int x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - origin.X) / s.X));
        int x1 = Math.Min(cells - 1, (int)MathF.Floor((box.Max.X - origin.X) / s.X));
        int z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - origin.Z) / s.Z));
        int z1 = Math.Min(cells - 1, (int)MathF.Floor((box.Max.Z - origin.Z) / s.Z));
        bool any = false;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!field.IsCellSolid(x, z)) continue;
                float h00 = field.Height(x, z), h10 = field.Height(x + 1, z), h01 = field.Height(x, z + 1), h11 = field.Height(x + 1, z + 1);
                float lo = origin.Y + MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11));
                float hi = origin.Y + MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
                // Skips cells whose corner heights lie wholly above or below the box; exact
                // touching still goes on to the triangle test.
                if (box.Max.Y < lo || box.Min.Y > hi) continue;
                HeightfieldCells.GetTriangles(x, z, h00, h10, h01, h11, s,
                    out Vector3 a0, out Vector3 b0, out Vector3 c0, out Vector3 a1, out Vector3 b1, out Vector3 c1);
                if (Test(moving, a0 + origin, b0 + origin, c0 + origin, hits)) { any = true; if (stopAtFirst) return true; }
                if (Test(moving, a1 + origin, b1 + origin, c1 + origin, hits)) { any = true; if (stopAtFirst) return true; }
            }
        }
        return any;
    }

    private bool Test(in WorldShape moving, Vector3 a, Vector3 b, Vector3 c, List<ShapeHit>? hits)
    {
        if (!ShapeContact.Triangle(moving, a, b, c, out Vector3 n, out float depth)) return false;
        if (hits != null)
        {
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Turns the face normal to the side the shape is pushed towards, so the triangle's
            // winding does not matter.
            if (Vector3.Dot(face, n) < 0f) face = -face;
            hits.Add(new ShapeHit { Normal = n, Depth = depth, FaceNormal = face, Collider = this });
        }
        return true;
    }
}
