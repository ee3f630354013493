/*
 * Runs strokes through VoxelChunk.DoOperation on a test scene and checks what they leave behind:
 * voxel grids, the pre-stroke copy, queued terrain cuts, the persist list and the neighbour grids
 * that LoadVoxels returns. Operate is the shared way into a stroke, and Grid reads the chunk's
 * current array afterwards. Strokes and grid loads go through scene.Run. Kernel strokes carry
 * state from one call to the next, because voxelArrayBeforeSmooth stays set until
 * PrepareKernelOperation drops it.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Edit;

public class ChunkOperationDriverTests
{
    // On the border between chunks (0, 0, 0) and (1, 0, 0), at the terrain surface.
    private static readonly Vector3 Border = new(32f, 10.5f, 16f);

    /// <summary>
    /// Takes the position in terrain space and subtracts the chunk's WorldPosition, so one position
    /// given for two chunks is the same spot in both. The texture index 2 is fixed here, and the
    /// dig test's texture assertion relies on it.
    /// </summary>
    private static void Operate(QuarrixTestScene scene, Chunk chunk, ActionType action, Vector3 terrainPosition, float radius, bool cutDetails = false)
    {
        scene.Run(() =>
        {
            chunk.LazyLoad();
            chunk.VoxelChunk!.DoOperation(BrushType.Sphere, action, 1f, terrainPosition - chunk.WorldPosition, radius, 0f, false, 2, cutDetails, false);
        });
    }

    /// <summary>
    /// Hands out the live array, so a test that compares against the state before a stroke has to
    /// clone it first.
    /// </summary>
    private static Voxel[] Grid(Chunk chunk) => chunk.VoxelChunk!.voxelArray!;

    [Theory]
    [InlineData(ActionType.Smooth)]
    [InlineData(ActionType.BETA_Sharpen)]
    public void A_kernel_stroke_across_two_chunks_gives_the_same_grids_in_either_order(ActionType action)
    {
        (Voxel[] a, Voxel[] b) Run(bool leftFirst)
        {
            using var scene = new QuarrixTestScene(65);
            Chunk left = scene.Chunk(new Vector3i(0, 0, 0));
            Chunk right = scene.Chunk(new Vector3i(1, 0, 0));
            // Digging both sides first gives the kernel altered voxels to read across the border.
            Operate(scene, left, ActionType.Dig, Border, 5f);
            Operate(scene, right, ActionType.Dig, Border, 5f);

            foreach (Chunk chunk in leftFirst ? new[] { left, right } : new[] { right, left })
            {
                // Radius 6 spans the border at x = 32, so the chunk stroked second has a neighbour
                // that is already smoothed. The grids match in either order only if it reads that
                // neighbour's pre-stroke copy, not its new grid.
                Operate(scene, chunk, action, Border + new Vector3(0f, -1f, 0f), 6f);
            }

            // Cloned while the scene is alive, since it is disposed when this function returns.
            return ((Voxel[])Grid(left).Clone(), (Voxel[])Grid(right).Clone());
        }

        (Voxel[] leftA, Voxel[] rightA) = Run(true);
        (Voxel[] leftB, Voxel[] rightB) = Run(false);

        Assert.Equal(leftA, leftB);
        Assert.Equal(rightA, rightB);
    }

    [Fact]
    public void A_smooth_keeps_the_pre_stroke_copy_until_prepare_kernel_operation()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        Operate(scene, chunk, ActionType.Dig, new Vector3(16f, 10.5f, 16f), 5f);
        Voxel[] before = (Voxel[])Grid(chunk).Clone();

        Operate(scene, chunk, ActionType.Smooth, new Vector3(16f, 9.5f, 16f), 6f);

        Assert.Equal(before, chunk.VoxelChunk!.voxelArrayBeforeSmooth);
        Assert.NotEqual(before, Grid(chunk));
        // A neighbour loading this position still gets the pre-stroke values although the chunk's
        // own grid has moved on, which keeps kernel strokes on adjacent chunks independent of
        // their order.
        Voxel[] neighbourInput = scene.Run(() => VoxelChunk.LoadVoxels(scene.System, Vector3i.zero));
        Assert.Equal(before, neighbourInput);

        scene.Run(chunk.PrepareKernelOperation);
        Assert.Null(chunk.VoxelChunk.voxelArrayBeforeSmooth);
    }

    [Fact]
    public void A_kernel_stroke_on_the_terrain_corner_reads_missing_neighbours_as_zero()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk corner = scene.Chunk(Vector3i.zero);
        Operate(scene, corner, ActionType.Dig, new Vector3(1f, 10.5f, 1f), 4f);

        // Centred on the corner, the kernel needs voxels at −1 on x and z, where no chunk exists;
        // the stroke has to finish without them.
        Operate(scene, corner, ActionType.Smooth, new Vector3(0f, 10.5f, 0f), 4f);

        Voxel[] missing = scene.Run(() => VoxelChunk.LoadVoxels(scene.System, new Vector3i(-1, 0, -1)));
        Assert.Equal([default(Voxel)], missing);
        // This position lies inside the 64-unit terrain, but its chunk was not created. Loading it
        // must give the one-entry marker and not create the chunk as a side effect.
        Voxel[] notCreated = scene.Run(() => VoxelChunk.LoadVoxels(scene.System, new Vector3i(1, 0, 1)));
        Assert.Single(notCreated);
        Assert.False(scene.System.GetChunk(new Vector3i(1, 0, 1), out _));
    }

    [Theory]
    [InlineData(ActionType.Dig, 1, false)]
    [InlineData(ActionType.Add, 1, false)]
    [InlineData(ActionType.Paint, 1, false)]
    [InlineData(ActionType.Smooth, 1, false)]
    [InlineData(ActionType.BETA_Sharpen, 1, false)]
    [InlineData(ActionType.Reset, 0, true)]
    public void Reset_restores_the_surface_at_once_and_every_other_action_queues_a_cut(ActionType action, int queued, bool writtenAtOnce)
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        var cutter = (TerrainCutter20193)scene.System.Cutter!;
        Operate(scene, chunk, ActionType.Dig, new Vector3(16f, 10.5f, 16f), 3f);
        // Carries out the first dig's cut so that the hole exists, with no holes sync left
        // pending, before the stroke under test.
        scene.Run(() => cutter.ApplyInternal(true));
        Assert.True(scene.Data.IsHole(16, 16));

        Operate(scene, chunk, action, new Vector3(16f, 10.5f, 16f), 3f);

        Assert.Equal(queued, cutter.PendingBlockCount);
        Assert.True(cutter.NeedsSync);
        Assert.Equal(writtenAtOnce, scene.Data.HasPendingHolesSync);
        // A queued cut has not touched the terrain yet, so the old hole is still there; Reset has
        // already closed it.
        Assert.Equal(!writtenAtOnce, scene.Data.IsHole(16, 16));
    }

    [Fact]
    public void A_dig_changes_the_grid_marks_it_for_persisting_and_cut_details_changes_nothing()
    {
        using var one = new QuarrixTestScene(65);
        using var two = new QuarrixTestScene(65);
        Chunk a = one.Chunk(Vector3i.zero);
        Chunk b = two.Chunk(Vector3i.zero);
        // Emptied first, so finding the chunk in the set later can only come from the dig.
        one.System.chunksToPersist!.Clear();
        Voxel[] before = (Voxel[])Grid(a).Clone();

        Operate(one, a, ActionType.Dig, new Vector3(10f, 10.5f, 12f), 3f, cutDetails: true);
        Operate(two, b, ActionType.Dig, new Vector3(10f, 10.5f, 12f), 3f, cutDetails: false);

        Assert.NotEqual(before, Grid(a));
        Assert.Equal(Grid(a), Grid(b));
        Assert.Contains(a.VoxelChunk!, one.System.chunksToPersist);
        // Voxel (10, 10, 12) in x, y, z order with 34 voxels per axis, just under the brush
        // centre. Values grow with height above the ground, so digging must raise this one.
        int surfaceIndex = (10 * 34 + 10) * 34 + 12;
        Assert.True(Grid(a)[surfaceIndex].Value > before[surfaceIndex].Value);
        Assert.Equal((2u, 63u), (Grid(a)[surfaceIndex].SecondTextureIndex, Grid(a)[surfaceIndex].TextureLerp));
    }

    [Fact]
    public void A_chunk_has_altered_voxels_once_a_margin_ring_touches_it()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(new Vector3i(1, 0, 0));
        Assert.False(chunk.VoxelChunk!.HasAlteredVoxels());

        // Brush of radius 2 whose centre is 3 units left of the chunk: only the 2.1 margin reaches it.
        Operate(scene, chunk, ActionType.Dig, new Vector3(29f, 10.5f, 16f), 2f);

        // The brush itself ends at x = 31, short of the chunk's start at 32, while radius plus
        // margin is 4.1 and reaches 33.1. The chunk counts as altered, yet none of its voxels gets
        // a code of NearBelowSurface or higher.
        Assert.True(chunk.VoxelChunk.HasAlteredVoxels());
        Assert.DoesNotContain(Grid(chunk), v => v.Alteration >= Voxel.NearBelowSurface);
    }

    [Theory]
    [InlineData(1, 1f, 1, 1)]
    [InlineData(2, 1f, 1, 1)]
    [InlineData(1, 2f, 1, 1)]
    public void The_cut_size_is_the_holes_cells_per_voxel_cell_at_least_one(int mult, float cellSize, int x, int z)
    {
        using var scene = new QuarrixTestScene(65, configure: m => m.ResolutionMult = mult, cellSize: cellSize);

        Assert.Equal(new Vector2i(x, z), VoxelChunk.CutSize(scene.System));
    }

    [Fact]
    public void The_cut_size_follows_a_voxel_cell_wider_than_a_holes_cell()
    {
        using var scene = new QuarrixTestScene(65);
        // Against holes cells of size 1, the x spacing 0.5 is raised to the minimum of 1 and the z
        // spacing 2.5 gives 2, not 3.
        scene.System.heightmapScale = new Vector3(0.5f, 1f, 2.5f);

        Assert.Equal(new Vector2i(1, 2), VoxelChunk.CutSize(scene.System));
        Assert.Equal(3f + 2.1f, VoxelChunk.RadiusWithMargin(scene.System, 3f));
    }

    [Fact]
    public void Neighbour_grids_are_read_across_the_terrain_border()
    {
        using var scene = new QuarrixTestScene(65);
        Terrain leftTerrain = scene.AddTerrain("Left", 65, 30.5f, new Vector3(-64f, 0f, 0f));
        QuarrixSystem leftSystem = scene.AddSystem(leftTerrain);
        scene.InitSystem(leftSystem);
        scene.Terrain.SetNeighbors(leftTerrain, null, null, null);
        // The left terrain starts at x = −64, so its chunk 1 covers −32 to 0, which is chunk −1
        // seen from the main terrain.
        Chunk leftChunk = scene.Run(() =>
        {
            leftSystem.GetOrCreateChunk(new Vector3i(1, 0, 0), out Chunk c);
            return c;
        });

        Voxel[] read = scene.Run(() => VoxelChunk.LoadVoxels(scene.System, new Vector3i(-1, 0, 0)));

        Assert.Equal(Grid(leftChunk), read);
        // The caller must get a copy, so that a later stroke on the left chunk cannot change a
        // kernel job's input.
        Assert.NotSame(Grid(leftChunk), read);
    }

    [Fact]
    public void A_neighbour_terrain_that_does_not_hold_the_position_is_reported_and_read_as_missing()
    {
        using var scene = new QuarrixTestScene(65);
        Terrain farTerrain = scene.AddTerrain("Far", 65, 10f, new Vector3(-1000f, 0f, 0f));
        QuarrixSystem farSystem = scene.AddSystem(farTerrain);
        scene.InitSystem(farSystem);
        scene.Terrain.SetNeighbors(farTerrain, null, null, null);

        Voxel[] read = scene.Run(() => VoxelChunk.LoadVoxels(scene.System, new Vector3i(-1, 0, 0)));

        Assert.Single(read);
        // Chunk −1 starts at world x = −32, which is 968 units from the far terrain's origin; 968
        // / 32 gives chunk 30, while a 64-unit terrain holds only chunks 0 and 1 on that axis.
        Assert.True(scene.Logged(LogLevel.Error, "neighborChunkPosition Vector3i(30 0 0) should always belong to neighbor"));
    }
}
