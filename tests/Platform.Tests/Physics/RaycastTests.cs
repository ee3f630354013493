/*
 * Checks ray queries against a physics scene by placing colliders at known spots, casting, and
 * comparing hits with geometry worked out by hand. Each test builds its own PhysicsScene, disposed
 * when the test ends, so no collider or query setting carries over. RaycastTests casts a few aimed
 * rays to pin down which collider is met, the distance, mask and trigger rules, and how edits to
 * transforms, meshes and terrain show up in the next query. WatertightQueryTests instead sweeps
 * many rays over vertices, edges and chunk seams, where rounding could open a gap, and then cuts
 * holes in terrain.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The mask test looks up the layer name "Ground" and expects it to cover colliders placed with
    /// this number, so the two must stay in step.
    /// </summary>
    private const int Ground = 9;

    /// <summary>One collider of each kind whose top is at world y = 2 under (10, ·, 10).</summary>
    private static Collider Place(PhysicsScene s, string kind, int layer) => kind switch
    {
        "box" => s.Add<BoxCollider>("box", new Vector3(10, 1, 10), c => c.Size = new Vector3(2, 2, 2), layer),
        "sphere" => s.Add<SphereCollider>("sphere", new Vector3(10, 1, 10), c => c.Radius = 1f, layer),
        "capsule" => s.Add<CapsuleCollider>("capsule", new Vector3(10, 0, 10), c => { c.Radius = 0.5f; c.Height = 4f; }, layer),
        "mesh" => s.AddMesh("mesh", new Vector3(5, 2, 5), PhysicsScene.GridMesh(10, 1f), layer),
        "terrain" => s.AddTerrain("terrain", new Vector3(0, 0, 0), 33, new Vector3(32, 10, 32), (x, z) => 2f, layer),
        "controller" => s.Add<CharacterController>("player", new Vector3(10, 1, 10), c => { c.Radius = 0.5f; c.Height = 2f; }, layer),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The tops agree by arithmetic: box 1 + 2/2, sphere 1 + 1, capsule 0 + 4/2, controller 1 +
    /// 2/2, and mesh and terrain lie flat at 2. One set of expected numbers therefore serves all
    /// kinds.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    [InlineData("terrain")]
    [InlineData("controller")]
    public void Downward_ray_hits_each_kind_at_its_top(string kind)
    {
        using var s = new PhysicsScene();
        Collider c = Place(s, kind, Ground);
        Assert.True(s.Physics.Raycast(new Vector3(10, 12, 10), -Vector3.UnitY, out RaycastHit hit, 100f));
        Assert.Same(c, hit.Collider);
        // The ray starts at y = 12 and the top is at 2, so the distance is 12 - 2 = 10, compared
        // to three decimals.
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(2f, hit.Point.Y, 3);
        // The ray meets round shapes exactly at their pole, so their normal points straight up
        // just as on the flat kinds.
        Assert.True(hit.Normal.Y > 0.99f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    [InlineData("terrain")]
    public void Layer_mask_and_distance_decide_what_is_met(string kind)
    {
        using var s = new PhysicsScene();
        Place(s, kind, Ground);
        // Masks are built from names in this engine's own layer table, so the test does not spell
        // out bit positions.
        int groundMask = LayerMask.GetMask(s.Engine.Layers, "Ground");
        int playerMask = LayerMask.GetMask(s.Engine.Layers, "Player");
        Vector3 o = new(10, 12, 10);
        Assert.True(s.Physics.Raycast(o, -Vector3.UnitY, 100f, groundMask));
        // Same ray and reach as the line above; only the mask differs, so a miss here can only
        // come from layer filtering.
        Assert.False(s.Physics.Raycast(o, -Vector3.UnitY, 100f, playerMask));
        // The surface is 10 away. A reach of 9.5 ends at y = 2.5, above it, while 10.01 ends at y
        // = 1.99, just inside.
        Assert.False(s.Physics.Raycast(o, -Vector3.UnitY, 9.5f));      // short of the surface
        Assert.True(s.Physics.Raycast(o, -Vector3.UnitY, 10.01f));
    }

    [Fact]
    public void Ignore_raycast_layer_is_skipped_by_default_but_not_by_an_explicit_mask()
    {
        using var s = new PhysicsScene();
        // Layer 2 is the one the default mask leaves out. The same ray meets the box once
        // AllLayers is passed explicitly.
        Place(s, "box", 2);
        Assert.False(s.Physics.Raycast(new Vector3(10, 12, 10), -Vector3.UnitY, 100f));
        Assert.True(s.Physics.Raycast(new Vector3(10, 12, 10), -Vector3.UnitY, 100f, Prospector.Platform.Physics.AllLayers));
    }

    [Fact]
    public void Nearest_of_several_colliders_wins_and_raycast_all_sorts_them()
    {
        using var s = new PhysicsScene();
        // Three surfaces are stacked under one ray from y = 20: sphere top at 7.5, box top at 4.5,
        // terrain at 1. The distances are 12.5, 15.5 and 19. The terrain is added first and the
        // sphere last, so insertion order would give the wrong answer.
        s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(32, 10, 32), (x, z) => 1f);
        var box = s.Add<BoxCollider>("box", new Vector3(10, 4, 10), c => c.Size = new Vector3(1, 1, 1));
        var sphere = s.Add<SphereCollider>("sphere", new Vector3(10, 7, 10), c => c.Radius = 0.5f);
        Assert.True(s.Physics.Raycast(new Vector3(10, 20, 10), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(sphere, hit.Collider);
        var all = new List<RaycastHit>();
        // RaycastAll fills the list it is given and returns the number of hits; the entries are
        // expected nearest first, so the box is at index 1 and the terrain at index 2.
        Assert.Equal(3, s.Physics.RaycastAll(new Vector3(10, 20, 10), -Vector3.UnitY, all));
        Assert.Same(box, all[1].Collider);
        Assert.Equal(19f, all[2].Distance, 3);
    }

    [Fact]
    public void Triggers_and_disabled_colliders_are_not_met()
    {
        using var s = new PhysicsScene();
        // From top to bottom the ray passes the trigger (y 4 to 6), the disabled sphere around y =
        // 2, and the ground, whose top is at -0.5 + 0.5 = 0. Each step below makes a different one
        // of them the first hit.
        var trigger = s.Add<BoxCollider>("trigger", new Vector3(0, 5, 0), c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
        var off = s.Add<SphereCollider>("off", new Vector3(0, 2, 0), c => c.Enabled = false);
        var ground = s.Add<BoxCollider>("ground", new Vector3(0, -0.5f, 0), c => c.Size = new Vector3(10, 1, 10));
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(ground, hit.Collider);
        // This setting belongs to the scene's Physics and stays on for the rest of the test, so
        // the last cast has to take the trigger out another way.
        s.Physics.QueriesHitTriggers = true;
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(trigger, hit.Collider);
        off.Enabled = true;
        // Deactivating the object removes its collider from queries although triggers are still
        // being hit, which leaves the newly enabled sphere as the nearest.
        trigger.SceneObject.SetActive(false);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(off, hit.Collider);
    }

    /// <summary>
    /// The rows give a NaN direction, a zero-length direction with zero reach, a negative reach and
    /// a NaN reach. The last two point straight down at the terrain, so the distance alone must
    /// cause the miss.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, -1f)]
    [InlineData(1f, float.NaN)]
    public void Unusable_rays_miss_instead_of_throwing(float dirY, float maxDistance)
    {
        using var s = new PhysicsScene();
        Place(s, "terrain", 0);
        Assert.False(s.Physics.Raycast(new Vector3(10, 12, 10), new Vector3(0, -dirY, 0), out _, maxDistance));
    }

    [Fact]
    public void Rotated_and_scaled_mesh_is_hit_where_it_is_in_the_world()
    {
        using var s = new PhysicsScene();
        var mesh = s.AddMesh("mesh", new Vector3(3, 1, 3), PhysicsScene.GridMesh(4, 1f));
        // Scale and rotation change after the collider was added, so the query has to use the
        // transform as it is now, not as it was at creation.
        using (s.Engine.Enter())
        {
            mesh.Transform.LocalScale = new Vector3(2, 2, 2);
            mesh.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // the grid now faces -z
        }
        // local (x, 0, z) -> world (3 + 2x, 1 - 2z·(−1)... ), the plane lies at world z = 3
        Assert.True(s.Physics.Raycast(new Vector3(5, -2, -10), Vector3.UnitZ, out RaycastHit hit));
        // The grid is 4 cells of 1, doubled to 8 units, and its local z axis now runs down world y
        // from 1 to -7. The ray at x = 5, y = -2 meets local (1, 0, 1.5), while y = 3 lies above
        // the top edge.
        Assert.Equal(3f, hit.Point.Z, 3);
        // The reported normal points back along -z, towards where the ray came from.
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.False(s.Physics.Raycast(new Vector3(5, 3, -10), Vector3.UnitZ, out _)); // above the rotated grid
    }

    [Fact]
    public void Moving_the_parent_of_A_mesh_collider_moves_where_it_is_hit()
    {
        using var s = new PhysicsScene();
        // Two cells of size 1 from (1, 0, 1) span 1 to 3 on x and z, so the ray at (2, 2) goes
        // through the middle vertex.
        var mesh = s.AddMesh("chunk", new Vector3(1, 0, 1), PhysicsScene.GridMesh(2, 1f));
        SceneObject system;
        using (s.Engine.Enter()) system = new SceneObject(s.Engine, "system");
        mesh.Transform.SetParent(system.Transform);
        Assert.True(s.Physics.Raycast(new Vector3(2, 5, 2), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(0f, hit.Point.Y, 3);
        // Only the parent is moved. The collider's own local transform is untouched, so the hit
        // can rise to y = 3 only if parent changes reach the query.
        system.Transform.Position = new Vector3(0, 3, 0);
        Assert.True(s.Physics.Raycast(new Vector3(2, 5, 2), -Vector3.UnitY, out hit));
        Assert.Equal(3f, hit.Point.Y, 3);
        // The chunk now spans x 11 to 13, and the old spot must be empty: no stale copy may remain
        // at x = 2.
        system.Transform.Position = new Vector3(10, 3, 0);
        Assert.False(s.Physics.Raycast(new Vector3(2, 5, 2), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Mesh_changes_are_followed()
    {
        using var s = new PhysicsScene();
        // The reference is kept because the test edits this same mesh while the collider is using
        // it.
        Mesh m = PhysicsScene.GridMesh(4, 1f);
        var c = s.AddMesh("mesh", Vector3.Zero, m);
        // Casting before the edit makes sure a collider has already been built from the flat
        // vertices, so the later hit proves a refresh.
        Assert.True(s.Physics.Raycast(new Vector3(1.5f, 5, 1.5f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(5f, hit.Distance, 3);
        // The chunk's mesh is edited in place (version bump): the collider rebuilds before the next query.
        Mesh raised = PhysicsScene.GridMesh(4, 1f, (i, j) => 2f);
        // Raising the vertices from y = 0 to 2 shortens the distance from 5 to 3.
        m.SetVertices(raised.Vertices);
        Assert.True(s.Physics.Raycast(new Vector3(1.5f, 5, 1.5f), -Vector3.UnitY, out hit));
        Assert.Equal(3f, hit.Distance, 3);
        // A collider without a mesh has no surface, so the ray passes instead of failing.
        c.SharedMesh = null;
        Assert.False(s.Physics.Raycast(new Vector3(1.5f, 5, 1.5f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Terrain_height_edits_are_followed_without_rebuild()
    {
        using var s = new PhysicsScene();
        var t = s.AddTerrain("terrain", Vector3.Zero, 17, new Vector3(16, 10, 16), (x, z) => 1f);
        // 17 samples over 16 units put the samples 1 unit apart, so this 2 by 2 block is the four
        // corners of cell (4, 4), and the ray at 4.5 hits its middle. Heights here are fractions
        // of the terrain's height: 0.5 of 10 gives y = 5.
        using (s.Engine.Enter()) t.TerrainData!.SetHeights(4, 4, new float[,] { { 0.5f, 0.5f }, { 0.5f, 0.5f } });
        Assert.True(s.Physics.Raycast(new Vector3(4.5f, 20, 4.5f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(5f, hit.Point.Y, 3);
    }
}

public class WatertightQueryTests
{
    /// <summary>
    /// The first row sits on round coordinates; the second places the mesh far out at offsets that
    /// floats cannot hold exactly, so ray and vertex positions round.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1017.3f, -33.7f, 0.6875f)]
    public void Vertical_ray_through_every_mesh_vertex_and_edge_never_misses(float px, float pz, float cell)
    {
        using var s = new PhysicsScene();
        const int n = 16;
        // The height pattern steps between 0 and 1, for example 0.5 at (1, 0) and 0.75 at (0, 1),
        // so neighbouring triangles tilt differently and their shared edges are real creases.
        s.AddMesh("chunk", new Vector3(px, 3, pz), PhysicsScene.GridMesh(n, cell, (i, j) => 0.25f * ((i * 7 + j * 3) % 5)));
        int misses = 0;
        // Half-cell steps give 33 positions per axis, 1089 rays in all. The outermost rows lie
        // exactly on the mesh border, which must count as a hit too.
        for (int j = 0; j <= 2 * n; j++)
        {
            for (int i = 0; i <= 2 * n; i++)
            {
                // every vertex (even, even), every edge midpoint and every cell centre
                var o = new Vector3(px + i * cell * 0.5f, 50f, pz + j * cell * 0.5f);
                if (!s.Physics.Raycast(o, -Vector3.UnitY, 100f)) misses++;
            }
        }
        Assert.Equal(0, misses);
    }

    [Fact]
    public void Vertical_ray_through_every_terrain_sample_never_misses()
    {
        using var s = new PhysicsScene();
        var t = s.AddTerrain("terrain", new Vector3(-100.3f, 0, 250.7f), 65, new Vector3(64 * 0.7f, 20, 64 * 0.7f), (x, z) => 3f + MathF.Sin(x * 0.3f) + MathF.Cos(z * 0.2f));
        // Ray positions come from the terrain's own sample spacing, 44.8 / 64 = 0.7, so each ray
        // aims at a sample, including those on the outer border. Heights stay between 1 and 5,
        // well below the ray start at 40.
        Vector3 spacing = t.TerrainData!.HeightmapScale;
        int misses = 0;
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++)
                if (!s.Physics.Raycast(new Vector3(-100.3f + x * spacing.X, 40f, 250.7f + z * spacing.Z), -Vector3.UnitY, 100f)) misses++;
        Assert.Equal(0, misses);
    }

    [Fact]
    public void No_ray_falls_through_the_seam_of_two_chunk_meshes_of_A_rotated_system_far_from_the_origin()
    {
        // Chunk objects are children of their system's object; each collider maps the ray into its own frame
        // through a different matrix, so the two sides of a seam round differently.
        using var s = new PhysicsScene();
        const float cell = 0.6875f;
        const int n = 16;
        SceneObject system;
        using (s.Engine.Enter()) system = new SceneObject(s.Engine, "system");
        system.Transform.Position = new Vector3(1017.3f, 4f, -2033.7f);
        system.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var a = s.AddMesh("chunkA", Vector3.Zero, PhysicsScene.GridMesh(n, cell));
        var b = s.AddMesh("chunkB", Vector3.Zero, PhysicsScene.GridMesh(n, cell));
        // Keeping the local pose, not the world pose, makes the chunk take on the system's offset
        // and rotation; otherwise it would stay at the world origin.
        a.Transform.SetParent(system.Transform, worldPositionStays: false);
        b.Transform.SetParent(system.Transform, worldPositionStays: false);
        // Chunk B starts at 16 * 0.6875 = 11, exactly where A ends, so they share a border but no
        // triangles.
        b.Transform.LocalPosition = new Vector3(n * cell, 0, 0);
        int misses = 0;
        // Eight steps per cell give 129 points along the seam, covering vertices as well as places
        // between them.
        for (int j = 0; j <= 8 * n; j++)
        {
            // points along the seam line, in the system's frame, taken to the world
            Vector3 w = system.Transform.TransformPoint(new Vector3(n * cell, 0, j * cell * 0.125f));
            for (int d = -4; d <= 4; d++)
            {
                float x = w.X;
                // Moves x by up to four neighbouring float values to either side. Around x = 1028
                // one such step is about 0.00012, so these rays land on the seam or a hair beside
                // it.
                for (int k = 0; k < Math.Abs(d); k++) x = d < 0 ? MathF.BitDecrement(x) : MathF.BitIncrement(x);
                if (!s.Physics.Raycast(new Vector3(x, 20f, w.Z), -Vector3.UnitY, 100f)) misses++;
            }
        }
        Assert.Equal(0, misses);
    }

    [Fact]
    public void Delayed_holes_count_for_rays_once_synced()
    {
        using var s = new PhysicsScene();
        var t = s.AddTerrain("terrain", Vector3.Zero, 17, new Vector3(16, 10, 16), (x, z) => 5f);
        Vector3 o = new(4.5f, 20, 4.5f);
        Assert.True(s.Physics.Raycast(o, -Vector3.UnitY, 100f)); // collider built before the cut
        using (s.Engine.Enter())
        {
            // A new bool array is all false, and false marks a hole. The delayed call leaves the
            // ray result unchanged until SyncTexture runs.
            t.TerrainData!.SetHolesDelayLOD(4, 4, new bool[1, 1]);
            Assert.True(s.Physics.Raycast(o, -Vector3.UnitY, 100f));
            t.TerrainData.SyncTexture();
            Assert.False(s.Physics.Raycast(o, -Vector3.UnitY, 100f));
            // SetHoles, unlike the delayed variant, takes effect at the next cast with no sync;
            // true fills the cell again.
            t.TerrainData.SetHoles(4, 4, new[,] { { true } });
            Assert.True(s.Physics.Raycast(o, -Vector3.UnitY, 100f));
        }
    }

    [Fact]
    public void Ray_through_A_cut_hole_reaches_the_chunk_mesh_below()
    {
        using var s = new PhysicsScene();
        var t = s.AddTerrain("terrain", Vector3.Zero, 33, new Vector3(32, 10, 32), (x, z) => 5f);
        // The dug chunk's surface: a bowl floor 3 units below the terrain under cells 10..13.
        var chunk = s.AddMesh("chunk", new Vector3(8, 2, 8), PhysicsScene.GridMesh(8, 1f));
        // All entries are false, so this opens cells 10 to 13 on both axes, that is world 10 to
        // 14.
        var holes = new bool[4, 4];
        using (s.Engine.Enter()) t.TerrainData!.SetHoles(10, 10, holes);

        Assert.True(s.Physics.Raycast(new Vector3(11.5f, 20, 11.5f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(chunk, hit.Collider);
        Assert.Equal(2f, hit.Point.Y, 3);
        // exactly on the hole's border the terrain's own surface is still there
        Assert.True(s.Physics.Raycast(new Vector3(10f, 20, 11.5f), -Vector3.UnitY, out hit));
        Assert.Same(t, hit.Collider);
        // outside the hole the terrain is met first
        Assert.True(s.Physics.Raycast(new Vector3(9.5f, 20, 11.5f), -Vector3.UnitY, out hit));
        Assert.Same(t, hit.Collider);
        // a slanted aim ray through the hole also reaches the chunk
        Vector3 o = new(6f, 12f, 11.5f);
        // The ray falls 10 while moving 5.8 in x. It crosses terrain height 5 at x = 6 + 5.8 * 0.7
        // = 10.06, just inside the opening, and meets the chunk at x = 11.8.
        Vector3 d = Vector3.Normalize(new Vector3(11.8f, 2f, 11.5f) - o);
        Assert.True(s.Physics.Raycast(o, d, out hit));
        Assert.Same(chunk, hit.Collider);
    }
}
