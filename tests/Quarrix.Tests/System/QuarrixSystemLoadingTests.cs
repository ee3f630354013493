/*
 * Checks how a QuarrixSystem starts, reloads and fills its chunk map, and what it logs when the
 * scene is set up wrongly. Tests of a failing setup build the scene with init: false and call
 * PreInit and then Init themselves. Most reload tests change chunks in memory and then call Reload
 * with a LoadType. Results are read from the chunks map, from object identity (was a chunk or mesh
 * kept or replaced) and from the captured log entries.
 */
using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.TerrainSystem;

public class QuarrixSystemLoadingTests
{
    [Fact]
    public void Pre_init_reports_a_system_that_is_not_under_a_terrain_and_init_then_stops()
    {
        using var scene = new QuarrixTestScene(65, init: false);
        // The misplaced system gets its own scene object with no terrain above it. PreInit reports
        // this without throwing, and Init, called anyway, must leave IsInitialized false.
        QuarrixSystem orphan = scene.Run(() => new SceneObject(scene.Engine, "Orphan").AddComponent<QuarrixSystem>());

        scene.Run(() =>
        {
            orphan.PreInit(true);
            orphan.Init(LoadType.Minimal_and_LoadVoxels);
        });

        Assert.True(scene.Logged(LogLevel.Error, "QuarrixSystem component can only be added as a child of a terrain."));
        Assert.False(orphan.IsInitialized);
    }

    [Fact]
    public void Pre_init_reports_a_scene_without_settings()
    {
        using var scene = new QuarrixTestScene(65, init: false);
        scene.Run(() =>
        {
            // The master has to be gone before PreInit runs, hence the immediate destroy; the
            // system itself sits under a valid terrain.
            SceneObject.DestroyImmediate(scene.Master.SceneObject);
            scene.System.PreInit(true);
            scene.System.Init(LoadType.Minimal_and_LoadVoxels);
        });

        Assert.True(scene.Logged(LogLevel.Error, "A QuarrixMaster is required in the scene."));
        Assert.False(scene.System.IsInitialized);
    }

    [Fact]
    public void Init_computes_the_scales_and_initialises_the_system()
    {
        using var scene = new QuarrixTestScene(65, configure: m => m.ResolutionMult = 2, cellSize: 2f);
        QuarrixSystem system = scene.System;

        Assert.True(system.IsInitialized);
        // Samples lie 2 units apart and ResolutionMult is 2, so a voxel spans 2 / 2 = 1 unit
        // sideways and 1 / 2 = 0.5 in height. The hole map scale keeps the sample spacing
        // undivided.
        Assert.Equal(new Vector3(1f, 0.5f, 1f), system.HeightmapScale);
        Assert.Equal(new Vector3(2f, 1f, 2f), system.HoleMapScale);
        Assert.IsType<TerrainCutter20193>(system.Cutter);
        Assert.Same(system.Cutter, system.GetComponent<TerrainCutter>());
        Assert.Equal(Vector3.Zero, system.Transform.LocalPosition);
    }

    public static TheoryData<LoadType, bool, bool> ReloadPresets => new()
    {
        { LoadType.Minimal, true, false },
        { LoadType.Minimal_and_LoadVoxels, true, true },
        { LoadType.Minimal_and_LoadVoxels_and_RebuildMeshes, false, true },
        { LoadType.Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes, false, true },
    };

    /// <summary>
    /// Minimal keeps the child chunk objects and their values in memory. The second preset keeps
    /// the objects but reads their voxels from file again, and the presets with RebuildMeshes
    /// destroy the objects and create chunks from the files.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReloadPresets))]
    public void Reload_adopts_child_chunks_or_rebuilds_them_from_their_files(LoadType loadType, bool adopts, bool readsFiles)
    {
        using var scene = new QuarrixTestScene(65);
        QuarrixSystem system = scene.System;
        Chunk stored = scene.Chunk(new Vector3i(0, 0, 0));
        Chunk unstored = scene.Chunk(new Vector3i(1, 0, 1));
        scene.Stroke(stored, ActionType.Dig, new Vector3(16f, 10.5f, 16f), 4f);
        scene.Stroke(unstored, ActionType.Dig, new Vector3(48f, 10.5f, 48f), 4f);
        // Persist is called for this chunk alone; the other stays without a file, which decides
        // whether it survives a rebuilding reload.
        Assert.True(scene.Run(stored.VoxelChunk!.Persist));
        float storedValue = stored.VoxelChunk.voxelArray![0].Value;
        // The 42 exists in memory, not in the file, so the value found after Reload tells which
        // source was used.
        stored.VoxelChunk.voxelArray[0].Value = 42f;
        Prospector.Platform.Mesh storedMesh = stored.ChunkLODGroup.Chunks[0].Mesh!;
        Prospector.Platform.Mesh unstoredMesh = unstored.ChunkLODGroup.Chunks[0].Mesh!;

        scene.Run(() => system.Reload(loadType));

        Assert.True(system.GetChunk(stored.ChunkPosition, out Chunk afterStored));
        Assert.Equal(readsFiles ? storedValue : 42f, afterStored.VoxelChunk!.voxelArray![0].Value);
        Assert.True(afterStored.HasVisualMesh);
        if (adopts)
        {
            // Both grids existed, so neither chunk rebuilds its meshes.
            Assert.Same(stored, afterStored);
            Assert.True(system.GetChunk(unstored.ChunkPosition, out Chunk afterUnstored));
            Assert.Same(unstored, afterUnstored);
            Assert.Same(storedMesh, stored.ChunkLODGroup.Chunks[0].Mesh);
            Assert.Same(unstoredMesh, unstored.ChunkLODGroup.Chunks[0].Mesh);
        }
        else
        {
            Assert.True(stored.SceneObject.IsDestroyed);
            Assert.True(unstored.SceneObject.IsDestroyed);
            Assert.NotSame(stored, afterStored);
            // With no file to be rebuilt from, the unstored chunk vanishes from the map.
            Assert.False(system.GetChunk(unstored.ChunkPosition, out _));
            Assert.Single(system.chunks!);
        }
    }

    [Fact]
    public void Reload_recreates_a_missing_grid_of_an_adopted_chunk_and_rebuilds_its_meshes()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(new Vector3i(0, 0, 0));
        scene.Stroke(chunk, ActionType.Dig, new Vector3(16f, 10.5f, 16f), 4f);
        Prospector.Platform.Mesh before = chunk.ChunkLODGroup.Chunks[0].Mesh!;
        scene.Run(() =>
        {
            // This leaves a chunk that has meshes but no grid. Reload must keep the chunk, give it
            // a new VoxelChunk and replace its mesh, unlike a reload that finds the grid present.
            SceneObject.DestroyImmediate(chunk.voxelChunk!.SceneObject);
            chunk.voxelChunk = null;
            scene.System.Reload(LoadType.Minimal_and_LoadVoxels);
        });

        Assert.True(chunk.IsLoaded);
        Assert.NotNull(chunk.SceneObject.GetComponentInChildren<VoxelChunk>(true));
        Assert.NotSame(before, chunk.ChunkLODGroup.Chunks[0].Mesh);
    }

    [Fact]
    public void Reload_reports_and_skips_a_second_child_chunk_with_the_same_position()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk first = scene.Chunk(new Vector3i(0, 0, 0));
        Chunk second = scene.Chunk(new Vector3i(1, 0, 0));
        // Writing the field makes the positions collide while the scene object keeps its old name,
        // which is why the error is looked up by Chunk_1_0_0. The first chunk keeps the map entry.
        second.chunkPosition = first.ChunkPosition;

        scene.Run(() => scene.System.Reload(LoadType.Minimal_and_LoadVoxels));

        Assert.True(scene.System.GetChunk(first.ChunkPosition, out Chunk adopted));
        Assert.Same(first, adopted);
        Assert.Single(scene.System.chunks!);
        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Chunk_1_0_0", StringComparison.Ordinal));
    }

    [Fact]
    public void Reload_reports_a_child_chunk_of_another_system_and_adopts_it()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(new Vector3i(0, 0, 0));
        // The wrong reference is reported as an error but does not keep the chunk out of the map.
        chunk.quarrix = scene.AddSystem(scene.AddTerrain("Other", 65, 10f, new Vector3(500f, 0f, 0f)));

        scene.Run(() => scene.System.Reload(LoadType.Minimal));

        Assert.True(scene.Logged(LogLevel.Error, "Chunk is badly defined. Missing/wrong cutter and/or quarrix reference."));
        Assert.True(scene.System.GetChunk(chunk.ChunkPosition, out _));
    }

    [Fact]
    public void Stored_chunks_load_from_the_runtime_folder_and_the_read_only_list_once_each()
    {
        // ChunkSize 5 gives meshes of 4 voxels, so the 64 unit terrain has 16 chunks per side, 0
        // to 15: 3 and 12 are inside, 99 and -1 outside.
        using var scene = new QuarrixTestScene(65, configure: m => m.ChunkSize = 5, init: false);
        scene.Run(() => scene.System.PreInit(true));
        string runtime = scene.Run(() => scene.System.PersistentRuntimePathData);
        Directory.CreateDirectory(runtime);
        int size = scene.System.SizeVox;
        // A voxel file takes 8 bytes per voxel: with SizeVox 6 that is 8 * 216 = 1728 bytes. The
        // files must be in place before Init, which does the loading.
        File.WriteAllBytes(Path.Combine(runtime, "Chunk_3_0_12.vox3"), new byte[8 * size * size * size]);
        File.WriteAllBytes(Path.Combine(runtime, "Chunk_x_0.vox3"), new byte[8]);
        File.WriteAllBytes(Path.Combine(runtime, "Chunk_99_0_0.vox3"), new byte[8 * size * size * size]);
        scene.System.chunksInStreamingAssets = [new Vector3i(3, 0, 12), new Vector3i(1, 0, 1), new Vector3i(-1, 0, 1)];

        scene.Run(() => scene.System.Init(LoadType.Minimal_and_LoadVoxels));

        Dictionary<Vector3i, Chunk> chunks = scene.System.chunks!;
        // What remains is (3, 0, 12), present in both sources, and (1, 0, 1) from the list;
        // positions outside the terrain get no chunk. The logged count of 3 is the length of the
        // list, before this filtering.
        Assert.Equal(2, chunks.Count);
        Assert.True(chunks[new Vector3i(3, 0, 12)].IsLoaded);
        Assert.Equal(0f, chunks[new Vector3i(3, 0, 12)].voxelChunk!.voxelArray![0].Value);
        Assert.True(chunks.ContainsKey(new Vector3i(1, 0, 1)));
        Assert.True(scene.Logged(LogLevel.Info, "Quarrix will now load 3 chunks from StreamingAssets folder"));
        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Chunk_x_0.vox3", StringComparison.Ordinal));

        // A listed chunk that is already in the map is not read again.
        chunks[new Vector3i(3, 0, 12)].voxelChunk!.voxelArray![0].Value = 42f;
        scene.Run(() => scene.System.LoadChunksFromStreamingAssetsDir(LoadType.Minimal_and_LoadVoxels));
        Assert.Equal(42f, chunks[new Vector3i(3, 0, 12)].voxelChunk!.voxelArray![0].Value);
    }

    [Fact]
    public void Load_chunks_without_a_chunk_map_reports_it()
    {
        using var scene = new QuarrixTestScene(65, init: false);
        scene.Run(() =>
        {
            // PreInit alone leaves the chunk map null; LoadChunks then logs an error instead of
            // throwing.
            scene.System.PreInit(true);
            scene.System.LoadChunks(LoadType.Minimal_and_LoadVoxels);
        });

        Assert.True(scene.Logged(LogLevel.Error, "Chunks dico should not be null in loading"));
    }
}
