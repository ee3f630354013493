using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// The one public way to make a terrain diggable from code: it attaches the scene's settings, the terrain's
/// voxel system, the runtime front and, when asked, the navigation refresher, and initialises the system, which
/// loads the chunk files and the holes file persisted in its data folder.
/// </summary>
/// <remarks>
/// Main thread only, inside the engine's scope (<see cref="Engine.Enter"/> or a component step). The terrain must
/// be on an active object with its <see cref="Terrain.TerrainData"/> set. The components attached belong to the
/// scene: they are destroyed with it (or with the terrain, for the system and its chunks).
/// </remarks>
public static class QuarrixSetup
{
    /// <summary>Name of the child object of the terrain that carries its <see cref="QuarrixSystem"/>.</summary>
    public const string SystemObjectName = "Quarrix";

    /// <summary>
    /// Makes <paramref name="terrain"/> diggable. Options that are out of range are refused with an
    /// <see cref="ArgumentOutOfRangeException"/> before anything is attached; a terrain that already carries a
    /// system gets nothing new and its attachment is returned.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="terrain"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">An option is out of range.</exception>
    /// <exception cref="ArgumentException"><see cref="DiggableTerrainOptions.DataFolderId"/> leaves the data folder.</exception>
    public static DiggableTerrain MakeDiggable(Terrain terrain, DiggableTerrainOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        options ??= new DiggableTerrainOptions();
        Validate(options);
        Engine engine = terrain.Engine;

        QuarrixMaster master = engine.FindFirst<QuarrixMaster>() ?? CreateMaster(engine, options);
        QuarrixMasterRuntime? front = engine.FindFirst<QuarrixMasterRuntime>();
        QuarrixSystem? system = FindSystem(terrain);
        if (system == null)
        {
            system = CreateSystem(engine, terrain, options);
            if (front == null)
            {
                // The front initialises every system of the scene when it is created.
                front = CreateFront(engine, options);
            }
            else
            {
                terrain.TerrainData.EnableHolesTextureCompression = false;
                system.PreInit(options.EnablePersistence);
                system.Init(LoadType.Minimal_and_LoadVoxels);
                front.RefreshTerrainList();
            }
        }

        front ??= CreateFront(engine, options);
        QuarrixNavMeshRuntime? navigation = engine.FindFirst<QuarrixNavMeshRuntime>();
        if (options.NavigationRefresh && navigation == null)
        {
            navigation = new SceneObject(engine, "QuarrixNavMeshRuntime").AddComponent<QuarrixNavMeshRuntime>();
        }

        return new DiggableTerrain(master, system, front, navigation);
    }

    private static void Validate(DiggableTerrainOptions o)
    {
        if (o.ChunkSize < 4)
            throw new ArgumentOutOfRangeException(nameof(o.ChunkSize), o.ChunkSize, "A chunk needs at least 4 voxels a side.");
        if (o.ResolutionMultiplier < 1)
            throw new ArgumentOutOfRangeException(nameof(o.ResolutionMultiplier), o.ResolutionMultiplier, "At least one voxel per heightmap cell.");
        if (o.ColliderLodIndex is < 0 or > 2)
            throw new ArgumentOutOfRangeException(nameof(o.ColliderLodIndex), o.ColliderLodIndex, "Levels of detail are 0, 1 and 2.");
        if (!o.CreateLevelsOfDetail && o.ColliderLodIndex != 0)
            throw new ArgumentOutOfRangeException(nameof(o.ColliderLodIndex), o.ColliderLodIndex, "Without levels of detail the collider is level 0.");
        if (!(o.Lod0TransitionHeight is > 0f and < 1f) || !(o.Lod1TransitionHeight > 0f && o.Lod1TransitionHeight < o.Lod0TransitionHeight))
            throw new ArgumentOutOfRangeException(nameof(o.Lod1TransitionHeight), o.Lod1TransitionHeight,
                "Transition heights must satisfy 0 < level 1 < level 0 < 1.");
        if (o.Layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(o.Layer), o.Layer, "Layers are 0 to 31.");
        if (o.BufferSize < 1)
            throw new ArgumentOutOfRangeException(nameof(o.BufferSize), o.BufferSize, "The queue holds at least one request.");
        if (!string.IsNullOrEmpty(o.SceneDataFolder) && !QuarrixSystem.IsSafeFolderName(o.SceneDataFolder))
            throw new ArgumentException("The scene data folder '" + o.SceneDataFolder + "' must be a relative folder name without '..'.",
                nameof(o.SceneDataFolder));
        if (!string.IsNullOrEmpty(o.DataFolderId) && !QuarrixSystem.IsSafeFolderName(o.DataFolderId))
            throw new ArgumentException("The data folder id '" + o.DataFolderId + "' must be a relative folder name without '..'.",
                nameof(o.DataFolderId));
    }

    private static QuarrixSystem? FindSystem(Terrain terrain)
    {
        foreach (Transform child in terrain.Transform.Children)
        {
            QuarrixSystem? system = child.SceneObject.GetComponent<QuarrixSystem>();
            if (system != null)
                return system;
        }

        return null;
    }

    private static QuarrixMaster CreateMaster(Engine engine, DiggableTerrainOptions o)
    {
        var masterObject = new SceneObject(engine, "QuarrixMaster");
        QuarrixMaster master = masterObject.AddComponent<QuarrixMaster>();
        master.ChunkSize = o.ChunkSize;
        master.ResolutionMult = o.ResolutionMultiplier;
        master.CreateLODs = o.CreateLevelsOfDetail;
        master.ScreenRelativeTransitionHeightLod0 = o.Lod0TransitionHeight;
        master.ScreenRelativeTransitionHeightLod1 = o.Lod1TransitionHeight;
        master.ColliderLodIndex = o.ColliderLodIndex;
        master.Layer = o.Layer;
        master.SceneDataFolder = o.SceneDataFolder;
        return master;
    }

    private static QuarrixSystem CreateSystem(Engine engine, Terrain terrain, DiggableTerrainOptions o)
    {
        var systemObject = new SceneObject(engine, SystemObjectName);
        systemObject.Transform.SetParent(terrain.Transform, false);
        QuarrixSystem system = systemObject.AddComponent<QuarrixSystem>();
        system.Guid = o.DataFolderId;
        system.MaterialType = o.MaterialType;
        system.Materials = o.Materials ?? (terrain.MaterialTemplate != null ? [terrain.MaterialTemplate] : null);
        return system;
    }

    private static QuarrixMasterRuntime CreateFront(Engine engine, DiggableTerrainOptions o)
    {
        // Set up inactive so that the systems it finds when it is created see the persistence flag.
        var frontObject = new SceneObject(engine, "QuarrixMasterRuntime");
        frontObject.SetActive(false);
        QuarrixMasterRuntime front = frontObject.AddComponent<QuarrixMasterRuntime>();
        front.EnablePersistence = o.EnablePersistence;
        front.BufferSize = o.BufferSize;
        frontObject.SetActive(true);
        return front;
    }
}
