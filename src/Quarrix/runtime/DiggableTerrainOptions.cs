namespace Quarrix;

/// <summary>
/// How <see cref="QuarrixSetup.MakeDiggable"/> makes a terrain diggable. The defaults are the library's own
/// (chunks of 33 voxels a side, three levels of detail, collider on the finest level, no persistence).
/// </summary>
/// <remarks>
/// The chunk and level-of-detail settings are scene-wide: they go to the scene's one <see cref="QuarrixMaster"/>,
/// which the first call creates. A later call in a scene that already has a master keeps the master's values.
/// </remarks>
public sealed class DiggableTerrainOptions
{
    /// <summary>Voxels per chunk side minus one (c); a chunk spans c − 1 mesh cells. At least 4.</summary>
    public int ChunkSize { get; set; } = 33;

    /// <summary>Voxels per heightmap cell horizontally (1 = one voxel per heightmap sample). At least 1.</summary>
    public int ResolutionMultiplier { get; set; } = 1;

    /// <summary>Whether chunks build levels 1 and 2 (marching cubes steps 2 and 4) besides level 0.</summary>
    public bool CreateLevelsOfDetail { get; set; } = true;

    /// <summary>Screen-relative height below which a chunk switches from level 0 to level 1.</summary>
    public float Lod0TransitionHeight { get; set; } = 0.1f;

    /// <summary>Screen-relative height below which a chunk switches from level 1 to level 2.</summary>
    public float Lod1TransitionHeight { get; set; } = 0.05f;

    /// <summary>The level of detail whose mesh becomes the chunk's collider (0 = the finest).</summary>
    public int ColliderLodIndex { get; set; }

    /// <summary>Layer number of the chunk objects (ray casts and the character controller see them by layer).</summary>
    public int Layer { get; set; }

    /// <summary>
    /// Name of the terrain's data folder under the runtime data folder ("QuarrixData/&lt;id&gt;"): chunk files and
    /// the holes file are written and read there. A relative name without "..". Empty uses the system's default.
    /// </summary>
    public string DataFolderId { get; set; } = string.Empty;

    /// <summary>
    /// The scene's folder name under the authoring data folder ("Assets/QuarrixData/Scenes/&lt;name&gt;"); the running
    /// program never writes there. Null for none.
    /// </summary>
    public string? SceneDataFolder { get; set; }

    /// <summary>Whether edited chunks are collected so that <see cref="QuarrixMasterRuntime.PersistAll"/> writes them.</summary>
    public bool EnablePersistence { get; set; }

    /// <summary>
    /// Whether to add a <see cref="QuarrixNavMeshRuntime"/> that refreshes the scene's navigation surfaces over the
    /// dug chunks. Create the scene's <see cref="Prospector.Platform.NavMeshSurface"/>s before the call.
    /// </summary>
    public bool NavigationRefresh { get; set; }

    /// <summary>Queued requests the runtime front keeps (<see cref="QuarrixMasterRuntime.ModifyAsyncBuffured"/>).</summary>
    public int BufferSize { get; set; } = 1;

    /// <summary>Materials of the chunk meshes; null uses the terrain's material template.</summary>
    public Prospector.Platform.Material[]? Materials { get; set; }

    /// <summary>The terrain shader family that decides the chunk meshes' vertex attributes.</summary>
    public TerrainMaterialType MaterialType { get; set; } = TerrainMaterialType.Standard;
}
