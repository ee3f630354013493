using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>The recorded altered region of a chunk, in chunk-local metres (from the chunk origin), clamped to the chunk's extent. A plain value, stored in the chunk's metadata file.</summary>
public struct ChunkTriggerBounds
{
    /// <summary>Lower clamp of every recorded point.</summary>
    public static readonly Vector3 MinMin = Vector3.Zero;

    internal Vector3 maxMax;
    internal bool initialized;
    internal Vector3 min;
    internal Vector3 max;

    /// <summary>A virgin record for a chunk of <paramref name="sizeOfMesh"/> cells (vertical extent one unit per cell).</summary>
    public ChunkTriggerBounds(Vector3 heightmapScale, int sizeOfMesh)
    {
        maxMax = new Vector3(heightmapScale.X, 1f, heightmapScale.Z) * sizeOfMesh;
        initialized = false;
        min = Vector3.Zero;
        max = Vector3.Zero;
    }

    /// <summary>A record read back from a chunk's metadata.</summary>
    public ChunkTriggerBounds(bool virgin, Vector3 min, Vector3 max, Vector3 heightmapScale, int sizeOfMesh)
    {
        maxMax = heightmapScale * sizeOfMesh;
        initialized = !virgin;
        this.min = min;
        this.max = max;
    }

    /// <summary>Lowest corner of the recorded region, chunk-local metres; meaningless while <see cref="IsVirgin"/>.</summary>
    public readonly Vector3 Min => min;

    /// <summary>Highest corner of the recorded region, chunk-local metres; meaningless while <see cref="IsVirgin"/>.</summary>
    public readonly Vector3 Max => max;

    /// <summary>True while no region is recorded.</summary>
    public readonly bool IsVirgin => !initialized;

    /// <summary>Widens the region to include <paramref name="p"/>, clamped to the chunk.</summary>
    public void ExtendIfNeeded(Vector3 p)
    {
        p = Vector3.Clamp(p, MinMin, maxMax);
        if (!initialized)
        {
            min = p;
            max = p + Vector3.One;
            initialized = true;
            return;
        }

        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }

    /// <summary>The box from <see cref="Min"/> to <see cref="Max"/>.</summary>
    public readonly Bounds ToBounds() => new((min + max) * 0.5f, max - min);
}
