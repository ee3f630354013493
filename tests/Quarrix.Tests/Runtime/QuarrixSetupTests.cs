/*
 * Sets up terrains from code through QuarrixSetup and checks the result on a bare engine, without
 * the scene helper. The main test digs and persists in one engine, then builds a second engine
 * over the same folders and expects to find the same pit. NewEngine points both data paths into
 * one temporary folder, NewTerrain makes flat ground, and GroundBelow measures depth with a ray.
 * Dispose removes the folder after the test.
 */
using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.Runtime;

/// <summary>The public set-up: a terrain made diggable from code, dug, persisted and loaded again.</summary>
public sealed class QuarrixSetupTests : IDisposable
{
    private const float Surface = 20.5f;
    private static readonly Vector3 DigPoint = new(40f, Surface, 40f);
    /// <summary>
    /// The random part gives each test instance its own folder, so saved digs from one test cannot
    /// turn up in another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quarrix-setup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that saved nothing may never have created the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    [Fact]
    public void A_dig_through_the_set_up_front_shows_in_the_ground_and_comes_back_after_a_persist()
    {
        var sink = new CapturingLogSink();
        float dugDepth;
        // The first engine is disposed before the second is made, so the pit can only come back
        // through the files on disk.
        using (Engine first = NewEngine(sink))
        using (first.Enter())
        {
            DiggableTerrain diggable = QuarrixSetup.MakeDiggable(NewTerrain(first), Options());
            Assert.True(diggable.System.IsInitialized);
            diggable.Front.Modify(DigPoint, BrushType.Sphere, ActionType.Dig, 0, 1f, 4f, false, false, 0f, false, false);
            // Persisted in the frame of the edit, before the terrain's holes are written: they must be stored too.
            diggable.Front.PersistAll();
            // The ray is cast after a frame, because the terrain's holes are not yet written in
            // the middle of the edit.
            first.Step(1f / 60f);
            dugDepth = GroundBelow(first, DigPoint);
        }

        // The undisturbed ground is at 20.5 and the sphere has radius 4, so a reading below 18.5
        // can only come from inside the pit.
        Assert.True(dugDepth < Surface - 2f, "the ray met the ground at " + dugDepth + ", not in the pit");

        using Engine second = NewEngine(sink);
        using (second.Enter())
        {
            QuarrixSetup.MakeDiggable(NewTerrain(second), Options());
            second.Step(1f / 60f);
            // If the holes were not restored, the ray would stop at the flat surface at 20.5.
            // Agreement to three decimals shows that holes and chunk colliders both came back.
            Assert.Equal(dugDepth, GroundBelow(second, DigPoint), 3);
        }

        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_second_call_for_the_same_terrain_attaches_nothing_new()
    {
        using Engine engine = NewEngine(new CapturingLogSink());
        using EngineScope scope = engine.Enter();
        Terrain terrain = NewTerrain(engine);
        DiggableTerrain a = QuarrixSetup.MakeDiggable(terrain);
        DiggableTerrain b = QuarrixSetup.MakeDiggable(terrain);
        Assert.Same(a.System, b.System);
        Assert.Same(a.Front, b.Front);
        Assert.Single(engine.FindAll<QuarrixSystem>());
    }

    /// <summary>
    /// Each entry breaks one setting of otherwise valid options, so a refusal can be traced to that
    /// setting. The last two folder names would lead outside the data folder, one through the
    /// parent and one as a rooted path.
    /// </summary>
    public static TheoryData<Action<DiggableTerrainOptions>> BadOptions => new()
    {
        o => o.ChunkSize = 3,
        o => o.ResolutionMultiplier = 0,
        o => o.ColliderLodIndex = 3,
        o => o.Lod1TransitionHeight = 0.2f,
        o => o.BufferSize = 0,
        o => o.DataFolderId = "../outside",
        o => o.DataFolderId = "/etc",
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Options_out_of_range_are_refused_before_anything_is_attached(Action<DiggableTerrainOptions> spoil)
    {
        using Engine engine = NewEngine(new CapturingLogSink());
        using EngineScope scope = engine.Enter();
        Terrain terrain = NewTerrain(engine);
        DiggableTerrainOptions options = Options();
        spoil(options);
        Assert.ThrowsAny<ArgumentException>(() => QuarrixSetup.MakeDiggable(terrain, options));
        // Neither a system nor a master may remain, so validation has to come before the first
        // object is attached.
        Assert.Empty(engine.FindAll<QuarrixSystem>());
        Assert.Null(engine.FindFirst<QuarrixMaster>());
    }

    /// <summary>
    /// Both engines of the persistence test need the same DataFolderId, or the second would not
    /// find what the first one saved.
    /// </summary>
    private DiggableTerrainOptions Options() => new() { DataFolderId = "setup", EnablePersistence = true };

    private Engine NewEngine(ILogSink sink)
    {
        var engine = new Engine(new ManualClock(), sink);
        engine.Folders.PersistentDataPath = Path.Combine(folder, "persistent");
        engine.Folders.StreamingAssetsPath = Path.Combine(folder, "streaming");
        return engine;
    }

    private static Terrain NewTerrain(Engine engine)
    {
        const int resolution = 97;
        // 97 samples over 96 units put one sample on each whole unit, edges included.
        var data = new TerrainData(resolution, new Vector3(resolution - 1, 100f, resolution - 1));
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                heights[z, x] = Surface / 100f;
        // Heights are stored as fractions of the terrain's 100 units, so 20.5 becomes 0.205. The
        // array is indexed z first, then x.
        data.SetHeights(0, 0, heights);
        var terrainObject = new SceneObject(engine, "Terrain");
        Terrain terrain = terrainObject.AddComponent<Terrain>();
        terrain.TerrainData = data;
        terrainObject.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>Height where a ray down from above <paramref name="p"/> meets the ground (terrain or chunk collider).</summary>
    private static float GroundBelow(Engine engine, Vector3 p)
    {
        // From a surface at 20.5 the ray starts at 50.5 and reaches down to -49.5. A miss fails
        // the test here instead of returning a meaningless height.
        Assert.True(engine.Physics.Raycast(p + new Vector3(0f, 30f, 0f), -Vector3.UnitY, out RaycastHit hit, 100f));
        return hit.Point.Y;
    }
}
