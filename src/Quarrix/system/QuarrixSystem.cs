using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>The voxel system of one terrain: its chunk map, scales, cutter and persistence set.</summary>
/// <remarks>
/// Lives on a child object of the terrain, at the terrain's origin, so its local frame is the terrain's.
/// Frames: world → terrain-local (minus the terrain's world position) → voxel (x / hs.x, y, z / hs.z) →
/// chunk (voxel / <see cref="SizeOfMesh"/>), all truncating toward zero. Main thread only.
/// <para>
/// Set-up: <see cref="QuarrixSetup.MakeDiggable"/> attaches and initialises a system; by hand, add it to a child
/// object of the terrain, then call <see cref="PreInit"/> (finds the terrain and the scene's
/// <see cref="QuarrixMaster"/>, logging an error when either is missing) and <see cref="Init"/> (computes the
/// scales and loads the stored chunks and holes). Until then <see cref="IsInitialized"/> is false and the
/// accessors that need the terrain or the settings throw <see cref="InvalidOperationException"/>.
/// </para>
/// <para>
/// Ownership: the system owns its chunk map, its chunk objects (children of its object, destroyed with it), its
/// cutter, its height source and its persistence set. Callers read chunks through it and do not keep their arrays.
/// </para>
/// </remarks>
public sealed partial class QuarrixSystem : Component
{
    /// <summary>Data format version of the authoring-time files; the running program neither writes nor checks it.</summary>
    public const int QuarrixVersion = 10024;
    /// <summary>Extension of a chunk's voxel file ("Chunk_x_y_z.vox3"): the memory image of its <see cref="Voxel"/> grid.</summary>
    public const string VoxelFileExtension = "vox3";
    /// <summary>Extension of an earlier voxel file form; neither read nor written.</summary>
    public const string VoxelFileExtensionLegacyV1 = "vox";
    /// <summary>Extension of an earlier voxel file form; neither read nor written.</summary>
    public const string VoxelFileExtensionLegacyV2 = "vox2";
    /// <summary>Extension of a chunk's metadata file ("Chunk_x_y_z.vom"), which holds its altered region.</summary>
    public const string VoxelMetadataFileExtension = "vom";
    /// <summary>Extension of the authoring-time version files (<see cref="GetPathVersionFile"/>).</summary>
    public const string VersionFileExtension = "ver";
    /// <summary>Depth of the authoring-time undo history; unused by the running program.</summary>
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

    /// <summary>
    /// Voxel spacing: x and z are the metres between voxel columns (heightmap sample spacing ÷ resolution
    /// multiplier); y is 1 ÷ resolution multiplier and is not applied to voxel rows, which are always 1 m apart.
    /// Zero until <see cref="Init"/>.
    /// </summary>
    public Vector3 HeightmapScale => heightmapScale;

    /// <summary>Metres per cell of the terrain's holes map along x and z (y is 1). Zero until <see cref="Init"/>.</summary>
    public Vector3 HoleMapScale => holeMapScale;

    /// <summary>The cutter that writes this system's holes into the terrain surface; none before <see cref="Reload"/>. Owned by the system.</summary>
    public TerrainCutter? Cutter => cutter;

    /// <summary>The terrain height source (created by <see cref="Reload"/>).</summary>
    public IHeightFeeder HeightFeeder => heightFeeder ?? throw new InvalidOperationException(
        "QuarrixSystem has no height source yet: call Init first.");

    /// <summary>Union of the boxes of all chunks, terrain-local metres; updated by <see cref="ComputeBounds"/>.</summary>
    public Bounds Bounds => bounds;

    /// <summary>Authoring data version, 1 for a new system; the running program does not advance it.</summary>
    public long Version => version;

    /// <summary><see cref="Version"/> − 1.</summary>
    public long PreviousVersion => version - 1;

    /// <summary>
    /// Shader family of the terrain's material; decides which vertex attributes the chunk meshes carry. Set it before
    /// meshes are built: existing meshes keep their attributes until rebuilt.
    /// </summary>
    public TerrainMaterialType MaterialType
    {
        get => materialType;
        set => materialType = value;
    }

    /// <summary>The terrain's texture list, not owned; a terrain set up at run time by the runtime front shares the first system's.</summary>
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

    /// <summary>The master's resolution multiplier: voxel columns per heightmap sample spacing along x and z.</summary>
    public int ResolutionMult => Master.ResolutionMult;

    /// <summary>The master's layer, given to this system's object and its chunk objects.</summary>
    public int Layer => Master.Layer;

    /// <summary>The master's tag of the chunk level objects ("Untagged" when it has none).</summary>
    public string Tag => Master.ChunksTag ?? "Untagged";

    /// <summary>The master's level of detail (0–2) whose mesh is also the chunk's collider.</summary>
    public int ColliderLodIndex => Master.ColliderLodIndex;

    /// <summary>The master's choice of three levels of detail (true) or one level that always carries the collider.</summary>
    public bool CreateLODs => Master.CreateLODs;

    /// <summary>The master's screen-relative height below which level 0 gives way to level 1.</summary>
    public float ScreenRelativeTransitionHeightLod0 => Master.ScreenRelativeTransitionHeightLod0;

    /// <summary>The master's screen-relative height below which level 1 gives way to level 2.</summary>
    public float ScreenRelativeTransitionHeightLod1 => Master.ScreenRelativeTransitionHeightLod1;

    /// <summary>The master's authoring static-flag option; no effect at run time.</summary>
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

    /// <summary>Creates the collider state map when the engine adds the component; called by the engine.</summary>
    protected override void OnCreate()
    {
        colliderStates = new Dictionary<Collider, int>(new ColliderComparer());
    }
}
