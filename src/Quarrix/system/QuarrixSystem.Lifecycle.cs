using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

public sealed partial class QuarrixSystem
{
    /// <summary>Finds the terrain (the parent object's) and the scene's <see cref="QuarrixMaster"/>.</summary>
    public void PreInit(bool enablePersistence)
    {
        disablePersistence = !enablePersistence;

        Transform? parent = Transform.Parent;
        terrain = parent?.SceneObject.GetComponent<Terrain>();
        if (terrain == null)
        {
            Engine.Log.Error("QuarrixSystem component can only be added as a child of a terrain.");
            return;
        }

        master = Engine.FindFirst<QuarrixMaster>();
        if (master == null)
        {
            Engine.Log.Error("A QuarrixMaster is required in the scene.");
        }
    }

    /// <summary>Computes the scales and reloads everything. Stops at once when <see cref="PreInit"/> failed.</summary>
    public void Init(LoadType loadType)
    {
        if (terrain == null || master == null)
        {
            // PreInit has already logged why; without a terrain and settings no scale can be computed.
            return;
        }

        TerrainData data = terrain.TerrainData;
        int mult = ResolutionMult;
        Vector3 hs = data.HeightmapScale / mult;
        hs.Y = 1f / mult;
        heightmapScale = hs;

        Vector3 size = data.Size;
        int holesResolution = data.HolesResolution;
        holeMapScale = new Vector3(size.X / holesResolution, 1f, size.Z / holesResolution);

        if (version != 0 && CanUndo)
        {
            Engine.Log.Warning("Quarrix of terrain " + data.Name + " Version is " + version
                + " but PersistedVersion is 0. Re-syncing...");
            return;
        }

        Reload(loadType);
    }

    /// <summary>Rebuilds the cutter, the chunk map, the height source and the persistence set, then loads chunks.</summary>
    public void Reload(LoadType loadType)
    {
        if (terrain == null || master == null)
        {
            return;
        }

        SceneObject.Layer = master.Layer;

        Transform terrainTransform = terrain.Transform;
        terrainTransform.Rotation = Quaternion.Identity;
        terrainTransform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;

        if (cutter != null && !TerrainCutter.IsGoodVersion(cutter))
        {
            SceneObject.DestroyImmediate(cutter);
            cutter = null;
        }

        if (cutter == null)
        {
            cutter = GetComponent<TerrainCutter>() ?? TerrainCutter.Create(terrain, this);
        }

        RemoveStaleTemporaryFiles();
        cutter.Refresh();
        string holesPath = GetTransparencyMapRuntimePath();
        if (Utils.EntryExists(holesPath))
        {
            // A directory or a link in place of the file is reported by the cutter, not passed over.
            cutter.LoadFrom(holesPath);
        }

        cutter.Apply(true);

        chunks = new Dictionary<Vector3i, Chunk>(100, new Vector3iComparer());
        heightFeeder = new TerrainHeightFeeder(terrain.TerrainData, ResolutionMult);
        chunksToPersist = new HashSet<VoxelChunk>();

        AdoptChildChunks(loadType);

        LoadChunks(loadType);
        ComputeBounds();
    }

    private void AdoptChildChunks(LoadType loadType)
    {
        int childCount = Transform.ChildCount;
        var children = new Transform[childCount];
        for (int i = 0; i < childCount; i++)
        {
            children[i] = Transform.GetChild(i);
        }

        foreach (Transform child in children)
        {
            Chunk? chunk = child.SceneObject.GetComponent<Chunk>();
            if (chunk == null)
            {
                continue;
            }

            if (chunk.quarrix != this)
            {
                Engine.Log.Error("Chunk is badly defined. Missing/wrong cutter and/or quarrix reference.");
            }

            if (loadType.rebuildMeshes)
            {
                SceneObject.DestroyImmediate(child.SceneObject);
                continue;
            }

            if (!chunks!.TryAdd(chunk.chunkPosition, chunk))
            {
                Engine.Log.Error("Chunk object " + child.SceneObject.Name + " has the chunk position "
                    + chunk.chunkPosition + " of another child chunk; it is not adopted.");
            }
        }
    }

    /// <summary>Loads the chunks of the map, then those stored in the runtime and read-only data folders.</summary>
    public void LoadChunks(LoadType loadType)
    {
        if (chunks == null)
        {
            Engine.Log.Error("Chunks dico should not be null in loading");
            return;
        }

        if (loadType.loadVoxels)
        {
            // Loading may add neighbours to the map; visit a snapshot.
            var present = new Chunk[chunks.Count];
            chunks.Values.CopyTo(present, 0);
            foreach (Chunk chunk in present)
            {
                LoadChunk(loadType.rebuildMeshes, loadType.syncVoxelsWithTerrain, chunk);
            }
        }

        LoadChunksFromDir(loadType, PersistentRuntimePathData);
        LoadChunksFromStreamingAssetsDir(loadType);
    }

    /// <summary>Loads (or creates) the chunk's voxels and rebuilds its meshes when asked or when its grid was created.</summary>
    public static void LoadChunk(bool rebuildMeshes, bool syncVoxelsWithTerrain, Chunk chunk)
    {
        bool created = chunk.LoadVoxels(syncVoxelsWithTerrain);
        if (created || rebuildMeshes)
        {
            chunk.RebuildMeshes();
        }
    }

    /// <summary>
    /// Creates and loads a chunk for every "*.vox3" entry directly in <paramref name="directory"/>: files, and also
    /// directories or links in place of a file, so that the chunk's load reports them. A metadata file without its
    /// voxel file is reported and not read.
    /// </summary>
    public void LoadChunksFromDir(LoadType loadType, string directory)
    {
        if (!Directory.Exists(directory))
        {
            return;
        }

        string[] voxelFiles;
        string[] metadataFiles;
        try
        {
            voxelFiles = Directory.GetFileSystemEntries(directory, "*." + VoxelFileExtension);
            metadataFiles = Directory.GetFileSystemEntries(directory, "*." + VoxelMetadataFileExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Could not list the chunk files in " + directory + ": " + e.Message + " No chunk is loaded from it.");
            return;
        }

        ReportLoneMetadataFiles(metadataFiles);
        foreach (string file in voxelFiles)
        {
            string name = Path.GetFileName(file);
            if (!Chunk.TryGetPositionFromName(name, out Vector3i position))
            {
                Engine.Log.Error("Voxel file " + file + " does not name a chunk position; it is skipped.");
                continue;
            }

            LoadChunkFromFile(loadType, position);
        }
    }

    /// <summary>Loads the chunks whose files ship in the read-only application data folder.</summary>
    public void LoadChunksFromStreamingAssetsDir(LoadType loadType)
    {
        if (chunksInStreamingAssets == null || chunksInStreamingAssets.Length == 0)
        {
            return;
        }

        Engine.Log.Info("Quarrix will now load " + chunksInStreamingAssets.Length
            + " chunks from StreamingAssets folder");
        foreach (Vector3i position in chunksInStreamingAssets)
        {
            LoadChunkFromFile(loadType, position);
        }
    }

    /// <summary>Creates the stored chunk at <paramref name="position"/> unless it is known already or outside the terrain.</summary>
    public void LoadChunkFromFile(LoadType loadType, Vector3i position)
    {
        if (chunks == null || chunks.ContainsKey(position) || position.x < 0 || position.z < 0
            || position.x > TerrainChunkWidth || position.z > TerrainChunkHeight)
        {
            return;
        }

        GetOrCreateChunk(position, out Chunk chunk);
        LoadChunk(true, loadType.syncVoxelsWithTerrain, chunk);
    }
}
