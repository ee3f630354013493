/*
 * Tests the object tree behind a voxel chunk: the chunk, its level-of-detail group, one object per
 * level, and the voxel grid they are built from. A stroke changes the grid and prepares new
 * meshes, and applying it hands them to the renderers and to the one level that collides. Replaced
 * meshes are destroyed only when the frame ends, so tests step the scene before checking for that.
 * The later tests cover repair of a lost grid, name parsing, and the bounds of the changed region,
 * which decide when neighbouring chunks are created. Several tests set internal fields directly to
 * reach a state without digging.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Chunks;

public class ChunkObjectsTests
{
    private static readonly Vector3 DigPoint = new(16f, 10.5f, 16f);

    [Fact]
    public void A_chunk_tree_is_named_placed_layered_tagged_and_hidden()
    {
        using var scene = new QuarrixTestScene(65, configure: m => { m.Layer = 9; m.ChunksTag = "Ground"; });
        var lightmap = new Vector4(0.5f, 0.25f, 0.125f, 0.75f);
        var realtime = new Vector4(2f, 3f, 0.5f, 0.25f);
        scene.Terrain.LightmapScaleOffset = lightmap;
        scene.Terrain.RealtimeLightmapScaleOffset = realtime;
        var material = new Material();
        scene.System.Materials = [material];
        Chunk chunk = scene.Chunk(new Vector3i(1, -1, 0));

        SceneObject chunkObject = chunk.SceneObject;
        Assert.Equal("Chunk_1_-1_0", chunkObject.Name);
        Assert.Same(scene.System.Transform, chunkObject.Transform.Parent);
        Vector3 local = chunkObject.Transform.LocalPosition;
        Assert.Equal((32f, 0f), (local.X, local.Z));
        // A chunk is 32 units high, so index -1 would give -32; the object sits 0.001 above that.
        Assert.Equal(-31.999f, local.Y, 4);
        Assert.Equal(9, chunkObject.Layer);
        // The configured tag goes to the group and the level objects, while the chunk object
        // itself gets only the layer.
        Assert.Equal("Untagged", chunkObject.Tag);
        Assert.True(chunkObject.HideFlags.HasFlag(HideFlags.HideInHierarchy));

        SceneObject group = chunk.ChunkLODGroup.SceneObject;
        Assert.Equal("ChunkLODGroup_1_-1_0", group.Name);
        Assert.Equal(("Ground", 9), (group.Tag, group.Layer));
        Assert.Equal(3, chunk.ChunkLODGroup.LODCount);

        foreach (ChunkObject level in chunk.ChunkLODGroup.Chunks)
        {
            Assert.Equal("ChunkObject_1_-1_0", level.SceneObject.Name);
            Assert.Equal(("Ground", 9), (level.SceneObject.Tag, level.SceneObject.Layer));
            Assert.True(level.SceneObject.HideFlags.HasFlag(HideFlags.HideInInspector));
            // No stroke has been made yet, so there is no mesh to show and both the level and its
            // renderer start disabled.
            Assert.False(level.Enabled);
            Assert.False(level.MeshRenderer.Enabled);
            Assert.NotNull(level.Filter);
            Assert.Equal((lightmap, realtime), (level.MeshRenderer.LightmapScaleOffset, level.MeshRenderer.RealtimeLightmapScaleOffset));
            // The renderer holds the system's material instance itself, not a copy.
            Assert.Same(material, Assert.Single(level.MeshRenderer.SharedMaterials));
            Assert.Equal((ShadowCastingMode.On, true), (level.MeshRenderer.ShadowCasting, level.MeshRenderer.ReceiveShadows));
        }
    }

    [Fact]
    public void Show_debug_leaves_chunk_objects_visible()
    {
        // The flag is set before init, so it is already on when the chunk objects are created and
        // their hide flags are chosen.
        using var scene = new QuarrixTestScene(65, beforeInit: s => s.System.ShowDebug = true);
        Chunk chunk = scene.Chunk(Vector3i.zero);

        Assert.Equal(HideFlags.None, chunk.SceneObject.HideFlags);
        Assert.Equal(HideFlags.None, chunk.ChunkLODGroup.Chunks[0].SceneObject.HideFlags);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Only_the_collider_level_collides_and_with_its_own_visual_mesh(int colliderLevel)
    {
        using var scene = new QuarrixTestScene(65, configure: m => m.ColliderLodIndex = colliderLevel);
        Chunk chunk = scene.Chunk(Vector3i.zero);

        scene.Stroke(chunk, ActionType.Dig, DigPoint, 6f);

        IReadOnlyList<ChunkObject> levels = chunk.ChunkLODGroup.Chunks;
        Assert.NotNull(chunk.ChunkLODGroup.LODGroup);
        for (int i = 0; i < levels.Count; i++)
        {
            // The property and the actual component must agree: the other levels carry no
            // MeshCollider at all, not merely a disabled one.
            Assert.Equal(i == colliderLevel, levels[i].HasCollider);
            Assert.Equal(i == colliderLevel, levels[i].GetComponent<MeshCollider>() != null);
            Assert.NotNull(levels[i].Mesh);
        }

        MeshCollider collider = levels[colliderLevel].MeshCollider!;
        // The collider shares the mesh of its own level, so a higher collider level collides with
        // that level's geometry rather than with level 0.
        Assert.Same(levels[colliderLevel].Mesh, collider.SharedMesh);
        Assert.True(collider.Enabled);
        Assert.Equal(MeshColliderCookingOptions.EnableMeshCleaning, collider.CookingOptions);

        // The collider takes part in ray casts: a ray into the dug hole meets it below the old surface.
        RaycastHit hit = default;
        Assert.True(scene.Run(() => scene.Engine.Physics.Raycast(new Vector3(16.3f, 30f, 15.8f), -Vector3.UnitY, out hit, 100f)));
        Assert.Same(collider, hit.Collider);
        // The ground is at 10.5 and the dig has radius 6, so a hit below 10 must be on the floor
        // of the hole.
        Assert.True(hit.Point.Y < 10f);
        Assert.True(chunk.HasVisualMesh);
        // Navigation uses level 0 whichever level collides.
        Assert.Same(levels[0].Mesh, chunk.ChunkLODGroup.GetMeshForNavigation());
    }

    [Fact]
    public void Without_levels_there_is_one_object_with_the_collider_and_no_level_group()
    {
        // Asks for collider level 2 although only one object will exist; the collider must then
        // land on level 0 instead of being lost.
        using var scene = new QuarrixTestScene(65, configure: m => { m.CreateLODs = false; m.ColliderLodIndex = 2; });
        Chunk chunk = scene.Chunk(Vector3i.zero);

        scene.Stroke(chunk, ActionType.Dig, DigPoint, 6f);

        ChunkLODGroup group = chunk.ChunkLODGroup;
        Assert.Equal(1, group.LODCount);
        Assert.Null(group.LODGroup);
        Assert.Null(group.GetComponent<LODGroup>());
        Assert.True(group.Chunks[0].HasCollider);
        Assert.Same(group.Chunks[0].Mesh, group.Chunks[0].MeshCollider!.SharedMesh);
    }

    [Fact]
    public void The_level_group_gets_three_levels_with_the_transition_heights()
    {
        using var scene = new QuarrixTestScene(65, configure: m => { m.ScreenRelativeTransitionHeightLod0 = 0.3f; m.ScreenRelativeTransitionHeightLod1 = 0.2f; });
        Chunk chunk = scene.Chunk(Vector3i.zero);

        LOD[] lods = chunk.ChunkLODGroup.LODGroup!.GetLODs();

        // The last level has no setting of its own and gets 0, so it stays in use down to the
        // smallest size on screen.
        Assert.Equal([0.3f, 0.2f, 0f], lods.Select(l => l.ScreenRelativeTransitionHeight));
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(chunk.ChunkLODGroup.Chunks[i].MeshRenderer, Assert.Single(lods[i].Renderers));
        }

        // Handing meshes over recalculates the group's bounds: the chunk box the meshes carry.
        scene.Stroke(chunk, ActionType.Dig, DigPoint, 4f);
        LODGroup lodGroup = chunk.ChunkLODGroup.LODGroup!;
        // The hole is only about 8 units across, so a size of 32 centred on 16 shows that the
        // bounds are those of the whole chunk and not of the dug surface.
        Assert.Equal(32f, lodGroup.Size, 3);
        Assert.True(Vector3.Distance(new Vector3(16f, 16f, 16f), lodGroup.LocalReferencePoint) < 1e-3f);
    }

    [Fact]
    public void Modify_keeps_the_new_meshes_pending_until_apply_modify_and_old_meshes_die_at_the_end_of_the_frame()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        scene.Stroke(chunk, ActionType.Dig, DigPoint, 4f);
        Prospector.Platform.Mesh first = chunk.ChunkLODGroup.Chunks[0].Mesh!;

        // Calls Modify without ApplyModify, so the voxels change but the level must go on showing
        // its old mesh.
        scene.Run(() => chunk.Modify(BrushType.Sphere, ActionType.Dig, 1f, DigPoint + new Vector3(3f, 0f, 0f), 4f, 0f, false, 0, false, false));
        Assert.Same(first, chunk.ChunkLODGroup.Chunks[0].Mesh);

        scene.Run(chunk.ApplyModify);
        Prospector.Platform.Mesh second = chunk.ChunkLODGroup.Chunks[0].Mesh!;
        Assert.NotSame(first, second);
        // The old mesh is out of use by now but lives until the frame ends; the step below
        // completes its destruction.
        Assert.False(first.IsDestroyed);

        scene.Step();

        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void A_second_stroke_before_the_apply_replaces_the_pending_meshes()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);

        scene.Run(() => chunk.Modify(BrushType.Sphere, ActionType.Dig, 1f, DigPoint, 4f, 0f, false, 0, false, false));
        // Must be read before the next Modify, which replaces the pending meshes; afterwards the
        // test could no longer reach this one.
        Prospector.Platform.Mesh stale = chunk.nextVisualMeshes[0]!;
        scene.Run(() => chunk.Modify(BrushType.Sphere, ActionType.Dig, 1f, DigPoint, 6f, 0f, false, 0, false, false));
        Prospector.Platform.Mesh latest = chunk.nextVisualMeshes[0]!;
        scene.Run(chunk.ApplyModify);
        scene.Step();

        Assert.Same(latest, chunk.ChunkLODGroup.Chunks[0].Mesh);
        // A pending mesh that was never shown must be destroyed too, or every further stroke
        // before an apply would leak one.
        Assert.True(stale.IsDestroyed);
        Assert.Empty(chunk.nextVisualMeshes);
    }

    [Fact]
    public void A_stroke_that_removes_all_surface_leaves_renderers_and_collider_disabled()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        scene.Stroke(chunk, ActionType.Dig, DigPoint, 4f);
        Assert.True(chunk.HasVisualMesh);

        // The chunk's farthest corner is about 31 units from the dig point, so radius 200 empties
        // the whole grid and leaves no boundary to build a surface from.
        scene.Stroke(chunk, ActionType.Dig, DigPoint, 200f, intensity: 10f);

        Assert.False(chunk.HasVisualMesh);
        foreach (ChunkObject level in chunk.ChunkLODGroup.Chunks)
        {
            Assert.Null(level.Mesh);
            Assert.False(level.MeshRenderer.Enabled);
        }

        MeshCollider collider = chunk.ChunkLODGroup.Chunks[0].MeshCollider!;
        // The collider component is kept, but without a mesh and disabled, so the old surface can
        // no longer be hit.
        Assert.Null(collider.SharedMesh);
        Assert.False(collider.Enabled);
    }

    [Fact]
    public void A_chunk_made_for_its_collider_collides_but_shows_nothing()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        scene.Stroke(chunk, ActionType.Dig, DigPoint, 4f);

        // Rebuilds the chunk for collision only: the level loses the visual mesh from the stroke
        // above, while its collider still gets one.
        scene.Run(chunk.CreateWithoutOperation);

        Assert.False(chunk.HasVisualMesh);
        ChunkObject colliderLevel = chunk.ChunkLODGroup.Chunks[0];
        Assert.False(colliderLevel.MeshRenderer.Enabled);
        Assert.Null(colliderLevel.Mesh);
        Assert.NotNull(colliderLevel.MeshCollider!.SharedMesh);
        Assert.True(colliderLevel.MeshCollider.Enabled);
    }

    [Fact]
    public void Lazy_load_repairs_a_chunk_whose_grid_component_disappeared()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        scene.Run(() =>
        {
            // Destroys at once rather than at the end of the frame, and the field is cleared as
            // well, so LazyLoad finds neither the component nor a reference to it.
            SceneObject.DestroyImmediate(chunk.voxelChunk!.SceneObject);
            chunk.voxelChunk = null;
            chunk.LazyLoad();
        });

        // The chunk recovers by building a new grid, and logs an error so that the damage does not
        // go unnoticed.
        Assert.True(chunk.IsLoaded);
        Assert.True(scene.Logged(LogLevel.Error,
            "VoxelChunk component is missing from Chunk children. Chunk Chunk_0_0_0 is in incoherent state. Creating a new VoxelChunk to fix this..."));
    }

    [Fact]
    public void Load_voxels_reports_a_recreated_grid_and_can_follow_a_raised_terrain()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        scene.Run(() =>
        {
            SceneObject.DestroyImmediate(chunk.voxelChunk!.SceneObject);
            chunk.voxelChunk = null;
        });

        // True means that the grid had to be created again. The second call finds it in place and
        // returns false.
        Assert.True(scene.Run(() => chunk.LoadVoxels(false)));
        Assert.False(scene.Run(() => chunk.LoadVoxels(false)));

        // The grid has 34 samples per side, and the middle term, 10, is the height y.
        int index = (3 * 34 + 10) * 34 + 3;
        // A sample holds its height minus that of the ground, negative below the surface: 10 -
        // 10.5 = -0.5.
        Assert.Equal(-0.5f, chunk.VoxelChunk!.voxelArray![index].Value);
        var raised = new float[65, 65];
        for (int z = 0; z < 65; z++)
        {
            for (int x = 0; x < 65; x++)
            {
                // SetHeights takes fractions of the full height range, so this puts the ground at
                // 12.5.
                raised[z, x] = 12.5f / QuarrixTestScene.HeightRange;
            }
        }

        scene.Run(() => scene.Data.SetHeights(0, 0, raised));
        scene.Run(() => chunk.LoadVoxels(false));
        // With false, an existing grid keeps its values even though the terrain beneath it has
        // changed.
        Assert.Equal(-0.5f, chunk.VoxelChunk.voxelArray![index].Value);

        scene.Run(() => chunk.LoadVoxels(true));
        // With true, the samples are computed from the terrain again: 10 - 12.5 = -2.5.
        Assert.Equal(-2.5f, chunk.VoxelChunk.voxelArray![index].Value, 4);
    }

    /// <summary>
    /// Negative indices matter here, since the minus sign stands right after the underscore
    /// separator.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 12, "Chunk_3_0_12")]
    [InlineData(-1, 0, 2, "Chunk_-1_0_2")]
    [InlineData(0, -7, 0, "Chunk_0_-7_0")]
    public void Names_and_file_names_round_trip_to_chunk_positions(int x, int y, int z, string name)
    {
        var position = new Vector3i(x, y, z);

        Assert.Equal(name, Chunk.GetName(position));
        Assert.Equal(position, Chunk.GetPositionFromName(name));
        Assert.Equal(position, Chunk.GetPositionFromName(name + ".vox3"));
        // Dropping the first five characters, "Chunk", leaves the "_x_y_z" suffix that all three
        // kinds of name share.
        Assert.Equal("ChunkLODGroup" + name[5..], ChunkLODGroup.GetName(position));
        Assert.Equal("ChunkObject" + name[5..], ChunkObject.GetName(position));
    }

    /// <summary>
    /// The cases are too few numbers, a part that is not an integer, and no position at all. The
    /// throwing and the Try form must agree on each.
    /// </summary>
    [Theory]
    [InlineData("Chunk_1_2.vox3")]
    [InlineData("Chunk_a_0_1.vox3")]
    [InlineData("notes.vox3")]
    public void A_name_without_three_integers_fails_to_parse(string name)
    {
        Assert.Throws<FormatException>(() => Chunk.GetPositionFromName(name));
        Assert.False(Chunk.TryGetPositionFromName(name, out _));
    }

    /// <summary>
    /// The side is 32 units, so a positive direction needs max of at least 28 and a negative one
    /// min of at most 4, limits included. A diagonal needs both: for (-1, 0, 1), min 2 passes, but
    /// max 20 falls short of 28. Direction (0, 0, 0) tests no axis and is true.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 10f, 28f, true)]
    [InlineData(1, 0, 0, 10f, 27.9f, false)]
    [InlineData(-1, 0, 0, 4f, 20f, true)]
    [InlineData(-1, 0, 0, 4.1f, 20f, false)]
    [InlineData(-1, 0, 1, 2f, 29f, true)]
    [InlineData(-1, 0, 1, 2f, 20f, false)]
    [InlineData(0, 0, 0, 10f, 20f, true)]
    public void Needs_neighbour_asks_whether_the_region_comes_within_four_units_of_that_side(
        int dx, int dy, int dz, float min, float max, bool expected)
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        // Set by hand because a chunk without a visual mesh answers false whatever its bounds are.
        chunk.hasVisualMesh = true;
        chunk.voxelChunk!.bounds = new ChunkTriggerBounds(false, new Vector3(min), new Vector3(max), scene.System.HeightmapScale, 32);

        Assert.Equal(expected, chunk.NeedsNeighbour(new Vector3i(dx, dy, dz)));
    }

    [Fact]
    public void A_virgin_region_or_a_chunk_without_a_mesh_never_needs_a_neighbour()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        chunk.hasVisualMesh = true;
        // Bounds built without a region are virgin, meaning that nothing has been changed yet.
        chunk.voxelChunk!.bounds = new ChunkTriggerBounds(scene.System.HeightmapScale, 32);
        Assert.False(chunk.NeedsNeighbour(Vector3i.right));

        chunk.hasVisualMesh = false;
        // This region fills the whole chunk and would reach the right side, so only the missing
        // mesh can make the answer false.
        chunk.voxelChunk.bounds = new ChunkTriggerBounds(false, Vector3.Zero, new Vector3(32f), scene.System.HeightmapScale, 32);
        Assert.False(chunk.NeedsNeighbour(Vector3i.right));
    }

    [Fact]
    public void Ensure_needed_neighbours_exist_creates_the_neighbours_the_region_reaches()
    {
        using var scene = new QuarrixTestScene(129);
        Chunk chunk = scene.Chunk(new Vector3i(1, 0, 1));
        chunk.hasVisualMesh = true;
        // Only the x maximum of 30 passes 28; every other side is more than 4 units away, so the
        // neighbour at x + 1 is the only one due.
        chunk.voxelChunk!.bounds = new ChunkTriggerBounds(false, new Vector3(10f, 10f, 10f), new Vector3(30f, 20f, 20f), scene.System.HeightmapScale, 32);

        scene.Run(chunk.EnsureNeededNeighboursExist);

        Assert.True(scene.System.GetChunk(new Vector3i(2, 0, 1), out _));
        Assert.False(scene.System.GetChunk(new Vector3i(0, 0, 1), out _));
        // The chunk itself and one neighbour; the count also rules out vertical and diagonal
        // chunks that are not looked up here.
        Assert.Equal(2, scene.System.chunks!.Count);
    }

    [Fact]
    public void Trigger_bounds_start_virgin_and_extend_within_the_chunk()
    {
        var bounds = new ChunkTriggerBounds(new Vector3(2f, 0.5f, 2f), 32);
        Assert.True(bounds.IsVirgin);

        bounds.ExtendIfNeeded(new Vector3(10f, -3f, 70f));
        Assert.False(bounds.IsVirgin);
        // The limit is scale times 32, here (64, 16, 64). The point is held between 0 and that
        // limit, so y -3 becomes 0 and z 70 becomes 64.
        Assert.Equal(new Vector3(10f, 0f, 64f), bounds.Min);
        // The first point also sets max, one unit past min on each axis, so the region is never
        // empty.
        Assert.Equal(new Vector3(11f, 1f, 65f), bounds.Max);

        bounds.ExtendIfNeeded(new Vector3(5f, 20f, 1f));
        // Later points move only the sides they pass: x and z lower min, y raises max from 1 to
        // 20, and max keeps its x of 11 and z of 65.
        Assert.Equal(new Vector3(5f, 0f, 1f), bounds.Min);
        Assert.Equal(new Vector3(11f, 20f, 65f), bounds.Max);

        var read = new ChunkTriggerBounds(true, Vector3.One, Vector3.One * 2, new Vector3(2f, 0.5f, 2f), 32);
        Assert.True(read.IsVirgin);
        Assert.Equal(new Vector3(64f, 16f, 64f), read.maxMax);
    }

    [Fact]
    public void Colliders_compare_by_identity_and_empty_references_only_equal_each_other()
    {
        // Only an engine to hold two colliders is needed, so the voxel system is left
        // uninitialised.
        using var scene = new QuarrixTestScene(65, init: false);
        var comparer = new ColliderComparer();
        MeshCollider a = scene.Run(() => new SceneObject(scene.Engine, "a").AddComponent<MeshCollider>());
        MeshCollider b = scene.Run(() => new SceneObject(scene.Engine, "b").AddComponent<MeshCollider>());

        Assert.True(comparer.Equals(null, null));
        Assert.False(comparer.Equals(a, null));
        Assert.False(comparer.Equals(null, b));
        Assert.True(comparer.Equals(a, a));
        Assert.False(comparer.Equals(a, b));
        // The hash must follow the same identity as Equals, or lookups in a dictionary or set
        // using this comparer would miss.
        Assert.Equal(a.GetHashCode(), comparer.GetHashCode(a));
    }
}
