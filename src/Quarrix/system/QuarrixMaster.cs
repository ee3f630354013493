using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// The scene-wide settings of the voxel terrain: chunk size, resolution multiplier, level-of-detail settings,
/// layer and tag of the chunk objects, and the authoring data folders. One per scene.
/// </summary>
/// <remarks>
/// Every <see cref="QuarrixSystem"/> finds it in <see cref="QuarrixSystem.PreInit"/> (a scene without one gets the
/// logged error "A QuarrixMaster is required in the scene.") and reads its settings when it initialises and when
/// it builds chunks, so set them before the systems initialise. Main thread only.
/// </remarks>
public sealed class QuarrixMaster : Component
{
    /// <summary>Base folder of the library's data in every data location.</summary>
    public const string ParentFolder = "QuarrixData";

    /// <summary>Folder under <see cref="ParentFolder"/> that holds the per-scene authoring data.</summary>
    public const string ScenesBaseFolder = "Scenes";

    private const string UntaggedTag = "Untagged";

    /// <summary>A chunk spans <c>chunkSize</c> − 1 mesh cells; its grid holds <c>chunkSize</c> + 1 voxels per axis.</summary>
    public int chunkSize = 33;

    /// <summary>Folder of this scene's authoring data, or none.</summary>
    public string? sceneDataFolder;

    /// <summary>Screen-relative height (fraction of the view's height) below which level 0 gives way to level 1; 0.1 by default.</summary>
    public float screenRelativeTransitionHeightLod0 = 0.1f;

    /// <summary>Screen-relative height below which level 1 gives way to level 2; 0.05 by default. Level 2 is never culled.</summary>
    public float screenRelativeTransitionHeightLod1 = 0.05f;

    /// <summary>Level of detail that carries the collider.</summary>
    public int colliderLodIndex;

    /// <summary>Three levels of detail instead of one.</summary>
    public bool createLODs = true;

    /// <summary>Authoring display option; not read at run time.</summary>
    public bool showUnderlyingObjects;

    /// <summary>Voxel cells per heightmap cell along x and z.</summary>
    public int resolutionMult = 1;

    /// <summary>Layer of the system and chunk objects.</summary>
    public int layer;

    /// <summary>Tag of the chunk level objects.</summary>
    public string chunksTag = UntaggedTag;

    /// <summary>Authoring static-flag option.</summary>
    public bool enableOcclusionCulling;

    /// <summary>
    /// The chunk size (33 by default): <see cref="SizeVox"/> = size + 1 voxels and <see cref="SizeOfMesh"/> = size − 1
    /// mesh cells per axis. Systems read it whenever they size a chunk: set it before they initialise and leave it
    /// while chunks exist.
    /// </summary>
    public int ChunkSize
    {
        get => chunkSize;
        set => chunkSize = value;
    }

    /// <summary>Folder of this scene's authoring data under <see cref="ScenesBasePath"/>, or none.</summary>
    public string? SceneDataFolder
    {
        get => sceneDataFolder;
        set => sceneDataFolder = value;
    }

    /// <summary>Screen-relative height below which level 0 gives way to level 1; read when a chunk's level group is built.</summary>
    public float ScreenRelativeTransitionHeightLod0
    {
        get => screenRelativeTransitionHeightLod0;
        set => screenRelativeTransitionHeightLod0 = value;
    }

    /// <summary>Screen-relative height below which level 1 gives way to level 2; read when a chunk's level group is built.</summary>
    public float ScreenRelativeTransitionHeightLod1
    {
        get => screenRelativeTransitionHeightLod1;
        set => screenRelativeTransitionHeightLod1 = value;
    }

    /// <summary>Level of detail (0, 1 or 2) whose mesh is also the chunk's collider; ignored without levels of detail.</summary>
    public int ColliderLodIndex
    {
        get => colliderLodIndex;
        set => colliderLodIndex = value;
    }

    /// <summary>Three levels of detail (marching cubes steps 1, 2 and 4) instead of one level that always carries the collider.</summary>
    public bool CreateLODs
    {
        get => createLODs;
        set => createLODs = value;
    }

    /// <summary>Authoring display option; not read at run time.</summary>
    public bool ShowUnderlyingObjects
    {
        get => showUnderlyingObjects;
        set => showUnderlyingObjects = value;
    }

    /// <summary>
    /// Voxel columns per heightmap sample spacing along x and z (1 by default); the vertical spacing stays 1 m. Set it
    /// before the systems initialise; below 1 a system's reload throws (its height source refuses it).
    /// </summary>
    public int ResolutionMult
    {
        get => resolutionMult;
        set => resolutionMult = value;
    }

    /// <summary>Layer of the systems' objects and the chunk objects; applied when a system reloads or a chunk is created.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value;
    }

    /// <summary>Tag of the chunk level objects; setting nothing stores "Untagged".</summary>
    public string? ChunksTag
    {
        get => chunksTag;
        set => chunksTag = value ?? UntaggedTag;
    }

    /// <summary>Authoring static-flag option; no effect at run time.</summary>
    public bool EnableOcclusionCulling
    {
        get => enableOcclusionCulling;
        set => enableOcclusionCulling = value;
    }

    /// <summary>Mesh cells per chunk axis: <c>chunkSize</c> − 1.</summary>
    public int SizeOfMesh => chunkSize - 1;

    /// <summary>Voxels per chunk axis: <c>chunkSize</c> + 1.</summary>
    public int SizeVox => chunkSize + 1;

    /// <summary>
    /// "Assets" / "QuarrixData", relative to the project folder. Resolved against the current folder as it
    /// is; the process-wide current folder is never changed here, since other code (and parallel tests) rely
    /// on it.
    /// </summary>
    public static string ParentPath => Path.Combine("Assets", ParentFolder);

    /// <summary><see cref="ParentPath"/> / "Scenes".</summary>
    public static string ScenesBasePath => Path.Combine(ParentPath, ScenesBaseFolder);

    /// <summary><see cref="ScenesBasePath"/> / <c>sceneDataFolder</c>.</summary>
    public string SceneDataPath => Path.Combine(ScenesBasePath, sceneDataFolder ?? string.Empty);

    /// <summary>Creates the authoring folders; nothing to do in the running program.</summary>
    public void CreateDirs()
    {
    }
}
