using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// An area for which navigation data is built from the scene's geometry: the meshes (a mesh filter with an
/// enabled mesh renderer) and terrains of the objects it collects. While enabled its data is in use in the
/// engine's <see cref="NavMesh"/>.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private readonly List<MeshFilter> meshScratch = new();
    private readonly List<Terrain> terrainScratch = new();
    private NavMeshDataInstance instance;

    /// <summary>How the data is built.</summary>
    public NavMeshBuildSettings BuildSettings { get; set; } = NavMeshBuildSettings.Default;

    /// <summary>The built data, or null before the first build.</summary>
    public NavMeshData? NavMeshData { get; set; }

    /// <summary>Which objects the surface gathers geometry from.</summary>
    public NavMeshCollectObjects CollectObjects { get; set; } = NavMeshCollectObjects.All;

    /// <summary>Size of the volume (local frame) when collecting by <see cref="NavMeshCollectObjects.Volume"/>.</summary>
    public Vector3 Size { get; set; } = new(10f, 10f, 10f);

    /// <summary>Centre of the volume (local frame).</summary>
    public Vector3 Center { get; set; } = new(0f, 2f, 0f);

    /// <summary>Layers whose objects are collected.</summary>
    public LayerMask LayerMask { get; set; } = LayerMask.Everything;

    /// <summary>Area id given to the collected sources.</summary>
    public int DefaultArea { get; set; }

    /// <summary>Whether the surface's data is in use in the navigation system.</summary>
    public bool HasDataInUse => instance.Valid && Engine.Navigation.Contains(instance);

    /// <summary>
    /// Fills <paramref name="sources"/> (cleared first) with the geometry the surface would build from: every active
    /// mesh filter whose object has an enabled mesh renderer and a mesh, and every enabled terrain, on a layer of
    /// <see cref="LayerMask"/>, among the objects that <see cref="CollectObjects"/> selects.
    /// </summary>
    public void CollectSources(List<NavMeshBuildSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        sources.Clear();
        meshScratch.Clear();
        terrainScratch.Clear();
        if (CollectObjects == NavMeshCollectObjects.Children)
        {
            SceneObject.GetComponentsInChildren(meshScratch);
            SceneObject.GetComponentsInChildren(terrainScratch);
        }
        else
        {
            Engine.FindAll(meshScratch);
            Engine.FindAll(terrainScratch);
        }

        bool inVolume = CollectObjects == NavMeshCollectObjects.Volume;
        Bounds volume = VolumeWorldBounds();
        foreach (MeshFilter filter in meshScratch)
        {
            if (!filter.IsActiveAndEnabled || !LayerMask.Contains(filter.SceneObject.Layer)) continue;
            MeshRenderer? renderer = filter.GetComponent<MeshRenderer>();
            Mesh? mesh = filter.SharedMesh;
            if (renderer == null || !renderer.IsActiveAndEnabled || mesh == null || mesh.IsDestroyed) continue;
            Matrix4x4 m = filter.Transform.LocalToWorldMatrix;
            Bounds world = mesh.Bounds.Transformed(m);
            if (inVolume && !world.Intersects(volume)) continue;
            sources.Add(new NavMeshBuildSource
            {
                Shape = NavMeshBuildSourceShape.Mesh,
                Transform = m,
                SourceObject = mesh,
                Component = filter,
                Area = DefaultArea,
                Size = mesh.Bounds.Size,
            });
        }

        foreach (Terrain terrain in terrainScratch)
        {
            if (!terrain.IsActiveAndEnabled || !LayerMask.Contains(terrain.SceneObject.Layer)) continue;
            TerrainData data = terrain.TerrainData;
            Vector3 position = terrain.GetPosition();
            if (inVolume && !Bounds.FromMinMax(position, position + data.Size).Intersects(volume)) continue;
            sources.Add(new NavMeshBuildSource
            {
                Shape = NavMeshBuildSourceShape.Terrain,
                Transform = Matrix4x4.CreateTranslation(position),
                SourceObject = data,
                Component = terrain,
                Area = DefaultArea,
                Size = data.Size,
            });
        }

        meshScratch.Clear();
        terrainScratch.Clear();
    }

    /// <summary>
    /// The world box around <paramref name="sources"/> (the zero box for none); when collecting by volume, the
    /// volume's world box.
    /// </summary>
    public Bounds CalculateWorldBounds(List<NavMeshBuildSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        if (CollectObjects == NavMeshCollectObjects.Volume) return VolumeWorldBounds();
        Bounds result = default;
        bool any = false;
        foreach (NavMeshBuildSource s in sources)
        {
            Bounds local;
            switch (s.Shape)
            {
                case NavMeshBuildSourceShape.Mesh when s.SourceObject is Mesh mesh:
                    local = mesh.Bounds;
                    break;
                case NavMeshBuildSourceShape.Terrain when s.SourceObject is TerrainData data:
                    local = Bounds.FromMinMax(Vector3.Zero, data.Size);
                    break;
                case NavMeshBuildSourceShape.Box:
                    local = new Bounds(Vector3.Zero, s.Size);
                    break;
                default:
                    continue;
            }

            Bounds world = local.Transformed(s.Transform);
            if (any) result.Encapsulate(world);
            else result = world;
            any = true;
        }

        return result;
    }

    /// <summary>
    /// Collects the sources and builds the surface's data at once, at the surface's position and rotation, replacing
    /// the data in use.
    /// </summary>
    public void BuildNavMesh()
    {
        var sources = new List<NavMeshBuildSource>();
        CollectSources(sources);
        Bounds box = LocalBuildBounds(sources);
        NavMeshData data = NavMeshBuilder.BuildNavMeshData(BuildSettings, sources, box, Transform.Position, Transform.Rotation);
        RemoveData();
        NavMeshData = data;
        if (IsActiveAndEnabled) AddData();
    }

    /// <summary>Collects the sources and rebuilds <paramref name="data"/> in the background.</summary>
    public AsyncOperation UpdateNavMesh(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var sources = new List<NavMeshBuildSource>();
        CollectSources(sources);
        return NavMeshBuilder.UpdateNavMeshDataAsync(data, BuildSettings, sources, LocalBuildBounds(sources));
    }

    /// <summary>Puts the surface's data in use (again): nothing without data or when it already is.</summary>
    public void AddData()
    {
        if (NavMeshData == null || HasDataInUse) return;
        instance = Engine.Navigation.AddNavMeshData(NavMeshData);
    }

    /// <summary>Takes the surface's data out of use.</summary>
    public void RemoveData()
    {
        if (!instance.Valid) return;
        Engine.Navigation.RemoveNavMeshData(instance);
        instance = default;
    }

    /// <summary>Puts the surface's data in use.</summary>
    protected internal override void OnEnable() => AddData();

    /// <summary>Takes the surface's data out of use.</summary>
    protected internal override void OnDisable() => RemoveData();

    /// <summary>Takes the surface's data out of use.</summary>
    protected internal override void OnDestroy() => RemoveData();

    private Bounds VolumeWorldBounds() => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    /// <summary>The build box in the surface's local frame: the volume, or the sources' box brought into that frame.</summary>
    private Bounds LocalBuildBounds(List<NavMeshBuildSource> sources)
    {
        if (CollectObjects == NavMeshCollectObjects.Volume) return new Bounds(Center, Size);
        Bounds world = CalculateWorldBounds(sources);
        if (world.Size == Vector3.Zero) return world;
        Matrix4x4 pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Matrix4x4.Invert(pose, out Matrix4x4 worldToData) ? world.Transformed(worldToData) : world;
    }
}
