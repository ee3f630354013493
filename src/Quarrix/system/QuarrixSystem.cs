using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>The voxel system of one terrain: its chunk map, scales, cutter and persistence set.</summary>
/// <remarks>
/// Lives on a child object of the terrain, at the terrain's origin, so its local frame is the terrain's.
/// Frames: world → terrain-local (minus the terrain's world position) → voxel (x / hs.x, y, z / hs.z) →
/// chunk (voxel / <see cref="SizeOfMesh"/>), all truncating toward zero. Main thread only.
/// </remarks>
public sealed partial class QuarrixSystem : Component
{
    public const int QuarrixVersion = 10024;
    public const string VoxelFileExtension = "vox3";
    public const string VoxelFileExtensionLegacyV1 = "vox";
    public const string VoxelFileExtensionLegacyV2 = "vox2";
    public const string VoxelMetadataFileExtension = "vom";
    public const string VersionFileExtension = "ver";
    public const int UndoStackSize = 15;

    /// <summary>The chunk map; created by <see cref="Reload"/>.</summary>
    internal Dictionary<Vector3i, Chunk>? chunks;

    /// <summary>Height source over the terrain; created by <see cref="Reload"/>.</summary>
    internal IHeightFeeder? heightFeeder;

    /// <summary>Voxel grids to write at the next persist; created by <see cref="Reload"/>.</summary>
    internal HashSet<VoxelChunk>? chunksToPersist;

    /// <summary>Collider states keyed by collider identity; created when the engine creates the component.</summary>
    internal Dictionary<Collider, int>? colliderStates;

    /// <summary>Chunks visited by the modification in progress.</summary>
    internal readonly Dictionary<Vector3i, Chunk> builtChunks = new(new Vector3iComparer());

    /// <summary>When set, <see cref="EnsureChunkWillBePersisted"/> ignores its argument.</summary>
    internal bool disablePersistence;

    /// <summary>Union of the boxes of all chunks, terrain-local.</summary>
    internal Bounds bounds;

    /// <summary>Set by every modification; only authoring-time undo recording would consume it.</summary>
    internal bool needRecordUndo;

    /// <summary>Time budget of modifications spread across frames.</summary>
    internal readonly EngineStopwatch stopwatch = new();

    internal QuarrixMaster? master;

    /// <summary>Name of this system's data folder; assigned when the scene is authored.</summary>
    internal string? guid;

    internal long version = 1;

    internal string? basePathData;

    internal TerrainCutter? cutter;

    /// <summary>Size of one voxel cell: (heightmap cell width, 1, heightmap cell length) / resolution multiplier.</summary>
    internal Vector3 heightmapScale;

    /// <summary>Size of one holes-map cell: (terrain width / holes resolution, 1, terrain length / holes resolution).</summary>
    internal Vector3 holeMapScale;

    internal Terrain? terrain;

    /// <summary>Materials given to every chunk mesh renderer.</summary>
    public Material[]? Materials;

    internal TerrainMaterialType materialType;

    internal Texture2D[]? terrainTextures;

    /// <summary>Chunk positions whose voxel files ship in the read-only application data folder.</summary>
    internal Vector3i[]? chunksInStreamingAssets;

    internal string? persistenceSubPath;

    /// <summary>When set, chunk objects are listed in the scene hierarchy and inspector.</summary>
    public bool ShowDebug;

    /// <summary>Set once a smooth or sharpen modification has been visited.</summary>
    internal bool kernelActionNeedsApply;

    /// <summary>Navigation area of the chunks' navigation build sources.</summary>
    public int DefaultNavMeshArea { get; set; }

    /// <summary>The terrain this system belongs to (set by <see cref="PreInit"/>).</summary>
    public Terrain Terrain
    {
        get => terrain ?? throw new InvalidOperationException(
            "QuarrixSystem has no terrain yet: call PreInit on a system that is a child of a terrain.");
        set => terrain = value;
    }

    /// <summary>The scene's settings (set by <see cref="PreInit"/>).</summary>
    public QuarrixMaster Master
    {
        get => master ?? throw new InvalidOperationException(
            "QuarrixSystem has no QuarrixMaster yet: call PreInit in a scene that holds one.");
        set => master = value;
    }

    /// <summary>Name of this system's data folder (set when the scene is authored or built).</summary>
    public string Guid
    {
        get => guid ?? string.Empty;
        set => guid = value;
    }

    public Vector3 HeightmapScale => heightmapScale;

    public Vector3 HoleMapScale => holeMapScale;

    public TerrainCutter? Cutter => cutter;

    /// <summary>The terrain height source (created by <see cref="Reload"/>).</summary>
    public IHeightFeeder HeightFeeder => heightFeeder ?? throw new InvalidOperationException(
        "QuarrixSystem has no height source yet: call Init first.");

    public Bounds Bounds => bounds;

    public long Version => version;

    public long PreviousVersion => version - 1;

    public TerrainMaterialType MaterialType
    {
        get => materialType;
        set => materialType = value;
    }

    public Texture2D[]? TerrainTextures
    {
        get => terrainTextures;
        set => terrainTextures = value;
    }

    /// <summary>True when the terrain, the settings, the chunk map, the cutter, the height source and the persistence set exist.</summary>
    public bool IsInitialized =>
        terrain != null && master != null && chunks != null && cutter != null && heightFeeder != null
        && chunksToPersist != null;

    // Settings forwarded from the scene's QuarrixMaster.

    /// <summary>The master's chunk size (33 by default).</summary>
    public int ChunkSize => Master.ChunkSize;

    /// <summary>Voxels per chunk grid axis: chunk size + 1.</summary>
    public int SizeVox => Master.ChunkSize + 1;

    /// <summary>Mesh cells per chunk axis: chunk size − 1.</summary>
    public int SizeOfMesh => Master.ChunkSize - 1;

    public int ResolutionMult => Master.ResolutionMult;

    public int Layer => Master.Layer;

    public string Tag => Master.ChunksTag ?? "Untagged";

    public int ColliderLodIndex => Master.ColliderLodIndex;

    public bool CreateLODs => Master.CreateLODs;

    public float ScreenRelativeTransitionHeightLod0 => Master.ScreenRelativeTransitionHeightLod0;

    public float ScreenRelativeTransitionHeightLod1 => Master.ScreenRelativeTransitionHeightLod1;

    public bool EnableOcclusionCulling => Master.EnableOcclusionCulling;

    /// <summary>Largest valid chunk x index: (heightmap resolution × multiplier) ÷ (chunk size − 1) − 1.</summary>
    public int TerrainChunkWidth => Terrain.TerrainData.HeightmapResolution * ResolutionMult / SizeOfMesh - 1;

    /// <summary>Largest valid chunk z index (the heightmap is square, so equal to <see cref="TerrainChunkWidth"/>).</summary>
    public int TerrainChunkHeight => Terrain.TerrainData.HeightmapResolution * ResolutionMult / SizeOfMesh - 1;

    /// <summary>
    /// Margin around a stroke within which voxels are re-marked and the surface is cut:
    /// (max(2, 2.1 × hole cell x), max(2, 2.1 × hole cell y), max(2, 2.1 × hole cell z)).
    /// </summary>
    public Vector3 CutMargin => new(
        MathF.Max(2f, 2.1f * holeMapScale.X), MathF.Max(2f, 2.1f * holeMapScale.Y), MathF.Max(2f, 2.1f * holeMapScale.Z));

    /// <summary>The box of one chunk in chunk-local space, starting at the chunk origin.</summary>
    public Bounds GetChunkBounds()
    {
        int n = SizeOfMesh;
        var size = new Vector3(n * heightmapScale.X, n, n * heightmapScale.Z);
        return new Bounds(size * 0.5f, size);
    }

    /// <summary>Authoring-time static flags of the chunk objects; nothing to do in the running program.</summary>
    public void UpdateStaticEditorFlags()
    {
    }

    protected override void OnCreate()
    {
        colliderStates = new Dictionary<Collider, int>(new ColliderComparer());
    }
}
