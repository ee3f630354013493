using System.Runtime.CompilerServices;

namespace Quarrix;

/// <summary>
/// The two steps every edit job runs on each voxel after its action: settling the alteration code against
/// the terrain surface, and marking the mesh cells around a near-surface edited voxel for the surface cutter.
/// </summary>
internal static class EditedVoxelRules
{
    /// <summary>
    /// Re-derives near/far and below/above for an altered voxel (code 1 and 0 stay as they are) and returns the
    /// final code. <paramref name="terrainValue"/> is the value the terrain alone would give the voxel. The near
    /// band is one unit over the vertical component of the terrain normal, plus half a unit, so steep slopes
    /// widen it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Settle(ref Voxel voxel, float terrainValue, float verticalNormal)
    {
        uint code = voxel.Alteration;
        if (code < Voxel.OnSurface)
        {
            return code;
        }

        if (code >= Voxel.FarBelowSurface)
        {
            // A NaN normal gives the widest band rather than a NaN comparison.
            float normal = verticalNormal > 0.001f ? verticalNormal : 0.001f;
            if (MathF.Abs(terrainValue) <= 1f / normal + 0.5f)
            {
                code = Voxel.NearAboveSurface;
            }
        }

        if (terrainValue < voxel.Value)
        {
            // More open than the terrain: dug.
            if (code == Voxel.NearAboveSurface)
            {
                code = Voxel.NearBelowSurface;
            }
            else if (code == Voxel.FarAboveSurface)
            {
                code = Voxel.FarBelowSurface;
            }
        }
        else if (code == Voxel.NearBelowSurface)
        {
            code = Voxel.NearAboveSurface;
        }
        else if (code == Voxel.FarBelowSurface)
        {
            code = Voxel.FarAboveSurface;
        }

        voxel.Alteration = code;
        return code;
    }

    /// <summary>
    /// For a near-surface code (2 or 3), atomically increments the counters of the cells (x + j, z + i) with
    /// −cutSize.x ≤ j &lt; cutSize.x and −cutSize.y ≤ i &lt; cutSize.y that lie inside the chunk's
    /// <paramref name="sizeOfMesh"/>² cells; counter of cell (cx, cz) at cx + cz · sizeOfMesh.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MarkHoles(int[] holes, uint code, int x, int z, Vector2i cutSize, int sizeOfMesh)
    {
        if (code != Voxel.NearBelowSurface && code != Voxel.NearAboveSurface)
        {
            return;
        }

        for (int i = -cutSize.y; i < cutSize.y; i++)
        {
            int cz = z + i;
            if ((uint)cz >= (uint)sizeOfMesh)
            {
                continue;
            }

            for (int j = -cutSize.x; j < cutSize.x; j++)
            {
                int cx = x + j;
                if ((uint)cx < (uint)sizeOfMesh)
                {
                    Interlocked.Increment(ref holes[cx + cz * sizeOfMesh]);
                }
            }
        }
    }
}
