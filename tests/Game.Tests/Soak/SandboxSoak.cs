using System.Diagnostics;
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game.Soak;

/// <summary>
/// The sandbox scene dug for real on a headless engine: the camera flies a slow zigzag across the whole terrain,
/// the primary button is held with the pointer sweeping a small figure of eight over the lower middle of the view
/// (the pointer-driven editor at its default sphere of size 4 and opacity 0.5), the action turns between dig and
/// fill every few seconds, and the changed chunks are persisted every <see cref="PersistEverySeconds"/> of game
/// time, as a player who saves now and then. Shared by the suite's short soak and the long soak command.
/// </summary>
internal sealed class SandboxSoak : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly ManualClock clock = new();
    private readonly ScriptedInputBackend input = new();
    private readonly QuarrixRuntimeUsageExample editor;
    private readonly FreeFlyCamera camera;
    private readonly List<Chunk> chunkList = new();
    private int frame;

    public SandboxSoak(string folder, int voxelGridBudget, int terrainResolution = SandboxTerrain.Resolution)
    {
        Folder = folder;
        Sink = new CapturingLogSink(foldRepeats: true);
        Engine = new Engine(clock, Sink);
        Engine.Folders.PersistentDataPath = Path.Combine(folder, "persistent");
        Engine.Folders.StreamingAssetsPath = Path.Combine(folder, "streaming");
        Engine.Input.Backend = input;
        Engine.Scenes.Register(100, SandboxScene.SceneName, SandboxScene.WithTerrainResolution(terrainResolution));
        Engine.Scenes.LoadScene(100);
        clock.Advance(FrameTime);
        Engine.Step(FrameTime);
        System = Engine.FindFirst<QuarrixSystem>() ?? throw new InvalidOperationException("no terrain system");
        System.VoxelGridBudget = voxelGridBudget;
        editor = Engine.FindFirst<QuarrixRuntimeUsageExample>() ?? throw new InvalidOperationException("no editor");
        camera = Engine.FindFirst<FreeFlyCamera>() ?? throw new InvalidOperationException("no camera");
        input.Idle.PointerButtons.Add(0);
    }

    public string Folder { get; }

    public Engine Engine { get; }

    public CapturingLogSink Sink { get; }

    public QuarrixSystem System { get; }

    /// <summary>Game seconds between two persists.</summary>
    public float PersistEverySeconds { get; set; } = 20f;

    /// <summary>Game seconds to cross the terrain once along x (one leg of the zigzag).</summary>
    public float SecondsPerLeg { get; set; } = 120f;

    /// <summary>Game seconds between two turns of the action (dig, then fill).</summary>
    public float SecondsPerAction { get; set; } = 6f;

    public int Frame => frame;

    /// <summary>One frame: moves the camera along the path, turns the action when due, persists when due.</summary>
    public void Step()
    {
        float t = frame * FrameTime;
        Vector3 target = PathAt(t);
        target.Y = System.Terrain.SampleHeight(target);
        Vector3 from = target + new Vector3(-14f, 13f, -14f);
        camera.PlaceLookingAt(from, target);
        float a = MathF.Tau * frame / 240f;
        input.Idle.PointerPosition = new Vector2(
            Engine.Screen.Width * (0.5f + 0.08f * MathF.Sin(a)), Engine.Screen.Height * (0.62f + 0.04f * MathF.Sin(2f * a)));
        editor.action = (int)(t / SecondsPerAction) % 3 == 2 ? ActionType.Add : ActionType.Dig;
        if (frame > 0 && frame % (int)(PersistEverySeconds / FrameTime) == 0)
        {
            System.PersistAtRuntime();
        }

        clock.Advance(FrameTime);
        Engine.Step(FrameTime);
        if (ModelRenderer && frame % 60 == 0)
        {
            NotifyUploads();
        }

        frame++;
    }

    /// <summary>
    /// Whether the soak stands in for the desktop's renderer: once a second every mesh the chunks show is told it
    /// was uploaded (so chunk meshes drop their drawing data, as they do in the window). On by default.
    /// </summary>
    public bool ModelRenderer { get; set; } = true;

    private void NotifyUploads()
    {
        foreach (Chunk chunk in Chunks())
        {
            foreach (ChunkObject level in chunk.ChunkLODGroup.Chunks)
            {
                level.Mesh?.NotifyUploaded();
            }
        }
    }

    /// <summary>
    /// Terrain-local point of the zigzag at game time <paramref name="seconds"/>: legs along x from margin to margin,
    /// each leg 24 m further along z, back and forth, then back along z.
    /// </summary>
    public Vector3 PathAt(float seconds)
    {
        Vector3 size = System.Terrain.TerrainData.Size;
        const float margin = 24f;
        float width = size.X - (2f * margin);
        int legs = Math.Max(1, (int)((size.Z - (2f * margin)) / 24f));
        float legTime = seconds / SecondsPerLeg;
        int leg = (int)legTime;
        float along = legTime - leg;
        int row = leg % (2 * legs);
        if (row >= legs)
        {
            row = (2 * legs) - 1 - row;
        }

        float x = margin + (width * ((leg & 1) == 0 ? along : 1f - along));
        float z = margin + (row * 24f);
        return new Vector3(x, 0f, z) + System.Terrain.GetPosition();
    }

    public List<Chunk> Chunks()
    {
        chunkList.Clear();
        Engine.FindAll(chunkList, true);
        return chunkList;
    }

    /// <summary>One line of figures: frame, chunks, grids in memory, GC heap after a full collection, resident set.</summary>
    public SoakSample Sample()
    {
        long heap = GC.GetTotalMemory(true);
        using Process self = Process.GetCurrentProcess();
        self.Refresh();
        List<Chunk> all = Chunks();
        int loaded = 0, dug = 0;
        foreach (Chunk chunk in all)
        {
            if (chunk.IsLoaded)
            {
                loaded++;
            }

            if (chunk.HasVisualMesh)
            {
                dug++;
            }
        }

        return new SoakSample(frame, all.Count, dug, loaded, heap, self.WorkingSet64);
    }

    /// <summary>Bytes that the chunks' own arrays and meshes hold, by kind (the counts in use, not pooled capacity).</summary>
    public ChunkCost Cost()
    {
        var cost = new ChunkCost();
        foreach (Chunk chunk in Chunks())
        {
            VoxelChunk? grid = chunk.VoxelChunk;
            if (grid != null)
            {
                cost.Grids += (grid.voxelArray?.LongLength ?? 0) * 8;
                cost.Columns += ((grid.heightArray?.LongLength ?? 0) + (grid.verticalNormalArray?.LongLength ?? 0)) * 4;
                cost.Alphamaps += grid.alphamapArray.LongLength * 4;
            }

            foreach (ChunkObject level in chunk.ChunkLODGroup.Chunks)
            {
                Mesh? mesh = level.Mesh;
                if (mesh == null)
                {
                    continue;
                }

                long uvs = 0;
                for (int c = 0; c < Mesh.UVChannelCount; c++)
                {
                    uvs += mesh.GetUVDimension(c) == 4 ? mesh.GetUVs4(c).Length * 16L : mesh.GetUVs2(c).Length * 8L;
                }

                cost.MeshVertices += (mesh.Vertices.Length * 12L) + (mesh.Normals.Length * 12L) + (mesh.Tangents.Length * 16L)
                    + (mesh.Colors.Length * 16L);
                cost.MeshUVs += uvs;
                cost.MeshIndices += mesh.Triangles.Length * 2L;
                cost.Vertices += mesh.VertexCount;
            }
        }

        return cost;
    }

    /// <summary>
    /// Bytes the chunks' objects retain, by owner: the voxel grids, the other grid arrays (columns, alphamaps, a
    /// smooth stroke's copy), the meshes (arrays at their pooled capacity), the colliders' triangle trees and the
    /// navigation sources, each object counted once.
    /// </summary>
    public ChunkCost Retained()
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var cost = new ChunkCost();
        foreach (Chunk chunk in Chunks())
        {
            VoxelChunk? grid = chunk.VoxelChunk;
            if (grid != null)
            {
                cost.Grids += RetainedSize.Of(grid.voxelArray, seen);
                cost.Columns += RetainedSize.Of(grid.heightArray, seen) + RetainedSize.Of(grid.verticalNormalArray, seen)
                    + RetainedSize.Of(grid.voxelArrayBeforeSmooth, seen);
                cost.Alphamaps += RetainedSize.Of(grid.alphamapArray, seen);
            }

            IReadOnlyList<ChunkObject> levels = chunk.ChunkLODGroup.Chunks;
            for (int i = 0; i < levels.Count; i++)
            {
                long bytes = RetainedSize.Of(levels[i].Mesh, seen);
                cost.MeshVertices += bytes;
                cost.LevelMeshes[Math.Min(i, cost.LevelMeshes.Length - 1)] += bytes;
                if (levels[i].HasCollider && levels[i].Mesh != null)
                {
                    cost.ColliderTriangles += levels[i].Mesh!.IndexCount / 3;
                }
            }

            foreach (ChunkObject level in chunk.ChunkLODGroup.Chunks)
            {
                cost.Colliders += RetainedSize.Of(level.MeshCollider, seen);
            }

            cost.Navigation += RetainedSize.Of(chunk.NavMeshBuildSource, seen);
        }

        return cost;
    }

    /// <summary>Bytes the platform's mesh storage keeps free, read by reflection (it is the platform's own).</summary>
    public static long FreeMeshStorageBytes() => MeshStorageBytes().Sum(e => e.Free);

    /// <summary>Free and held bytes of the platform's mesh storage per element type, read by reflection; empty if it is not found.</summary>
    public static List<(string Element, long Free, long Held)> MeshStorageBytes()
    {
        var figures = new List<(string Element, long Free, long Held)>();
        global::System.Reflection.Assembly platform = typeof(Mesh).Assembly;
        Type? storage = platform.GetType("Prospector.Platform.MeshStorage`1");
        Type? node = platform.GetType("Prospector.Platform.TriangleBvh+Node");
        if (storage == null || node == null)
        {
            return figures;
        }

        const global::System.Reflection.BindingFlags Flags = global::System.Reflection.BindingFlags.Static | global::System.Reflection.BindingFlags.Public;
        foreach (Type element in new[] { typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Color), typeof(ushort), typeof(int), node })
        {
            Type typed = storage.MakeGenericType(element);
            long free = typed.GetProperty("FreeBytes", Flags)?.GetValue(null) is long f ? f : 0;
            long held = typed.GetProperty("HeldBytes", Flags)?.GetValue(null) is long h ? h : 0;
            figures.Add((element.Name, free, held));
        }

        return figures;
    }

    public void Dispose()
    {
    }
}
