using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// Builds the level scene (build index 1): the diggable terrain with its Quarrix components, the player, a buried
/// nugget with its dig spot, the processing station, the eight virtual cameras and the scenery. The terrain's
/// height data belongs to this builder and outlives each load of the level, as an authored asset would; the
/// terrain controller restores it when the level unloads.
/// </summary>
public sealed partial class LevelScene
{
    public static readonly Vector3 PlayerStart = new(64f, 0f, 36f);
    public static readonly Vector3 NuggetSpot = new(64f, 0f, 52f);
    public static readonly Vector3 StationSpot = new(64f, 0f, 62f);

    /// <summary>How far below the ground the nugget's centre is buried; its collider reaches as far above.</summary>
    public const float NuggetDepth = 0.3f;

    /// <summary>Walking and turning speeds before the first dig; the dig gives back 1.5 and 40.</summary>
    public const float StartWalkSpeed = 3f;
    public const float StartRotateSpeed = 60f;

    /// <summary>
    /// The dig's bowl: a block of 28 samples (a bowl of 7 samples, 3.5 units, radius) pressed in at 0.5 of the
    /// terrain's height per second until one pit is 0.6 deep at its centre (1.2 units): 1.2 s of digging, over
    /// the dig animation's first three thrusts of the shovel.
    /// </summary>
    public const float DigBlockSize = 28f;
    public const float DigRate = 0.5f;
    public const float PitDepth = 0.6f;

    private static readonly Material Plain = new("Standard") { Name = "Plain", Color = Color.White };

    public LevelScene()
    {
        TerrainData = LevelTerrain.Create();
    }

    /// <summary>The level's heightmap, shared by every load of the level.</summary>
    public TerrainData TerrainData { get; }

    public void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        Terrain terrain = BuildTerrain(engine);
        var gameManagerObject = new SceneObject(engine, "GameManager");
        Game_Manager gameManager = gameManagerObject.AddComponent<Game_Manager>();

        Player player = BuildPlayer(engine, terrain);
        BuildNugget(engine, terrain, player.Animator);
        Station station = BuildStation(engine, terrain, player.Movement);
        BuildCameras(engine, player, station);
        BuildScenery(engine, terrain);
        LevelFx.Attach(scene);

        gameManager.processingArea = station.Root;
        gameManager.movementContoller = player.Movement;

    }

    private Terrain BuildTerrain(Engine engine)
    {
        var terrainObject = new SceneObject(engine, "Terrain") { Layer = engine.Layers.NameToLayer("Ground") };
        Terrain terrain = terrainObject.AddComponent<Terrain>();
        terrain.TerrainData = TerrainData;
        terrain.MaterialTemplate = new Material("Terrain/Standard") { Name = "Terrain" };
        terrainObject.AddComponent<TerrainCollider>();
        TerrainController digging = terrainObject.AddComponent<TerrainController>();
        digging.damageRadius = DigBlockSize;
        digging.digRate = DigRate;
        digging.pitDepth = PitDepth;

        // The voxel ground the level carries: the round digs the heightmap itself and persists nothing here.
        QuarrixSetup.MakeDiggable(terrain, new DiggableTerrainOptions { SceneDataFolder = "Level" });
        return terrain;
    }

    /// <summary>A mesh object under <paramref name="parent"/> at <paramref name="localPosition"/>.</summary>
    internal static SceneObject Shape(Engine engine, string name, Transform? parent, Vector3 localPosition, Mesh mesh, int layer = 0)
    {
        var obj = new SceneObject(engine, name) { Layer = layer };
        if (parent != null)
            obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = Plain;
        return obj;
    }

    internal static SceneObject Empty(Engine engine, string name, Transform? parent, Vector3 localPosition, int layer = 0)
    {
        var obj = new SceneObject(engine, name) { Layer = layer };
        if (parent != null)
            obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    internal static Vector3 OnGround(Terrain terrain, Vector3 spot, float lift = 0f) =>
        new(spot.X, terrain.SampleHeight(spot) + terrain.GetPosition().Y + lift, spot.Z);
}
