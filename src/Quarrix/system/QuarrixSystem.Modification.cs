using System.Collections;
using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

// The modification pipeline of a terrain: the chunk range a request reaches, the visit of those chunks
// (x outermost, then z, then y), and the apply that shows every visited chunk's new meshes together.
// A visit either runs to the end in one call or is spread across frames in slices of about 5 ms of chunk
// work, measured on the engine's clock.
public sealed partial class QuarrixSystem
{
    /// <summary>Chunk work per frame of a modification spread across frames.</summary>
    private const long SliceMilliseconds = 5;

    /// <summary>A last slice at least this long gives up the frame once more, so the apply starts a fresh frame.</summary>
    private const long ClosingSliceMilliseconds = 2;

    /// <summary>
    /// Voxel coordinates and reaches are held within this many voxels before they become integers: far beyond any
    /// terrain (4097 samples × a resolution multiplier), yet far from integer overflow.
    /// </summary>
    private const float FarVoxels = 1e8f;

    /// <summary>
    /// The chunk range that a brush of <paramref name="radius"/> at <paramref name="operationWorldPosition"/>
    /// can reach on this terrain, widened by <see cref="CutMargin"/> and stretched vertically to cover the
    /// terrain surface under the footprint, but never below the terrain's base or above its top by more than
    /// the brush's vertical reach. Empty when the request reaches nothing of this terrain, when the
    /// intensity is negative for an action other than <see cref="ActionType.Paint"/>, or when the request
    /// holds a non-finite number.
    /// </summary>
    public ModificationArea GetAreaToModify(ActionType action, float intensity, Vector3 operationWorldPosition, float radius)
    {
        if (action != ActionType.Paint && intensity < 0f)
        {
            Engine.Log.Warning("Opacity can only be negative when action type is 'Paint'");
            return ModificationArea.Empty;
        }

        if (!IsInitialized)
        {
            Engine.Log.Error("QuarrixSystem " + SceneObject.Name + " is not initialised; the modification is ignored.");
            return ModificationArea.Empty;
        }

        if (!float.IsFinite(operationWorldPosition.X) || !float.IsFinite(operationWorldPosition.Y)
            || !float.IsFinite(operationWorldPosition.Z) || !float.IsFinite(radius) || !float.IsFinite(intensity))
        {
            Engine.Log.Error("Modification ignored: position " + operationWorldPosition + ", radius " + radius
                + " or intensity " + intensity + " is not a finite number.");
            return ModificationArea.Empty;
        }

        Vector3 p = operationWorldPosition - Terrain.GetPosition();
        Vector3 hs = heightmapScale;
        Vector3 margin = CutMargin;
        int r = (int)Math.Clamp((MathF.Max(margin.X, margin.Z) + radius) / MathF.Min(hs.X, hs.Z), -FarVoxels, FarVoxels) + 1;
        int ry = (int)Math.Clamp(radius + margin.Y, -FarVoxels, FarVoxels) + 1;

        // The area reaches no lower than the terrain's base and no higher than its top, each widened by the
        // brush: beyond them it would only stack up empty chunks (a request at y = -1e7 would make millions).
        // The heights lie from 0 to the terrain's height range (voxel y is one world unit).
        int band = Math.Max(ry, 0);
        int floor = -band;
        int ceiling = (int)MathF.Min(Terrain.TerrainData.Size.Y, FarVoxels) + 1 + band;
        var center = new Vector3i(
            Math.Clamp(p.X / hs.X, -FarVoxels, FarVoxels),
            Math.Clamp(p.Y, floor - band, ceiling + band),
            Math.Clamp(p.Z / hs.Z, -FarVoxels, FarVoxels));
        Vector3i minVox = center - new Vector3i(r, ry, r);
        Vector3i maxVox = center + new Vector3i(r, ry, r);

        (float lowest, float highest) = GetMinMaxHeightWithin(minVox, maxVox);
        minVox.y = Math.Clamp(Math.Min(minVox.y, (int)lowest - 1), floor, ceiling);
        maxVox.y = Math.Clamp(Math.Max(maxVox.y, (int)highest + 1), floor, ceiling);

        int n = SizeOfMesh;
        Vector3i minChunk = ToChunkOfVoxel(minVox, n);
        Vector3i maxChunk = ToChunkOfVoxel(maxVox, n);
        if (maxChunk.x < 0 || maxChunk.z < 0 || minChunk.x > TerrainChunkWidth || minChunk.z > TerrainChunkHeight)
        {
            return ModificationArea.Empty;
        }

        return new ModificationArea
        {
            NeedsModification = true,
            Min = minChunk,
            Max = maxChunk,
            OperationTerrainPosition = p,
        };
    }

    /// <summary>
    /// Voxel → chunk for the area's corners: truncating division, then one lower for every negative voxel
    /// coordinate (−10 → −1, −32 → −2, −33 → −2 with 32 cells per chunk).
    /// </summary>
    private static Vector3i ToChunkOfVoxel(Vector3i voxel, int cellsPerChunk)
    {
        Vector3i chunk = voxel / cellsPerChunk;
        if (voxel.x < 0)
        {
            chunk.x--;
        }

        if (voxel.y < 0)
        {
            chunk.y--;
        }

        if (voxel.z < 0)
        {
            chunk.z--;
        }

        return chunk;
    }

    /// <summary>
    /// The lowest and highest terrain height over the voxel columns from <paramref name="minVox"/> to
    /// <paramref name="maxVox"/> (x and z inclusive; y is not used). Columns outside the terrain read the
    /// nearest edge column, so the range is walked only where it overlaps the terrain.
    /// </summary>
    public (float Lowest, float Highest) GetMinMaxHeightWithin(Vector3i minVox, Vector3i maxVox)
    {
        float lowest = float.MaxValue;
        float highest = -float.MaxValue;
        IHeightFeeder feeder = HeightFeeder;

        // The height source repeats its edge samples beyond the terrain, so clamping the walk to the terrain's
        // columns gives the same extremes without walking an arbitrarily large footprint.
        int lastVoxel = Math.Max(0, (Terrain.TerrainData.HeightmapResolution - 1) * ResolutionMult);
        int x0 = Math.Clamp(minVox.x, 0, lastVoxel);
        int x1 = Math.Clamp(maxVox.x, 0, lastVoxel);
        int z0 = Math.Clamp(minVox.z, 0, lastVoxel);
        int z1 = Math.Clamp(maxVox.z, 0, lastVoxel);
        if (minVox.x > maxVox.x || minVox.z > maxVox.z)
        {
            return (lowest, highest);
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                float h = feeder.GetHeight(x, z);
                lowest = MathF.Min(lowest, h);
                highest = MathF.Max(highest, h);
            }
        }

        return (lowest, highest);
    }

    /// <summary>
    /// Runs a whole modification at once and applies it: every reached chunk changes its voxels, builds its
    /// meshes and shows them before this returns.
    /// </summary>
    /// <returns>False when the request does not reach this terrain (or was refused).</returns>
    public bool Modify(
        BrushType brush, ActionType action, float intensity, Vector3 operationWorldPosition, float radius,
        float coneHeight, bool upsideDown, int textureIndex, bool cutDetails, bool isTargetIntensity)
    {
        ModificationArea area = GetAreaToModify(action, intensity, operationWorldPosition, radius);
        if (!area.NeedsModification)
        {
            return false;
        }

        IEnumerator visit = Modify(brush, action, intensity, operationWorldPosition, radius, coneHeight, upsideDown,
            textureIndex, cutDetails, isTargetIntensity, false, area);
        visit.MoveNext();
        ApplyModify();
        return true;
    }

    /// <summary>
    /// A routine that visits the chunks of <paramref name="area"/> (computed by <see cref="GetAreaToModify"/>)
    /// across frames, about 5 ms of chunk work per frame. It does not apply: the caller calls
    /// <see cref="ApplyModify"/> once the routine has ended. <paramref name="operationWorldPosition"/> is not
    /// used; the routine works with the area's terrain position.
    /// </summary>
    public IEnumerator ModifyAsync(
        BrushType brush, ActionType action, float intensity, Vector3 operationWorldPosition, float radius,
        float coneHeight, bool upsideDown, int textureIndex, bool cutDetails, bool isTargetIntensity,
        ModificationArea area) =>
        Modify(brush, action, intensity, operationWorldPosition, radius, coneHeight, upsideDown, textureIndex,
            cutDetails, isTargetIntensity, true, area);

    /// <summary>
    /// The visit of one modification: chunk positions of <paramref name="area"/> with x and z clamped to the
    /// terrain, x outermost, then z, then y, each visited once until the next <see cref="ApplyModify"/>
    /// (a missing chunk is created). With <paramref name="runAsync"/> the routine gives up the frame after the
    /// chunk whose work took the slice to 5 ms or more, and once more at the end when the last slice took 2 ms
    /// or more; without it, the first step does the whole visit.
    /// </summary>
    public IEnumerator Modify(
        BrushType brush, ActionType action, float intensity, Vector3 operationWorldPosition, float radius,
        float coneHeight, bool upsideDown, int textureIndex, bool cutDetails, bool isTargetIntensity, bool runAsync,
        ModificationArea area)
    {
        _ = operationWorldPosition;
        return new ModifyVisit(this).Reset(brush, action, intensity, radius, coneHeight, upsideDown, textureIndex,
            cutDetails, isTargetIntensity, runAsync, area);
    }

    /// <summary>
    /// Shows the meshes prepared by every chunk visited since the last apply, all together, and asks the cutter
    /// to write the surface holes at its next per-frame update.
    /// </summary>
    public void ApplyModify()
    {
        foreach (Chunk chunk in builtChunks.Values)
        {
            if (chunk.IsDestroyed)
            {
                // Removed while the modification was in progress: nothing left to show.
                continue;
            }

            chunk.ApplyModify();
            if (kernelActionNeedsApply)
            {
                chunk.PrepareKernelOperation();
            }

            if (chunk.voxelChunk != null)
            {
                NoteGridUse(chunk.voxelChunk);
            }
        }

        builtChunks.Clear();
        cutter?.Apply(true);
        EnforceVoxelGridBudget();
    }

    /// <summary>
    /// Hides (width and height scale 0) every tree of the terrain closer than <paramref name="radius"/> to the
    /// world position <paramref name="center"/>. The tree count stays the same.
    /// </summary>
    public void RemoveTreesInSphere(Vector3 center, float radius)
    {
        Terrain terrainComponent = Terrain;
        TerrainData data = terrainComponent.TerrainData;

        // Tree positions are terrain-local; the centre is a world position.
        Vector3 origin = terrainComponent.GetPosition();
        int count = data.TreeInstanceCount;
        for (int i = 0; i < count; i++)
        {
            TreeInstance tree = data.GetTreeInstance(i);
            Vector3 point = TerrainUtils.UVToWorldPosition(data, tree.Position) + origin;
            if (radius > Vector3.Distance(point, center))
            {
                tree.WidthScale = 0f;
                tree.HeightScale = 0f;
                data.SetTreeInstance(i, tree);
            }
        }
    }
}
