/*
 * Runs strokes over a terrain of several chunks with a small VoxelGridBudget and checks which
 * grids leave memory and what comes back. A stroke changes grids, PersistAtRuntime writes them to
 * files, and a grid that matches its file may then be dropped; LazyLoad reads it back.
 * CountDropped looks at the chunks without loading them, whereas Grids loads them all, so a test
 * has to count before it copies.
 */
using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.TerrainSystem;

/// <summary>
/// The voxel grid budget: unchanged grids beyond it are dropped and read back byte for byte, changed grids are
/// never dropped, and strokes over dropped grids end exactly where they would without a budget.
/// </summary>
public sealed class VoxelGridBudgetTests
{
    // Strokes along a line across a 4 × 4 chunk terrain, digging and filling in turn, each reaching 2 to 4 chunks.
    private static readonly Vector3[] Path =
    [
        new(20f, 10.5f, 20f), new(50f, 10.5f, 30f), new(80f, 10.5f, 40f), new(110f, 10.5f, 60f),
        new(90f, 10.5f, 100f), new(60f, 10.5f, 110f), new(30f, 10.5f, 90f), new(21f, 10.5f, 22f),
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Strokes_over_dropped_grids_end_byte_identical_to_the_same_strokes_without_a_budget(int budget)
    {
        using var limited = new QuarrixTestScene(129);
        using var unlimited = new QuarrixTestScene(129);
        limited.System.VoxelGridBudget = budget;
        unlimited.System.VoxelGridBudget = int.MaxValue;

        int dropped = 0;
        for (int i = 0; i < Path.Length; i++)
        {
            // Strokes 2 and 5 fill, the other six dig. The last one comes back to the chunk of the
            // first, so a grid that may have been dropped in between has to be read back before it
            // is changed.
            ActionType action = i % 3 == 2 ? ActionType.Add : ActionType.Dig;
            foreach (QuarrixTestScene scene in new[] { limited, unlimited })
            {
                scene.Run(() =>
                {
                    scene.System.Modify(BrushType.Sphere, action, 0.5f, Path[i], 5f, 0f, false, 0, false, false);
                    // Persisting after the stroke makes the changed grids match their files, which
                    // lets them be dropped; the budget is checked straight after this.
                    Assert.True(scene.System.PersistAtRuntime());
                });
            }

            dropped = Math.Max(dropped, CountDropped(limited.System));
            Assert.True(limited.System.LoadedVoxelGridCount <= budget,
                limited.System.LoadedVoxelGridCount + " grids loaded after stroke " + i + " with a budget of " + budget);
        }

        // Guards against an empty pass: had nothing been dropped, the comparison with the
        // unlimited scene would prove nothing.
        Assert.True(dropped > 0);
        Assert.Equal(0, CountDropped(unlimited.System));
        Dictionary<Vector3i, Voxel[]> expected = Grids(unlimited);
        Dictionary<Vector3i, Voxel[]> actual = Grids(limited);
        // Sorted because the two maps may list their chunks in different orders.
        Assert.Equal(expected.Keys.OrderBy(k => (k.x, k.y, k.z)), actual.Keys.OrderBy(k => (k.x, k.y, k.z)));
        foreach ((Vector3i position, Voxel[] grid) in expected)
        {
            Assert.True(grid.AsSpan().SequenceEqual(actual[position]), "chunk " + position + " differs after its read-back");
        }

        Assert.DoesNotContain(limited.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_grid_changed_since_its_file_is_never_dropped(bool persistence)
    {
        using var scene = new QuarrixTestScene(129, init: false);
        scene.Run(() =>
        {
            // The persistence flag goes in through PreInit, so the scene is built uninitialised.
            scene.System.PreInit(persistence);
            scene.System.Init(LoadType.Minimal_and_LoadVoxels);
        });
        scene.System.VoxelGridBudget = 1;

        var edited = new List<Chunk>();
        foreach (Vector3 point in Path)
        {
            scene.Run(() => scene.System.Modify(BrushType.Sphere, ActionType.Dig, 0.5f, point, 5f, 0f, false, 0, false, false));
            // Neither row persists, so the edits exist in memory alone and dropping a grid would
            // lose them. The list may hold a chunk twice, as the first and last points share one.
            edited.Add(scene.Chunk(scene.System.ToChunkPosition(point)));
        }

        // Not persisted (with persistence on) or never to be (off): every edited grid stays in memory.
        Assert.All(edited, chunk => Assert.True(chunk.IsLoaded, chunk.ChunkPosition + " was dropped unwritten"));
        Assert.True(scene.System.LoadedVoxelGridCount > 1);
        Assert.Equal(0, CountDropped(scene.System));
    }

    [Fact]
    public void Deleting_the_persisted_data_reads_dropped_grids_back_first_and_keeps_them()
    {
        using var scene = new QuarrixTestScene(129);
        scene.System.VoxelGridBudget = 1;
        foreach (Vector3 point in Path)
        {
            scene.Run(() =>
            {
                scene.System.Modify(BrushType.Sphere, ActionType.Dig, 1f, point, 5f, 0f, false, 0, false, false);
                scene.System.PersistAtRuntime();
            });
        }

        // Copying loads the grids and does not itself enforce the budget, so nothing is dropped
        // until the explicit call.
        Dictionary<Vector3i, Voxel[]> before = Grids(scene);
        Assert.Equal(0, CountDropped(scene.System));
        scene.Run(() => scene.System.EnforceVoxelGridBudget());
        Assert.True(CountDropped(scene.System) > 0);

        scene.Run(() => scene.System.DeleteDataPersistedAtRuntime());
        Assert.Equal(0, CountDropped(scene.System));
        // With the files gone the grids have nothing to be read back from, so the same call that
        // dropped some of them before must now drop none.
        scene.Run(() => scene.System.EnforceVoxelGridBudget());
        Assert.Equal(0, CountDropped(scene.System));
        foreach ((Vector3i position, Voxel[] grid) in before)
        {
            Assert.True(scene.Chunk(position).VoxelChunk!.voxelArray.AsSpan().SequenceEqual(grid), "chunk " + position);
        }
    }

    private static int CountDropped(QuarrixSystem system)
    {
        int count = 0;
        foreach (Chunk chunk in system.chunks!.Values)
        {
            if (chunk.VoxelChunk is { IsGridDropped: true })
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>A copy of every chunk's grid, reading dropped ones back.</summary>
    private static Dictionary<Vector3i, Voxel[]> Grids(QuarrixTestScene scene)
    {
        var grids = new Dictionary<Vector3i, Voxel[]>();
        scene.Run(() =>
        {
            foreach (Chunk chunk in scene.System.chunks!.Values)
            {
                // Reads a dropped grid back so that voxelArray is not null below. It must not add
                // chunks to the map, or the enumeration would throw.
                chunk.LazyLoad();
                grids.Add(chunk.ChunkPosition, (Voxel[])chunk.VoxelChunk!.voxelArray!.Clone());
            }
        });
        return grids;
    }
}
