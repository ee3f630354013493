using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Prospector.Platform;

namespace Quarrix.Tests.Files;

/// <summary>
/// The child process of the crash test: a headless engine over a 65-sample terrain (chunks 0..1 in x and z) whose
/// system persists its four chunks and its holes file again and again, generation after generation, into a given
/// persistent data folder, until it is killed. Generation g fills every voxel of every grid with value g and
/// properties g, records the region (g, g, g)..(g + 0.5, g + 0.5, g + 0.5), and opens the first
/// <see cref="HoleCount"/>(g) cells of the holes file; "persisted g" goes to standard output after each persist.
/// </summary>
internal static class PersistCrashChild
{
    public const string Command = "persist-crash-child";

    public const string Guid = "crash";

    public const int Resolution = 65;

    public const int HolesResolution = Resolution - 1;

    public const int HolesFileLength = HolesResolution * HolesResolution;

    public const int VoxelFileLength = 34 * 34 * 34 * 8;

    /// <summary>A child that is never killed stops by itself after this long.</summary>
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(2);

    public static readonly Vector3i[] Chunks = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 1)];

    /// <summary>Number of leading holes-file bytes that are 1 in generation <paramref name="generation"/>.</summary>
    public static int HoleCount(long generation) => (int)((generation * 37) % HolesFileLength);

    /// <summary>args: command, persistent data folder, first generation.</summary>
    public static int Run(string[] args)
    {
        string persistent = args[1];
        long generation = long.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        var sink = new CapturingLogSink();
        (Engine engine, QuarrixSystem system) = CreateScene(persistent, sink);
        using EngineScope scope = engine.Enter();

        var grids = new List<VoxelChunk>();
        foreach (Vector3i position in Chunks)
        {
            system.GetOrCreateChunk(position, out Chunk chunk);
            grids.Add(chunk.VoxelChunk!);
        }

        TerrainData data = system.Terrain.TerrainData;
        var holes = new bool[HolesResolution, HolesResolution];
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Lifetime)
        {
            var voxel = new Voxel(generation) { properties = (uint)generation };
            foreach (VoxelChunk grid in grids)
            {
                Array.Fill(grid.voxelArray!, voxel);
                grid.bounds = new ChunkTriggerBounds(false, new Vector3(generation), new Vector3(generation + 0.5f), system.HeightmapScale, 32);
                system.EnsureChunkWillBePersisted(grid);
            }

            // File byte x · w + z is cell (x, z) of the holes map.
            int open = HoleCount(generation);
            for (int x = 0; x < HolesResolution; x++)
            {
                for (int z = 0; z < HolesResolution; z++)
                {
                    holes[z, x] = (x * HolesResolution) + z < open;
                }
            }

            data.SetHoles(0, 0, holes);
            if (!system.PersistAtRuntime() || sink.Entries.Any(e => e.Level == LogLevel.Error))
            {
                foreach (LogEntry entry in sink.Entries)
                {
                    Console.Error.WriteLine(entry.Level + ": " + entry.Message);
                }

                return 3;
            }

            Console.Out.WriteLine("persisted " + generation);
            Console.Out.Flush();
            generation++;
        }

        return 0;
    }

    /// <summary>An engine over <paramref name="persistent"/> with an initialised system whose data folder is <see cref="Guid"/>.</summary>
    public static (Engine Engine, QuarrixSystem System) CreateScene(string persistent, ILogSink sink)
    {
        var engine = new Engine(new ManualClock(), sink);
        engine.Folders.PersistentDataPath = persistent;
        engine.Folders.StreamingAssetsPath = Path.Combine(persistent, "no-streaming-assets");
        using EngineScope scope = engine.Enter();
        new SceneObject(engine, "QuarrixMaster").AddComponent<QuarrixMaster>();
        var terrainData = new TerrainData(Resolution, new Vector3(Resolution - 1, 100f, Resolution - 1));
        var terrainObject = new SceneObject(engine, "Terrain");
        terrainObject.AddComponent<Terrain>().TerrainData = terrainData;
        var systemObject = new SceneObject(engine, "Quarrix");
        systemObject.Transform.SetParent(terrainObject.Transform, false);
        QuarrixSystem system = systemObject.AddComponent<QuarrixSystem>();
        system.guid = Guid;
        system.PreInit(true);
        system.Init(LoadType.Minimal_and_LoadVoxels);
        return (engine, system);
    }

    /// <summary>The generation held by a whole voxel file, or null when the file is not one generation's image.</summary>
    public static long? VoxelFileGeneration(byte[] bytes)
    {
        if (bytes.Length != VoxelFileLength)
        {
            return null;
        }

        ReadOnlySpan<ulong> records = MemoryMarshal.Cast<byte, ulong>(bytes);
        float value = BinaryPrimitives.ReadSingleLittleEndian(bytes);
        uint properties = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        if (value != properties || records.IndexOfAnyExcept(records[0]) >= 0)
        {
            return null;
        }

        return properties;
    }

    /// <summary>The generation held by a whole metadata file, or null when the file is not one generation's record.</summary>
    public static long? MetadataFileGeneration(byte[] bytes)
    {
        if (bytes.Length != 25 || bytes[0] != 0)
        {
            return null;
        }

        float g = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(1));
        for (int i = 0; i < 6; i++)
        {
            float expected = i < 3 ? g : g + 0.5f;
            if (BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(1 + (4 * i))) != expected)
            {
                return null;
            }
        }

        return (long)g;
    }

    /// <summary>The number of leading 1 bytes of a whole holes file, or null when it is not a prefix of ones then zeros.</summary>
    public static int? HolesFileOpenCount(byte[] bytes)
    {
        if (bytes.Length != HolesFileLength)
        {
            return null;
        }

        int open = bytes.AsSpan().IndexOfAnyExcept((byte)1);
        if (open < 0)
        {
            return bytes.Length;
        }

        return bytes.AsSpan(open).IndexOfAnyExcept((byte)0) < 0 ? open : null;
    }
}
