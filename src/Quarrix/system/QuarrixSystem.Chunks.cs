using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

public sealed partial class QuarrixSystem
{
    /// <summary>Returns the chunk at <paramref name="position"/>, creating it when missing.</summary>
    /// <returns>True when the chunk already existed, false when it was created now.</returns>
    public bool GetOrCreateChunk(Vector3i position, out Chunk chunk)
    {
        Dictionary<Vector3i, Chunk> map = chunks ?? throw new InvalidOperationException(
            "QuarrixSystem has no chunk map yet: call Init first.");
        if (map.TryGetValue(position, out Chunk? existing))
        {
            chunk = existing;
            return true;
        }

        QuarrixMaster settings = Master;
        chunk = Chunk.CreateChunk(position, this, Terrain, Materials, settings.Layer, Tag);
        map.Add(position, chunk);
        ExpandBounds(chunk.worldPosition, chunk.worldPosition + GetChunkBounds().Size);
        return false;
    }

    /// <summary>Plain lookup in the chunk map; creates nothing.</summary>
    public bool GetChunk(Vector3i position, out Chunk chunk)
    {
        if (chunks != null && chunks.TryGetValue(position, out Chunk? found))
        {
            chunk = found;
            return true;
        }

        chunk = null!;
        return false;
    }

    /// <summary>Creates a missing neighbour chunk that only needs a collider (strictly inside the terrain's chunk range).</summary>
    public void EnsureChunkExists(Vector3i chunkPosition)
    {
        if (chunkPosition.x >= 0 && chunkPosition.z >= 0 && chunkPosition.x < TerrainChunkWidth
            && chunkPosition.z < TerrainChunkHeight && !GetOrCreateChunk(chunkPosition, out Chunk chunk))
        {
            chunk.CreateWithoutOperation();
        }
    }

    /// <summary>True when the chunk's x and z lie in this terrain's chunk range (y is not bounded).</summary>
    public bool IsChunkBelongingToMe(Vector3i chunkPosition) =>
        chunkPosition.x >= 0 && chunkPosition.x <= TerrainChunkWidth
        && chunkPosition.z >= 0 && chunkPosition.z <= TerrainChunkHeight;

    /// <summary>The system of the terrain that holds <paramref name="chunkPosition"/>: this one inside the terrain, a connected neighbour's outside, or nothing.</summary>
    public QuarrixSystem? GetNeighborAt(Vector3i chunkPosition)
    {
        int w = TerrainChunkWidth;
        int h = TerrainChunkHeight;
        int x = chunkPosition.x;
        int z = chunkPosition.z;
        Terrain t = Terrain;

        Terrain? neighbour;
        if (x < 0)
        {
            if (z < 0)
            {
                neighbour = Diagonal(t.LeftNeighbor, t.BottomNeighbor, static n => n.BottomNeighbor, static n => n.LeftNeighbor);
            }
            else if (z <= h)
            {
                neighbour = t.LeftNeighbor;
            }
            else
            {
                neighbour = Diagonal(t.LeftNeighbor, t.TopNeighbor, static n => n.TopNeighbor, static n => n.LeftNeighbor);
            }
        }
        else if (x > w)
        {
            if (z < 0)
            {
                neighbour = Diagonal(t.RightNeighbor, t.BottomNeighbor, static n => n.BottomNeighbor, static n => n.RightNeighbor);
            }
            else if (z <= h)
            {
                neighbour = t.RightNeighbor;
            }
            else
            {
                neighbour = Diagonal(t.RightNeighbor, t.TopNeighbor, static n => n.TopNeighbor, static n => n.RightNeighbor);
            }
        }
        else if (z < 0)
        {
            neighbour = t.BottomNeighbor;
        }
        else if (z > h)
        {
            neighbour = t.TopNeighbor;
        }
        else
        {
            return this;
        }

        return GetQuarrixSystemOf(neighbour);
    }

    private static Terrain? Diagonal(
        Terrain? sideX, Terrain? sideZ, Func<Terrain, Terrain?> fromSideX, Func<Terrain, Terrain?> fromSideZ)
    {
        if (sideX != null)
        {
            return fromSideX(sideX);
        }

        return sideZ != null ? fromSideZ(sideZ) : null;
    }

    /// <summary>The first <see cref="QuarrixSystem"/> on the terrain's object or its descendants, or nothing.</summary>
    public static QuarrixSystem? GetQuarrixSystemOf(Terrain? terrain) =>
        terrain == null ? null : terrain.SceneObject.GetComponentInChildren<QuarrixSystem>(true);

    /// <summary>The chunk that holds a world position (both truncations go toward zero).</summary>
    public Vector3i ToChunkPosition(Vector3 worldPosition)
    {
        Vector3 p = worldPosition - Terrain.GetPosition();
        var voxel = new Vector3i(p.X / heightmapScale.X, p.Y, p.Z / heightmapScale.Z);
        return voxel / SizeOfMesh;
    }

    /// <summary>The world position of a chunk's origin.</summary>
    public Vector3 ToWorldPosition(Vector3i chunkPosition)
    {
        Vector3i v = chunkPosition * SizeOfMesh;
        return new Vector3(v.x * heightmapScale.X, v.y, v.z * heightmapScale.Z) + Terrain.GetPosition();
    }

    /// <summary>Recomputes <see cref="Bounds"/> as the union of all chunk boxes; keeps it when there is no chunk.</summary>
    public void ComputeBounds()
    {
        if (chunks == null)
        {
            return;
        }

        Vector3 size = GetChunkBounds().Size;
        bool first = true;
        foreach (Chunk chunk in chunks.Values)
        {
            Vector3 min = chunk.worldPosition;
            Vector3 max = min + size;
            if (first)
            {
                bounds = new Bounds((min + max) * 0.5f, max - min);
                first = false;
            }
            else
            {
                ExpandBounds(min, max);
            }
        }
    }

    /// <summary>Grows <see cref="Bounds"/> to include the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void ExpandBounds(Vector3 min, Vector3 max)
    {
        Vector3 lo = Vector3.Min(min, bounds.Min);
        Vector3 hi = Vector3.Max(max, bounds.Max);
        bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>Lists a voxel grid for the next persist, unless persistence is disabled.</summary>
    /// <remarks>Marks the grid as changed since its file, so the voxel grid budget keeps it in memory until written.</remarks>
    public void EnsureChunkWillBePersisted(VoxelChunk voxelChunk)
    {
        ArgumentNullException.ThrowIfNull(voxelChunk);
        voxelChunk.MarkGridChanged();
        if (!disablePersistence)
        {
            chunksToPersist?.Add(voxelChunk);
        }
    }

    /// <summary>True for a chunk that shows nothing, holds no altered voxel and is needed by no neighbour.</summary>
    public bool IsUseless(Vector3i chunkPosition)
    {
        if (chunks == null || !chunks.TryGetValue(chunkPosition, out Chunk? chunk) || chunk.hasVisualMesh)
        {
            return false;
        }

        foreach (Vector3i d in Vector3i.allDirections)
        {
            if (chunks.TryGetValue(chunkPosition + d, out Chunk? neighbour) && neighbour.NeedsNeighbour(-d))
            {
                return false;
            }
        }

        VoxelChunk? grid = chunk.voxelChunk;
        if (grid != null && grid.IsGridDropped)
        {
            // A dropped grid came from its file, which may hold edits: never judged useless unread.
            return false;
        }

        return grid == null || !grid.HasAlteredVoxels();
    }

    /// <summary>Removes every useless chunk, then recomputes <see cref="Bounds"/>.</summary>
    public void RemoveUselessChunks()
    {
        if (chunks == null)
        {
            return;
        }

        var useless = new List<Chunk>();
        foreach (KeyValuePair<Vector3i, Chunk> entry in chunks)
        {
            if (IsUseless(entry.Key))
            {
                useless.Add(entry.Value);
            }
        }

        foreach (Chunk chunk in useless)
        {
            RemoveChunk(chunk);
        }

        ComputeBounds();
    }

    /// <summary>
    /// Removes the chunk from the map, deletes its runtime files (not a voxel file its grid could not load) and destroys
    /// its object tree at the end of the frame.
    /// </summary>
    public void RemoveChunk(Chunk chunk)
    {
        Vector3i position = chunk.chunkPosition;
        chunks?.Remove(position);

        string voxelFile = GetPathVoxelFile(position, true);
        if (chunk.voxelChunk != null && chunk.voxelChunk.CouldNotTakeIn(voxelFile))
        {
            // The grid never held that file's voxels: deleting it would lose them.
            Engine.Log.Warning("Chunk " + position + " is removed; its voxel file " + voxelFile
                + ", which could not be loaded, and its metadata file are kept.");
            SceneObject.Destroy(chunk.SceneObject);
            return;
        }

        if (File.Exists(voxelFile))
        {
            File.Delete(voxelFile);
        }

        string metadataFile = GetPathVoxelMetadataFile(position, true);
        if (File.Exists(metadataFile))
        {
            File.Delete(metadataFile);
        }

        SceneObject.Destroy(chunk.SceneObject);
    }
}
