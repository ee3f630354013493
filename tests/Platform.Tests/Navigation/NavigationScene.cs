using System.Numerics;

namespace Prospector.Platform.Tests.Navigation;

/// <summary>An <see cref="EngineFixture"/> with helpers that place walkable geometry; every test builds its own.</summary>
internal sealed class NavigationScene : EngineFixture
{
    public CapturingLogSink Log => Sink;

    public NavMesh Navigation => Engine.Navigation;

    /// <summary>Settings with small cells so the fixtures stay a few metres across.</summary>
    public static NavMeshBuildSettings Settings => new()
    {
        AgentRadius = 0.25f,
        AgentHeight = 2f,
        MaxSlope = 45f,
        StepHeight = 0.4f,
        CellSize = 0.25f,
        CellHeight = 0.1f,
    };

    /// <summary>A quad from (x0, z0) to (x1, z1) at height y, facing up.</summary>
    public static Mesh Quad(float x0, float z0, float x1, float z1, float y = 0f)
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices(new Vector3[] { new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1) });
        mesh.SetTriangles(new ushort[] { 0, 3, 2, 0, 2, 1 });
        return mesh;
    }

    /// <summary>A grid of n × n cells of <paramref name="cell"/> size from the origin, heights from (i, j), facing up.</summary>
    public static Mesh Grid(int n, float cell, Func<int, int, float> height) => GridMesh.Create(n, cell, height);

    public MeshFilter AddMesh(string name, Mesh mesh, Vector3 position = default, bool renderer = true)
    {
        using (Engine.Enter())
        {
            var so = new SceneObject(Engine, name);
            so.Transform.Position = position;
            var filter = so.AddComponent<MeshFilter>();
            filter.SharedMesh = mesh;
            if (renderer) so.AddComponent<MeshRenderer>();
            return filter;
        }
    }

    /// <summary>A flat terrain of res samples over size at height 0, with the given cells cut as holes.</summary>
    public Prospector.Platform.Terrain AddTerrain(string name, int res, Vector3 size, Func<int, int, bool>? hole = null, Vector3 position = default)
    {
        using (Engine.Enter())
        {
            var data = new TerrainData(res, size);
            if (hole != null)
            {
                var solid = new bool[res - 1, res - 1];
                for (int z = 0; z < res - 1; z++)
                    for (int x = 0; x < res - 1; x++)
                        solid[z, x] = !hole(x, z);
                data.SetHoles(0, 0, solid);
            }

            return TerrainBuilder.Add(Engine, name, data, position);
        }
    }

    public NavMeshSurface AddSurface(string name = "surface", Vector3 position = default)
    {
        using (Engine.Enter())
        {
            var so = new SceneObject(Engine, name);
            so.Transform.Position = position;
            var surface = so.AddComponent<NavMeshSurface>();
            surface.BuildSettings = Settings;
            return surface;
        }
    }

    /// <summary>A source for a mesh placed at <paramref name="position"/>.</summary>
    public static NavMeshBuildSource MeshSource(Mesh mesh, Vector3 position = default, int area = 0) => new()
    {
        Shape = NavMeshBuildSourceShape.Mesh,
        Transform = Matrix4x4.CreateTranslation(position),
        SourceObject = mesh,
        Area = area,
        Size = mesh.Bounds.Size,
    };

    public static NavMeshBuildSource BoxSource(Vector3 center, Vector3 size, int area = 0) => new()
    {
        Shape = NavMeshBuildSourceShape.Box,
        Transform = Matrix4x4.CreateTranslation(center),
        Area = area,
        Size = size,
    };

    /// <summary>Builds data from sources (zero box: around the sources) and puts it in use.</summary>
    public NavMeshData BuildAndAdd(List<NavMeshBuildSource> sources, Bounds box = default, NavMeshBuildSettings? settings = null)
    {
        using (Engine.Enter())
        {
            NavMeshData data = NavMeshBuilder.BuildNavMeshData(settings ?? Settings, sources, box, Vector3.Zero, Quaternion.Identity);
            Navigation.AddNavMeshData(data);
            return data;
        }
    }

    public NavMeshPath Path(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        Navigation.CalculatePath(from, to, path);
        return path;
    }

    public bool Walkable(Vector3 p, float within = 0.3f) => Navigation.SamplePosition(p, out _, within);

    /// <summary>Steps frames until <paramref name="done"/> holds (each frame lets real time pass), at most ~10 s.</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            Step();
            Thread.Sleep(5);
        }
    }
}
