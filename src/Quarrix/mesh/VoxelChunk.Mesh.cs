using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Prospector.Platform;

namespace Quarrix;

public sealed partial class VoxelChunk
{
    /// <summary>Batch size of the extraction on the job runner.</summary>
    public const int MarchingCubesBatchSize = 4;

    private QuarrixSystem SystemForMesh => quarrix ?? throw new InvalidOperationException(
        "VoxelChunk has no QuarrixSystem: set quarrix when creating it.");

    /// <summary>The visual mesh of one level of detail (cells <paramref name="lod"/> voxels wide), or null when the chunk shows no surface.</summary>
    public Mesh? BuildVisualMesh(int lod) => BuildMesh(lod, 0, true, false);

    /// <summary>
    /// Runs marching cubes over the chunk's current voxels and assembles the result into a new mesh owned by the
    /// caller; null when the chunk yields no surface or holds no voxels.
    /// </summary>
    /// <remarks>
    /// Main thread. The pooled output, staging arrays and lists are shared by the whole process, so the build
    /// holds <see cref="NativeCollectionsPool.BuildLock"/> until the mesh has its data. Per build only the two
    /// input copies are rented and the mesh comes from <see cref="Mesh.Rent"/>, so a build in steady play allocates nothing.
    /// </remarks>
    public Mesh? BuildMesh(int lod, float isovalue, bool alteredOnly, bool colliderMesh)
    {
        Voxel[]? grid = voxelArray;
        int total = sizeVox * sizeVox * sizeVox;
        if (grid is null || sizeVox < 3 || grid.Length < total)
        {
            return null;
        }
        lod = Math.Max(lod, 1);

        lock (NativeCollectionsPool.BuildLock)
        {
            NativeCollectionsPool pool = NativeCollectionsPool.Instance;
            int[] edgeTable = pool.GetMCEdgeTable();
            int[] triTable = pool.GetMCTriTable();
            Vector3[] corners = pool.GetMCCorners();

            float[] alphamapSource = alphamapArray ?? [];
            // A window whose recorded size does not match its texels is read as no window (zero weights).
            Vector3i window = alphamapArraySize;
            if (window.x < 0 || window.y < 0 || window.z < 0 || (long)window.x * window.y * window.z > alphamapSource.Length)
            {
                window = default;
            }
            Voxel[] voxelCopy = ArrayPool<Voxel>.Shared.Rent(total);
            float[] alphamapCopy = ArrayPool<float>.Shared.Rent(alphamapSource.Length);
            int vertexCount;
            int triangleCount;
            MarchingCubesJob.Out o;
            try
            {
                grid.AsSpan(0, total).CopyTo(voxelCopy);
                alphamapSource.AsSpan().CopyTo(alphamapCopy);
                o = pool.GetMCOut();

                AtomicCounter vertexCounter = pool.GetMCVertexCounter();
                AtomicCounter triangleCounter = pool.GetMCTriangleCounter();

                TerrainData tData = SystemForMesh.Terrain.TerrainData;
                Vector3 terrainSize = tData.Size;
                var uvScale = new Vector2(1f / terrainSize.X, 1f / terrainSize.Z);
                Vector3 hs = SystemForMesh.HeightmapScale;
                var scale = new Vector3(hs.X, 1, hs.Z);

                var job = new MarchingCubesJob(
                    edgeTable, triTable, corners, vertexCounter, triangleCounter, voxelCopy, alphamapCopy, o,
                    scale, uvScale, worldPosition, lod, alphamapArrayOrigin,
                    new Vector2i(tData.AlphamapWidth, tData.AlphamapHeight), window, SystemForMesh.MaterialType)
                {
                    SizeVox = sizeVox,
                    SizeVox2 = sizeVox * sizeVox,
                    Isovalue = isovalue,
                    AlteredOnly = alteredOnly ? (byte)1 : (byte)0,
                    FullOutput = colliderMesh ? (byte)0 : (byte)1,
                };
                JobRunner.Run(ref job, total, MarchingCubesBatchSize);

                vertexCount = vertexCounter.Value;
                triangleCount = triangleCounter.Value;
                if (vertexCounter.Overflowed || triangleCounter.Overflowed)
                {
                    Engine.Log.Warning(
                        "Chunk " + chunkPosition + " needs more than " + MarchingCubesJob.Out.Capacity
                        + " vertices or triangle indices at lod " + lod + "; its mesh holds only the cells that fit.");
                }
            }
            finally
            {
                ArrayPool<Voxel>.Shared.Return(voxelCopy);
                ArrayPool<float>.Shared.Return(alphamapCopy);
            }

            return colliderMesh ? ToMeshSimple(o, vertexCount, triangleCount) : ToMesh(o, vertexCount, triangleCount);
        }
    }

    /// <summary>
    /// The full visual mesh of an extraction's output: positions, normals (the terrain's for vertices on
    /// unaltered or on-surface voxels), colours, UV sets and triangles, bounded by the whole chunk box; tangents
    /// for <see cref="TerrainMaterialType.CTS"/>. Null when there are fewer than 3 vertices or no triangle index.
    /// </summary>
    public Mesh? ToMesh(MarchingCubesJob.Out o, int vertexCount, int triangleCount)
    {
        if (vertexCount < 3 || triangleCount < 1)
        {
            return null;
        }
        lock (NativeCollectionsPool.BuildLock)
        {
            var mesh = Mesh.Rent();
            AddVertexData(mesh, o, vertexCount, triangleCount, SystemForMesh.Terrain.TerrainData);
            mesh.Bounds = SystemForMesh.GetChunkBounds();
            if (SystemForMesh.MaterialType == TerrainMaterialType.CTS)
            {
                mesh.RecalculateTangents();
            }
            return mesh;
        }
    }

    /// <summary>Positions, normals and triangles only, bounded by its vertices; null when there are fewer than 3 of either.</summary>
    public static Mesh? ToMeshSimple(MarchingCubesJob.Out o, int vertexCount, int triangleCount)
    {
        if (vertexCount < 3 || triangleCount < 3)
        {
            return null;
        }
        lock (NativeCollectionsPool.BuildLock)
        {
            var mesh = Mesh.Rent();
            o.outVertices.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.VertexArray);
            o.outTriangles.AsSpan(0, triangleCount).CopyTo(DirectMeshAccess.TriangleArray);
            o.outNormals.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.NormalArray);
            DirectMeshAccess.DirectSet(mesh, vertexCount, triangleCount);
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    /// <summary>Fills <paramref name="mesh"/> with the first vertices and triangle indices of <paramref name="o"/>.</summary>
    public void AddVertexData(Mesh mesh, MarchingCubesJob.Out o, int vertexCount, int triangleCount, TerrainData tData)
    {
        lock (NativeCollectionsPool.BuildLock)
        {
            o.outVertices.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.VertexArray);
            o.outTriangles.AsSpan(0, triangleCount).CopyTo(DirectMeshAccess.TriangleArray);
            o.outNormals.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.NormalArray);
            o.outColors.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.ColorArray);
            o.outUV1s.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.Uv0Array);
            o.outInfos.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.InfoArray);

            uint[] infos = DirectMeshAccess.InfoArray;
            Vector2[] uvs = DirectMeshAccess.Uv0Array;
            Vector3[] normals = DirectMeshAccess.NormalArray;
            for (int i = 0; i < vertexCount; i++)
            {
                if (infos[i] <= Voxel.OnSurface)
                {
                    normals[i] = tData.GetInterpolatedNormal(uvs[i].X, uvs[i].Y);
                }
            }

            DirectMeshAccess.DirectSetTotal(mesh, vertexCount, triangleCount);

            if (SystemForMesh.MaterialType == TerrainMaterialType.HDRP)
            {
                ListPool.ToVector2Lists(o.outUV2s, vertexCount, out List<Vector2> xy, out List<Vector2> zw);
                mesh.SetUVs(2, CollectionsMarshal.AsSpan(xy));
                mesh.SetUVs(3, CollectionsMarshal.AsSpan(zw));
            }
            else
            {
                // The mesh copies a span itself, so the four-component sets go straight from the output prefix
                // instead of through ListPool's list first: same content, one copy less per set.
                mesh.SetUVs(1, o.outUV2s.AsSpan(0, vertexCount));
                mesh.SetUVs(2, o.outUV3s.AsSpan(0, vertexCount));
                mesh.SetUVs(3, o.outUV4s.AsSpan(0, vertexCount));
            }
        }
    }
}
