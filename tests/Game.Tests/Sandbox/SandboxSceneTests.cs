using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game.Tests.Sandbox;

/// <summary>The sandbox scene on a headless engine, dug by a scripted pointer through the real editing path.</summary>
public sealed class SandboxSceneTests
{
    /// <summary>Frames of one loop of the scripted pointer path.</summary>
    private const int LoopFrames = 100;

    [Fact]
    public void Scripted_digging_makes_chunk_meshes_and_terrain_holes()
    {
        using var scene = new SandboxFixture();
        QuarrixSystem system = scene.Find<QuarrixSystem>();
        QuarrixRuntimeUsageExample editor = scene.Find<QuarrixRuntimeUsageExample>();
        TerrainData terrain = system.Terrain.TerrainData;
        Assert.Equal(SandboxTerrain.Resolution, terrain.HeightmapResolution);
        Assert.Equal(SandboxScene.SystemGuid, system.Guid);
        Assert.True(system.IsInitialized);
        Assert.Equal(0, CountHoles(terrain));
        Assert.Equal(0, CountChunksWithMesh(scene.Engine));
        Vector3 aimedAtStart = editor.crossHair!.Transform.Position;

        // Two loops of digging along the path: chunks are created, meshed, and the surface is cut over them.
        int frame = 0;
        RunLoops(scene, 2, ref frame);
        Assert.NotEqual(aimedAtStart, editor.crossHair.Transform.Position);
        Assert.True(CountChunksWithMesh(scene.Engine) > 0, "no chunk shows a dug mesh");
        Assert.True(CountHoles(terrain) > 0, "the terrain surface has no hole over the dug chunks");
        Assert.DoesNotContain(scene.Sink.Entries, e => e.Level == LogLevel.Error);

        // Steady digging allocates nothing: see RealDiggingAllocationTests, which digs and fills for real in a
        // process of its own and counts every thread.
    }

    [Fact]
    public void Chunks_persisted_with_P_come_back_in_a_fresh_sandbox_and_K_deletes_them()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-sandbox-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            int shown;
            using (var first = new SandboxFixture(folder))
            {
                int frame = 0;
                RunLoops(first, 1, ref frame);
                first.Release();
                QuarrixMasterRuntime front = first.Find<QuarrixMasterRuntime>();
                for (int i = 0; i < 10 && front.IsRunningAsync; i++) first.Step();
                first.Input.Enqueue().Tap(KeyCode.P);
                first.Step();
                Assert.True(first.Sink.Contains(LogLevel.Info, QuarrixRuntimeUsageExample.PersistedMessage));
                Assert.NotEmpty(VoxelFiles(folder));
                shown = CountChunksWithMesh(first.Engine);
                Assert.True(shown > 0);
            }

            using (var second = new SandboxFixture(folder))
            {
                // Before any edit, the stored chunks show their dug meshes and the surface its holes again.
                Assert.Equal(shown, CountChunksWithMesh(second.Engine));
                Assert.True(CountHoles(second.Find<QuarrixSystem>().Terrain.TerrainData) > 0);
                second.Input.Enqueue().Tap(KeyCode.K);
                second.Step();
                Assert.True(second.Sink.Contains(LogLevel.Info, QuarrixRuntimeUsageExample.DeletedMessage));
                Assert.Empty(VoxelFiles(folder));
                Assert.DoesNotContain(second.Sink.Entries, e => e.Level == LogLevel.Error);
            }
        }
        finally
        {
            SandboxFixture.DeleteFolder(folder);
        }
    }

    private static string[] VoxelFiles(string folder) =>
        Directory.GetFiles(folder, "*." + QuarrixSystem.VoxelFileExtension, SearchOption.AllDirectories);

    private static void RunLoops(SandboxFixture scene, int loops, ref int frame)
    {
        for (int i = 0; i < loops * LoopFrames; i++, frame++)
        {
            scene.Point(scene.DigPointer(frame, LoopFrames));
            scene.Step();
        }
    }

    /// <summary>The meshes that the system's chunk objects show now.</summary>
    private static List<Mesh> ShownChunkMeshes(QuarrixSystem system)
    {
        var meshes = new List<Mesh>();
        foreach (MeshFilter filter in system.SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is { } mesh) meshes.Add(mesh);
        }

        return meshes;
    }

    private static int CountChunksWithMesh(Engine engine)
    {
        int n = 0;
        foreach (Chunk chunk in engine.FindAll<Chunk>())
        {
            if (chunk.HasVisualMesh) n++;
        }

        return n;
    }

    private static int CountHoles(TerrainData terrain)
    {
        int n = 0;
        for (int z = 0; z < terrain.HolesResolution; z++)
        {
            for (int x = 0; x < terrain.HolesResolution; x++)
            {
                if (terrain.IsHole(x, z)) n++;
            }
        }

        return n;
    }
}
