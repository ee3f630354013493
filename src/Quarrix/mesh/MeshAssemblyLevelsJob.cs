using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// The assemblies of up to three levels' meshes as one parallel job: the indices of level 0's
/// <see cref="MeshAssemblyJob"/> first, then level 1's, then level 2's. Each level writes only its own mesh, so a
/// chunk's levels are assembled with one wake of the workers instead of one per level, each exactly as its own job.
/// </summary>
public struct MeshAssemblyLevelsJob : IJobParallelFor
{
    private MeshAssemblyJob level0;
    private MeshAssemblyJob level1;
    private MeshAssemblyJob level2;
    private int count0;
    private int count1;
    private int count2;

    /// <summary>Sets the assembly of level slot <paramref name="level"/> (0 to 2); a level left unset has no index.</summary>
    public void Set(int level, in MeshAssemblyJob job)
    {
        switch (level)
        {
            case 0:
                level0 = job;
                count0 = job.Count;
                break;
            case 1:
                level1 = job;
                count1 = job.Count;
                break;
            case 2:
                level2 = job;
                count2 = job.Count;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(level), level, "A levels assembly holds levels 0 to 2.");
        }
    }

    /// <summary>Indices of the whole job: the levels' own counts added up.</summary>
    public readonly int Count => count0 + count1 + count2;

    /// <summary>Index <paramref name="index"/> of the level it falls in; indices past <see cref="Count"/> do nothing.</summary>
    public readonly void Execute(int index)
    {
        if (index < 0)
        {
            return;
        }
        if (index < count0)
        {
            level0.Execute(index);
            return;
        }
        index -= count0;
        if (index < count1)
        {
            level1.Execute(index);
            return;
        }
        index -= count1;
        if (index < count2)
        {
            level2.Execute(index);
        }
    }
}
