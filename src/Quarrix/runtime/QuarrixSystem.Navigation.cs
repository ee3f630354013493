using Prospector.Platform;

namespace Quarrix;

public sealed partial class QuarrixSystem
{
    /// <summary>
    /// Appends the navigation build source of every chunk that shows a mesh, in chunk map order; chunks
    /// without a mesh contribute nothing.
    /// </summary>
    public void AddNavMeshSources(List<NavMeshBuildSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        if (chunks == null)
        {
            return;
        }

        foreach (Chunk chunk in chunks.Values)
        {
            NavMeshBuildSource source = chunk.NavMeshBuildSource;
            if (source.SourceObject != null)
            {
                sources.Add(source);
            }
        }
    }
}
