using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.TestSupport;

/// <summary>
/// An <see cref="EngineFixture"/> for Quarrix: a <see cref="QuarrixMaster"/> (made at once, so a test can set its
/// options before any terrain is made diggable) and flat terrains of <see cref="HeightRange"/> units of height.
/// <see cref="MakeDiggable"/> and <see cref="AddDiggableTerrain"/> go through the public set-up,
/// <see cref="QuarrixSetup.MakeDiggable"/>: the system, the runtime front and, if asked, navigation refresh.
/// <see cref="AddSystem"/> attaches a bare system where the set-up does, without the front, for tests of the
/// system alone that drive its initialisation and edits themselves.
/// </summary>
public class QuarrixScene : EngineFixture
{
    /// <summary>Height range of the terrains this scene makes, in world units.</summary>
    public const float HeightRange = 100f;

    public QuarrixScene(IClock? clock = null, string folderPrefix = "quarrix-tests-", Action<QuarrixMaster>? configureMaster = null)
        : base(clock, folderPrefix)
    {
        Master = Run(() => new SceneObject(Engine, "QuarrixMaster").AddComponent<QuarrixMaster>());
        configureMaster?.Invoke(Master);
    }

    public QuarrixMaster Master { get; }

    /// <summary>
    /// A flat terrain of <paramref name="resolution"/>² samples, <paramref name="cellSize"/> world units apart, its
    /// ground <paramref name="surfaceHeight"/> world units above its base, at <paramref name="position"/>.
    /// </summary>
    public Terrain AddFlatTerrain(string name, float surfaceHeight, Vector3 position = default, int resolution = 129, float cellSize = 1f)
    {
        float side = (resolution - 1) * cellSize;
        TerrainData data = TerrainBuilder.Flat(resolution, new Vector3(side, HeightRange, side), surfaceHeight / HeightRange, name);
        return TerrainBuilder.Add(Engine, name, data, position);
    }

    /// <summary>Makes <paramref name="terrain"/> diggable through the public set-up.</summary>
    public DiggableTerrain MakeDiggable(Terrain terrain, DiggableTerrainOptions? options = null) =>
        Run(() => QuarrixSetup.MakeDiggable(terrain, options));

    /// <summary>A flat terrain made diggable through the public set-up.</summary>
    public DiggableTerrain AddDiggableTerrain(string name, float surfaceHeight, Vector3 position = default, int resolution = 129,
        DiggableTerrainOptions? options = null) =>
        MakeDiggable(AddFlatTerrain(name, surfaceHeight, position, resolution), options);

    /// <summary>A bare system on a child of <paramref name="terrain"/> named as the set-up names it, not initialised.</summary>
    public QuarrixSystem AddSystem(Terrain terrain)
    {
        using EngineScope scope = Engine.Enter();
        var systemObject = new SceneObject(Engine, QuarrixSetup.SystemObjectName);
        systemObject.Transform.SetParent(terrain.Transform, false);
        return systemObject.AddComponent<QuarrixSystem>();
    }

    /// <summary>Pre-initialises (persistence on) and initialises <paramref name="system"/>, loading as <paramref name="loadType"/> says (voxels and all, unless given).</summary>
    public void InitSystem(QuarrixSystem system, LoadType? loadType = null)
    {
        using EngineScope scope = Engine.Enter();
        system.PreInit(true);
        system.Init(loadType ?? LoadType.Minimal_and_LoadVoxels);
    }
}
