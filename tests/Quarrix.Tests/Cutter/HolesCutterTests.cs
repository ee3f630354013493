/*
 * Checks how marks made on one chunk become holes in a terrain, and how the holes map is saved and
 * loaded. Each test that cuts builds its own QuarrixTestScene, takes the scene's cutter or adds a
 * RecordingCutter, and reads the outcome from scene.Data, the cutter's counts or the log entries
 * in scene.Sink. Cut only queues a block; ApplyInternal writes the queue, called directly or by
 * the frame loop after Apply, so a test that uses Apply must call Step before it looks at the
 * result. Counters builds the marks, while Filled and CountHoles prepare and measure the whole
 * map.
 */
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Cutter;

public class HolesCutterTests
{
    /// <summary>
    /// Matched against whole log messages, not parts of them, because the check runs over an array
    /// of strings.
    /// </summary>
    private const string OutOfBounds = "Trying to access out-of-bounds terrain holes information.";

    /// <summary>
    /// The cast throws for a cutter of another type but lets null through, so use this only in
    /// tests that let the scene initialise.
    /// </summary>
    private static TerrainCutter20193 CutterOf(QuarrixTestScene scene) => (TerrainCutter20193)scene.System.Cutter!;

    /// <summary>
    /// Marks lie row by row with x running fastest: column (x, z) of the chunk is index z *
    /// sizeOfMesh + x, so 5 * 32 + 7 marks x = 7, z = 5. An index outside the square throws.
    /// </summary>
    private static int[] Counters(int sizeOfMesh, params int[] marked)
    {
        var counters = new int[sizeOfMesh * sizeOfMesh];
        foreach (int index in marked)
        {
            counters[index] = 1;
        }

        return counters;
    }

    [Fact]
    public void A_cut_opens_the_block_under_the_chunk_column_at_the_next_frame()
    {
        using var scene = new QuarrixTestScene(129);
        TerrainCutter20193 cutter = CutterOf(scene);
        scene.Step();

        // Two chunks of the same column (2, 3), at heights 0 and 2, get the same mark. Each call
        // adds an entry to the queue, hence the pending count of 2, but both share one cached
        // block, so holesPerChunk holds a single item.
        foreach (int y in new[] { 0, 2 })
        {
            scene.Run(() => cutter.Cut(Counters(32, 5 * 32 + 7), new Vector3i(64, y * 32, 96), new Vector3i(2, y, 3)));
        }

        // Apply only leaves a request, so the queue is still full after it. The version has to be
        // read here, before the frame that does the writing.
        scene.Run(() => cutter.Apply(true));
        Assert.Equal(2, cutter.PendingBlockCount);
        int version = scene.Data.HolesVersion;

        scene.Step();

        // Block start (64, 96) plus mark (7, 5) gives sample (71, 101). The next check swaps the
        // two offsets to catch x and z being mixed up, and the one after it looks at the neighbour
        // in x.
        Assert.True(scene.Data.IsHole(64 + 7, 96 + 5));
        Assert.False(scene.Data.IsHole(64 + 5, 96 + 7));
        Assert.False(scene.Data.IsHole(64 + 8, 96 + 5));
        Assert.Single(cutter.holesPerChunk);
        Assert.Equal(0, cutter.PendingBlockCount);
        // The two queued entries together raise the version by one, not by one each.
        Assert.Equal(version + 1, scene.Data.HolesVersion);
    }

    [Fact]
    public void With_two_voxels_per_sample_any_of_the_four_columns_opens_the_sample()
    {
        using var scene = new QuarrixTestScene(65, configure: m => m.ResolutionMult = 2);
        TerrainCutter20193 cutter = CutterOf(scene);
        Assert.Equal(16, cutter.sizeOfMeshHoles);

        // Chunk (1, 0, 1) starts at voxel (32, 0, 32), so its block is the 16 × 16 one at sample (16, 16).
        scene.Run(() =>
        {
            // Column (8, 7) of the chunk falls on sample (4, 3) of the block: 8 / 2 = 4, and 7 / 2
            // = 3 with the remainder dropped. The other three columns under that sample stay
            // unmarked.
            cutter.Cut(Counters(32, (2 * 3 + 1) * 32 + 2 * 4), new Vector3i(32, 0, 32), new Vector3i(1, 0, 1));
            cutter.ApplyInternal(true);
        });

        Assert.True(scene.Data.IsHole(16 + 4, 16 + 3));
        Assert.Equal(1, CountHoles(scene.Data));
    }

    [Fact]
    public void A_cut_without_marks_still_queues_its_block_and_asks_for_a_sync()
    {
        using var scene = new QuarrixTestScene(65);
        TerrainCutter20193 cutter = CutterOf(scene);

        // No counter is set, yet the call has an effect: the queue and the sync flag depend on the
        // call, not on the marks.
        scene.Run(() => cutter.Cut(new int[32 * 32], new Vector3i(0, 0, 0), new Vector3i(0, 0, 0)));

        Assert.Equal(1, cutter.PendingBlockCount);
        Assert.True(cutter.NeedsSync);
    }

    [Fact]
    public void An_uncut_writes_at_once_and_a_later_apply_keeps_the_latest_state_of_the_block()
    {
        using var scene = new QuarrixTestScene(65);
        TerrainCutter20193 cutter = CutterOf(scene);
        int[] marks = Counters(32, 3 * 32 + 4);

        scene.Run(() =>
        {
            cutter.Cut(marks, new Vector3i(32, 0, 0), new Vector3i(1, 0, 0));
            cutter.ApplyInternal(true);
        });
        Assert.True(scene.Data.IsHole(32 + 4, 3));

        // The first run left sample (36, 3) open. Here Cut queues the block again and UnCut then
        // closes the same sample, so the order matters: the block's latest state has no hole
        // there.
        scene.Run(() =>
        {
            cutter.Cut(marks, new Vector3i(32, 0, 0), new Vector3i(1, 0, 0));
            cutter.UnCut(marks, new Vector3i(32, 0, 0), new Vector3i(1, 0, 0));
        });
        Assert.False(scene.Data.IsHole(32 + 4, 3));
        Assert.True(scene.Data.HasPendingHolesSync);
        Assert.Equal(1, cutter.PendingBlockCount);

        // The entry left by Cut must not bring the hole back, so the apply has to write the block
        // as it is now, not as it was when queued. It also clears both sync flags although persist
        // is false.
        scene.Run(() => cutter.ApplyInternal(false));

        Assert.False(scene.Data.IsHole(32 + 4, 3));
        Assert.False(scene.Data.HasPendingHolesSync);
        Assert.False(cutter.NeedsSync);
    }

    [Fact]
    public void Two_apply_requests_in_one_frame_apply_once_with_the_last_persist_flag()
    {
        using var scene = new QuarrixTestScene(65, init: false);
        RecordingCutter cutter = scene.Run(() => scene.System.SceneObject.AddComponent<RecordingCutter>());
        scene.Step();

        cutter.Apply(true);
        cutter.Apply(false);
        Assert.Empty(cutter.Applied);

        // The first step serves the request and the second proves that it is not served again. The
        // later flag replaces the earlier one, so the list holds just false.
        scene.Step();
        scene.Step();

        Assert.Equal([false], cutter.Applied);
        Assert.False(cutter.MustApply);
    }

    [Fact]
    public void Save_then_load_reproduces_the_holes_map_in_column_major_bytes()
    {
        using var scene = new QuarrixTestScene(65);
        TerrainCutter20193 cutter = CutterOf(scene);
        string path = Path.Combine(scene.Folder, "holes.asset");
        int w = scene.Data.HolesResolution;
        // SetHoles takes an array indexed [z, x] in which false means hole, so this array of one
        // row and two columns opens samples (3, 1) and (4, 1).
        scene.Run(() => scene.Data.SetHoles(3, 1, new bool[1, 2]));

        scene.Run(() => cutter.SaveTo(path));
        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal(w * w, bytes.Length);
        // Sample (x, z) is the byte at x * w + z, 0 for a hole and 1 for surface. The last check
        // reads (1, 3), the mirror of (3, 1), and would fail if the file were written row by row.
        Assert.Equal(0, bytes[3 * w + 1]);
        Assert.Equal(0, bytes[4 * w + 1]);
        Assert.Equal(1, bytes[1 * w + 3]);

        // Everything is closed first, so the two holes counted below can only come from the file.
        scene.Run(() => scene.Data.SetHoles(0, 0, Filled(w, true)));
        scene.Run(() => cutter.LoadFrom(path));

        Assert.True(scene.Data.IsHole(3, 1));
        Assert.True(scene.Data.IsHole(4, 1));
        Assert.Equal(2, CountHoles(scene.Data));
    }

    [Fact]
    public void Any_non_zero_byte_loads_as_surface()
    {
        using var scene = new QuarrixTestScene(65);
        int w = scene.Data.HolesResolution;
        string path = Path.Combine(scene.Folder, "twos.asset");
        File.WriteAllBytes(path, Enumerable.Repeat((byte)2, w * w).ToArray());
        // The map starts as all holes; a count of zero then shows that a byte of 2 was read as
        // surface instead of being compared with 1.
        scene.Run(() => scene.Data.SetHoles(0, 0, Filled(w, false)));

        scene.Run(() => CutterOf(scene).LoadFrom(path));

        Assert.Equal(0, CountHoles(scene.Data));
    }

    [Fact]
    public void Save_to_writes_the_terrain_as_it_is_without_the_queued_blocks()
    {
        using var scene = new QuarrixTestScene(65);
        TerrainCutter20193 cutter = CutterOf(scene);
        string path = Path.Combine(scene.Folder, "holes.asset");

        scene.Run(() =>
        {
            // Index 0 marks sample (0, 0), but no apply runs before the save, so the file must not
            // contain a zero byte.
            cutter.Cut(Counters(32, 0), Vector3i.zero, Vector3i.zero);
            cutter.SaveTo(path);
        });

        Assert.DoesNotContain((byte)0, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_holes_file_shorter_than_the_map_is_reported_and_the_map_kept()
    {
        using var scene = new QuarrixTestScene(65);
        string path = Path.Combine(scene.Folder, "short.asset");
        File.WriteAllBytes(path, new byte[100]);
        // One known hole tells a kept map from a partly loaded one: the file's 100 zero bytes
        // would each open a sample.
        scene.Run(() => scene.Data.SetHoles(2, 2, new bool[1, 1]));

        scene.Run(() => CutterOf(scene).LoadFrom(path));

        Assert.Equal(1, CountHoles(scene.Data));
        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_short_holes_file_in_the_runtime_folder_does_not_stop_the_initialisation()
    {
        using var scene = new QuarrixTestScene(65, init: false);
        // PreInit runs first so that the path can be asked for and the short file put there before
        // Init looks for it.
        scene.Run(() => scene.System.PreInit(true));
        string path = scene.Run(scene.System.GetTransparencyMapRuntimePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[10]);

        scene.Run(() => scene.System.Init(LoadType.Minimal_and_LoadVoxels));

        Assert.True(scene.System.IsInitialized);
        Assert.Equal(1, scene.Sink.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void Load_from_a_missing_file_does_nothing()
    {
        using var scene = new QuarrixTestScene(65);
        TerrainCutter20193 cutter = CutterOf(scene);
        // The cached block is the witness: it is still in holesPerChunk after the call, so a
        // missing path leaves the cache alone.
        scene.Run(() => cutter.Cut(new int[32 * 32], Vector3i.zero, Vector3i.zero));

        scene.Run(() => cutter.LoadFrom(Path.Combine(scene.Folder, "none.asset")));

        Assert.Single(cutter.holesPerChunk);
    }

    [Fact]
    public void A_column_past_the_holes_map_is_reported_once_by_position_and_skipped()
    {
        using var scene = new QuarrixTestScene(65);
        TerrainCutter20193 cutter = CutterOf(scene);

        scene.Run(() =>
        {
            // Chunk columns 2 and -1 start at x = 64 and x = -32, beyond either side of the map,
            // while column (1, 1) lies inside. The two bad calls come first to show that they do
            // not stop the good one.
            cutter.Cut(Counters(32, 0), new Vector3i(64, 0, 0), new Vector3i(2, 0, 0));
            cutter.UnCut(Counters(32, 0), new Vector3i(-32, 0, 0), new Vector3i(-1, 0, 0));
            cutter.Cut(Counters(32, 0), new Vector3i(32, 0, 32), new Vector3i(1, 0, 1));
            cutter.ApplyInternal(true);
        });

        string[] errors = scene.Sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // Each bad call logs one error, in call order, with its chunk column; the first is also
        // checked for its start position. Only the good block gets into the cache.
        Assert.Equal(2, errors.Length);
        Assert.Contains(new Vector2i(2, 0).ToString(), errors[0], StringComparison.Ordinal);
        Assert.Contains("64, 0", errors[0], StringComparison.Ordinal);
        Assert.Contains(new Vector2i(-1, 0).ToString(), errors[1], StringComparison.Ordinal);
        Assert.DoesNotContain(OutOfBounds, errors);
        Assert.Single(cutter.holesPerChunk);
        Assert.True(scene.Data.IsHole(32, 32));
        Assert.Equal(1, CountHoles(scene.Data));
    }

    [Fact]
    public void Refresh_drops_the_cached_blocks_and_the_factory_makes_holes_map_cutters()
    {
        using var scene = new QuarrixTestScene(65);
        TerrainCutter20193 cutter = CutterOf(scene);
        scene.Run(() => cutter.Cut(new int[32 * 32], Vector3i.zero, Vector3i.zero));

        scene.Run(cutter.Refresh);

        Assert.Empty(cutter.holesPerChunk);
        Assert.True(TerrainCutter.IsGoodVersion(cutter));
        Assert.False(TerrainCutter.IsGoodVersion(null));
        RecordingCutter other = scene.Run(() => scene.System.SceneObject.AddComponent<RecordingCutter>());
        Assert.False(TerrainCutter.IsGoodVersion(other));
    }

    [Fact]
    public void UV_positions_scale_by_the_terrain_size()
    {
        var data = new TerrainData(33, new System.Numerics.Vector3(64f, 20f, 32f));

        // 0.5 * 64 = 32, 0.25 * 20 = 5 and 0.25 * 32 = 8. The three sizes differ, so a swapped
        // axis would show.
        Assert.Equal(new System.Numerics.Vector3(32f, 5f, 8f), TerrainUtils.UVToWorldPosition(data, new System.Numerics.Vector3(0.5f, 0.25f, 0.25f)));
    }

    /// <summary>
    /// True fills with surface, false with holes. Pass the map's HolesResolution as w to cover it
    /// all from (0, 0).
    /// </summary>
    private static bool[,] Filled(int w, bool value)
    {
        var holes = new bool[w, w];
        for (int z = 0; z < w; z++)
        {
            for (int x = 0; x < w; x++)
            {
                holes[z, x] = value;
            }
        }

        return holes;
    }

    /// <summary>
    /// IsHole takes x before z, the reverse of the array order in SetHoles. The whole map is
    /// visited, so an expected count of 1 also proves that no other sample was opened.
    /// </summary>
    private static int CountHoles(TerrainData data)
    {
        int count = 0;
        for (int z = 0; z < data.HolesResolution; z++)
        {
            for (int x = 0; x < data.HolesResolution; x++)
            {
                count += data.IsHole(x, z) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>A cutter that only records the applies the frame loop makes.</summary>
    public sealed class RecordingCutter : TerrainCutter
    {
        public List<bool> Applied { get; } = [];

        public override void Refresh()
        {
        }

        /// <summary>
        /// Apply and MustApply are inherited, so the list shows which requests the base class let
        /// through and with which flag.
        /// </summary>
        public override void ApplyInternal(bool persist) => Applied.Add(persist);

        public override void LoadFrom(string path)
        {
        }

        public override void SaveTo(string path)
        {
        }

        public override void Clear()
        {
        }

        public override void OnEnterPlayMode()
        {
        }

        public override void OnExitPlayMode()
        {
        }
    }
}
