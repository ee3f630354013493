/*
 * Checks how a terrain system maps world positions to chunk indices and how it manages its chunks:
 * range tests, neighbour lookup, creation, bounds, the list for persisting and the removal of
 * unneeded chunks. Most tests use a QuarrixTestScene that is already initialised; those that need
 * their own settings pass init: false and call PreInit, and Init where voxels are needed,
 * themselves. Calls that change the system go through scene.Run.
 */
using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.TerrainSystem;

public class QuarrixSystemChunkMapTests
{
    /// <summary>
    /// The expected index is (resolution - 1) * mult / (chunkSize - 1) - 1. So 512 / 32 gives 16
    /// chunks with last index 15, 1024 * 2 / 32 gives 64 with last index 63, and 64 / 8 gives 8
    /// with last index 7.
    /// </summary>
    [Theory]
    [InlineData(513, 33, 1, 15)]
    [InlineData(1025, 33, 2, 63)]
    [InlineData(65, 9, 1, 7)]
    public void Chunk_width_and_height_are_the_largest_valid_chunk_index(int resolution, int chunkSize, int mult, int expected)
    {
        using var scene = new QuarrixTestScene(resolution, configure: m => { m.ChunkSize = chunkSize; m.ResolutionMult = mult; }, init: false);
        scene.Run(() => scene.System.PreInit(true));

        Assert.Equal(expected, scene.System.TerrainChunkWidth);
        Assert.Equal(expected, scene.System.TerrainChunkHeight);
    }

    /// <summary>
    /// With indices 0 to 15 on this terrain, both ends belong to it. Height is not limited: y = -3
    /// is accepted.
    /// </summary>
    [Theory]
    [InlineData(15, 7, 15, true)]
    [InlineData(0, -3, 0, true)]
    [InlineData(16, 0, 0, false)]
    [InlineData(-1, 0, 0, false)]
    [InlineData(0, 0, 16, false)]
    public void A_chunk_belongs_to_the_terrain_within_its_inclusive_x_z_range(int x, int y, int z, bool expected)
    {
        using var scene = new QuarrixTestScene(513, init: false);
        scene.Run(() => scene.System.PreInit(true));

        Assert.Equal(expected, scene.System.IsChunkBelongingToMe(new Vector3i(x, y, z)));
    }

    [Fact]
    public void Ensure_chunk_exists_creates_only_strictly_inside_the_range_and_gives_a_collider_only()
    {
        using var scene = new QuarrixTestScene(513, init: true);
        QuarrixSystem system = scene.System;

        scene.Run(() =>
        {
            system.EnsureChunkExists(new Vector3i(14, 0, 3));
            // Index 15 still belongs to the terrain by IsChunkBelongingToMe, yet no chunk is
            // created there, so the two range rules must not be swapped for each other.
            system.EnsureChunkExists(new Vector3i(15, 0, 3));
            system.EnsureChunkExists(new Vector3i(-1, 0, 3));
        });

        Assert.True(system.GetChunk(new Vector3i(14, 0, 3), out Chunk created));
        Assert.False(created.HasVisualMesh);
        Assert.False(system.GetChunk(new Vector3i(15, 0, 3), out _));
        Assert.False(system.GetChunk(new Vector3i(-1, 0, 3), out _));
    }

    /// <summary>
    /// Offsets are relative to the terrain at x = 7 and a chunk is 32 units wide: -10 / 32 is -0.31
    /// and becomes 0, -40 / 32 is -1.25 and becomes -1. Chunk 0 therefore also takes in positions
    /// up to almost 32 units left of the terrain, where flooring would give -1.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0)]
    [InlineData(-40f, -1)]
    [InlineData(-64f, -2)]
    [InlineData(31.9f, 0)]
    [InlineData(32f, 1)]
    public void To_chunk_position_truncates_toward_zero_on_the_negative_side(float x, int expectedChunkX)
    {
        using var scene = new QuarrixTestScene(65, terrainPosition: new Vector3(7f, 0f, 0f));

        Vector3i chunk = scene.System.ToChunkPosition(new Vector3(7f + x, 5f, 7f));

        Assert.Equal(new Vector3i(expectedChunkX, 0, 0), chunk);
    }

    [Fact]
    public void To_world_position_scales_the_chunk_origin_and_adds_the_terrain_position()
    {
        // With cells of 2 units a chunk is 64 wide in x and z, so chunk (1, 0, 2) starts at 100 +
        // 64 = 164 and 2 * 64 = 128. Going back, the terrain position is subtracted before
        // dividing.
        using var scene = new QuarrixTestScene(65, terrainPosition: new Vector3(100f, 0f, 0f), cellSize: 2f);

        Assert.Equal(new Vector3(2f, 1f, 2f), scene.System.HeightmapScale);
        Assert.Equal(new Vector3(164f, 0f, 128f), scene.System.ToWorldPosition(new Vector3i(1, 0, 2)));
        Assert.Equal(new Vector3i(1, 0, 2), scene.System.ToChunkPosition(new Vector3(164.5f, 0.5f, 128.5f)));
    }

    [Fact]
    public void Neighbour_lookup_walks_the_connected_terrains_at_the_corners()
    {
        using var scene = new QuarrixTestScene(65, configure: m => m.ChunkSize = 9);
        Terrain bottom = scene.AddTerrain("Bottom", 65, 10f, new Vector3(0f, 0f, -64f));
        Terrain bottomLeft = scene.AddTerrain("BottomLeft", 65, 10f, new Vector3(-64f, 0f, -64f));
        QuarrixSystem bottomSystem = scene.AddSystem(bottom);
        QuarrixSystem bottomLeftSystem = scene.AddSystem(bottomLeft);
        QuarrixSystem system = scene.System;

        // Terrains that merely lie side by side are not neighbours; the lookup relies on the links
        // set below.
        Assert.Null(system.GetNeighborAt(new Vector3i(-1, 0, -1)));

        scene.Terrain.SetNeighbors(null, null, null, bottom);
        // The corner is reachable only by going down and then left, since the main terrain has no
        // left link. That is also why (-1, 0, 3) finds nothing, although a terrain exists at the
        // lower left.
        bottom.SetNeighbors(bottomLeft, scene.Terrain, null, null);

        Assert.Same(bottomLeftSystem, system.GetNeighborAt(new Vector3i(-1, 0, -1)));
        Assert.Same(bottomSystem, system.GetNeighborAt(new Vector3i(3, 0, -1)));
        Assert.Null(system.GetNeighborAt(new Vector3i(-1, 0, 3)));
        // With 8 chunks per side, index 8 is one past the end on both axes, and no terrain is
        // linked that way.
        Assert.Null(system.GetNeighborAt(new Vector3i(8, 0, 8)));
        Assert.Same(system, system.GetNeighborAt(new Vector3i(5, 0, 5)));
        Assert.Same(system, system.GetNeighborAt(new Vector3i(5, -4, 5)));
    }

    [Fact]
    public void Get_or_create_chunk_creates_once_and_grows_the_bounds()
    {
        using var scene = new QuarrixTestScene(65);
        QuarrixSystem system = scene.System;

        bool existed = scene.Run(() => system.GetOrCreateChunk(new Vector3i(1, 0, 1), out _));
        bool existedAgain = scene.Run(() => system.GetOrCreateChunk(new Vector3i(1, 0, 1), out _));

        Assert.False(existed);
        Assert.True(existedAgain);
        // Creation only extends the bounds, so they still include the origin although the single
        // chunk starts at (32, 0, 32). ComputeBounds rebuilds them from the existing chunks and
        // drops that extra space.
        Assert.Equal(Vector3.Zero, system.Bounds.Min);
        Assert.Equal(new Vector3(64f, 32f, 64f), system.Bounds.Max);

        scene.Run(() => system.ComputeBounds());
        Assert.Equal(new Vector3(32f, 0f, 32f), system.Bounds.Min);
        Assert.Equal(new Vector3(64f, 32f, 64f), system.Bounds.Max);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Generated_chunks_are_listed_for_persisting_unless_persistence_is_disabled(bool enablePersistence, int expected)
    {
        using var scene = new QuarrixTestScene(65, init: false);
        scene.Run(() =>
        {
            scene.System.PreInit(enablePersistence);
            scene.System.Init(LoadType.Minimal_and_LoadVoxels);
        });

        Chunk chunk = scene.Chunk(new Vector3i(0, 0, 0));
        // The dig stays well inside chunk (0, 0, 0), which is why at most one chunk is listed.
        scene.Stroke(chunk, ActionType.Dig, new Vector3(10f, 10.5f, 10f), 3f);

        Assert.Equal(expected, scene.System.chunksToPersist!.Count);
    }

    [Fact]
    public void A_chunk_is_useless_until_it_holds_edits_or_a_neighbour_needs_it()
    {
        using var scene = new QuarrixTestScene(65);
        QuarrixSystem system = scene.System;
        Chunk chunk = scene.Chunk(new Vector3i(1, 0, 1));
        Chunk left = scene.Chunk(new Vector3i(0, 0, 1));

        Assert.True(system.IsUseless(chunk.ChunkPosition));
        // A position without a chunk is not reported as useless, so a caller cannot take true for
        // granted on missing chunks.
        Assert.False(system.IsUseless(new Vector3i(1, 5, 1)));

        // The left neighbour shows a mesh whose recorded region reaches its +x face.
        left.hasVisualMesh = true;
        left.voxelChunk!.bounds = new ChunkTriggerBounds(false, new Vector3(10f, 5f, 10f), new Vector3(30f, 15f, 20f), system.HeightmapScale, system.SizeOfMesh);
        Assert.False(system.IsUseless(chunk.ChunkPosition));

        // The recorded region is still there, but without a visible mesh the neighbour no longer
        // counts as needing this chunk.
        left.hasVisualMesh = false;
        Assert.True(system.IsUseless(chunk.ChunkPosition));

        // One altered voxel is enough to make the chunk worth keeping.
        chunk.voxelChunk!.voxelArray![5].Alteration = Voxel.OnSurface;
        Assert.False(system.IsUseless(chunk.ChunkPosition));
    }

    [Fact]
    public void Remove_useless_chunks_removes_untouched_chunks_with_their_files_and_keeps_edited_ones()
    {
        using var scene = new QuarrixTestScene(65);
        QuarrixSystem system = scene.System;
        Chunk untouched = scene.Chunk(new Vector3i(1, 0, 1));
        Chunk edited = scene.Chunk(new Vector3i(0, 0, 0));
        scene.Stroke(edited, ActionType.Dig, new Vector3(10f, 10.5f, 10f), 3f);
        string file = system.GetPathVoxelFile(untouched.ChunkPosition, true);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // One-byte files will do, because the test checks only whether they are gone. The
        // untouched chunk would otherwise have no files whose removal could be seen.
        File.WriteAllBytes(file, [1]);
        File.WriteAllBytes(system.GetPathVoxelMetadataFile(untouched.ChunkPosition, true), [1]);

        scene.Run(system.RemoveUselessChunks);
        // Gives the removed chunk's object a frame to be destroyed before IsDestroyed is read.
        scene.Step();

        Assert.False(system.GetChunk(untouched.ChunkPosition, out _));
        Assert.True(system.GetChunk(edited.ChunkPosition, out _));
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(system.GetPathVoxelMetadataFile(untouched.ChunkPosition, true)));
        Assert.True(untouched.SceneObject.IsDestroyed);
        Assert.Equal(Vector3.Zero, system.Bounds.Min);
        // Only the edited chunk at the origin is left, so the bounds must have shrunk from (64,
        // 32, 64) to a single chunk.
        Assert.Equal(new Vector3(32f, 32f, 32f), system.Bounds.Max);
    }
}
