using System.Numerics;
using Prospector.Platform;
using Prospector.TestSupport;

namespace Quarrix.Tests.Pipeline;

/// <summary>
/// A <see cref="QuarrixScene"/> on a <see cref="SteppingClock"/> with flat terrains of one world unit per heightmap
/// cell (100 units of height range), each with a bare <see cref="QuarrixSystem"/> on a child object.
/// </summary>
internal sealed class PipelineScene : QuarrixScene
{
    public PipelineScene()
        : base(new SteppingClock(), "quarrix-pipeline-")
    {
    }

    public new SteppingClock Clock => (SteppingClock)base.Clock;

    /// <summary>A flat terrain of <paramref name="resolution"/> samples per side at <paramref name="position"/>.</summary>
    public Terrain AddTerrain(string name, float surfaceHeight, Vector3 position = default, int resolution = 129) =>
        AddFlatTerrain(name, surfaceHeight, position, resolution);

    /// <summary>A system on a child of <paramref name="terrain"/>, initialised unless asked otherwise.</summary>
    public QuarrixSystem AddSystem(Terrain terrain, bool init = true)
    {
        QuarrixSystem system = base.AddSystem(terrain);
        if (init)
        {
            InitSystem(system);
        }

        return system;
    }

    /// <summary>A flat terrain with an initialised system.</summary>
    public QuarrixSystem AddTerrainWithSystem(string name, float surfaceHeight, Vector3 position = default, int resolution = 129) =>
        AddSystem(AddTerrain(name, surfaceHeight, position, resolution));

    /// <summary>The chunk positions of the system's chunk objects, in the order they were created.</summary>
    public static List<Vector3i> ChunkObjectOrder(QuarrixSystem system)
    {
        var order = new List<Vector3i>();
        foreach (Transform child in system.Transform.Children)
        {
            if (child.SceneObject.GetComponent<Chunk>() is { } chunk)
            {
                order.Add(chunk.ChunkPosition);
            }
        }

        return order;
    }

    /// <summary>Number of the system's chunks whose first level shows a mesh.</summary>
    public static int ShownChunks(QuarrixSystem system)
    {
        int shown = 0;
        foreach (Chunk chunk in system.chunks!.Values)
        {
            if (chunk.HasVisualMesh)
            {
                shown++;
            }
        }

        return shown;
    }
}
