using System.Numerics;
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
    /// The visual meshes of several levels of detail (cells <paramref name="lods"/>[i] voxels wide), appended to
    /// <paramref name="meshes"/> in the order of <paramref name="lods"/>: each what <see cref="BuildVisualMesh"/>
    /// gives for its level, extracted together (up to <see cref="MarchingCubesLevelsJob.MaxLevels"/> levels per job).
    /// </summary>
    public void BuildVisualMeshes(ReadOnlySpan<int> lods, List<Mesh?> meshes) => BuildVisualMeshes(lods, meshes, -1, null);

    /// <summary>
    /// <see cref="BuildVisualMeshes(ReadOnlySpan{int}, List{Mesh})"/>, and, when <paramref name="collider"/> is given,
    /// the collision hierarchy of level <paramref name="colliderLevel"/>'s mesh prepared on it
    /// (<see cref="MeshCollider.Prepare"/>) while the workers assemble the meshes: handing that mesh to the collider
    /// afterwards takes it instead of building one.
    /// </summary>
    internal void BuildVisualMeshes(ReadOnlySpan<int> lods, List<Mesh?> meshes, int colliderLevel, MeshCollider? collider)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        for (int first = 0; first < lods.Length; first += MarchingCubesLevelsJob.MaxLevels)
        {
            int levels = Math.Min(MarchingCubesLevelsJob.MaxLevels, lods.Length - first);
            bool prepares = collider != null && colliderLevel >= first && colliderLevel < first + levels;
            BuildLevels(lods.Slice(first, levels), meshes, prepares ? colliderLevel - first : -1, prepares ? collider : null);
        }
    }

    /// <summary>
    /// Runs marching cubes over the chunk's current voxels and assembles the result into a new mesh owned by the
    /// caller; null when the chunk yields no surface or holds no voxels.
    /// </summary>
    /// <remarks>
    /// Main thread. The pooled output and counters are shared by the whole process, so the build holds
    /// <see cref="NativeCollectionsPool.BuildLock"/> until the mesh has its data. The extraction reads the grid and
    /// the alphamap window in place (nothing changes them while it runs) and the mesh comes from
    /// <see cref="Mesh.Rent"/>, so a build in steady play allocates nothing.
    /// </remarks>
    public Mesh? BuildMesh(int lod, float isovalue, bool alteredOnly, bool colliderMesh)
    {
        if (!CanBuild())
        {
            return null;
        }

        lock (NativeCollectionsPool.BuildLock)
        {
            NativeCollectionsPool pool = NativeCollectionsPool.Instance;
            var job = NewExtraction(pool, 0, lod, isovalue, alteredOnly, colliderMesh);
            int total = sizeVox * sizeVox * sizeVox;
            JobRunner.Run(ref job, total, MarchingCubesBatchSize);
            return Assemble(pool, 0, Math.Max(lod, 1), colliderMesh, in job);
        }
    }

    /// <summary>
    /// One job over the levels of <paramref name="lods"/> (at most three), then one mesh per level; with a
    /// <paramref name="collider"/>, level <paramref name="colliderLevel"/>'s collision hierarchy is built on the caller
    /// from the extraction's output while the workers assemble the meshes.
    /// </summary>
    private void BuildLevels(ReadOnlySpan<int> lods, List<Mesh?> meshes, int colliderLevel, MeshCollider? collider)
    {
        if (!CanBuild())
        {
            for (int i = 0; i < lods.Length; i++)
            {
                meshes.Add(null);
            }
            return;
        }

        lock (NativeCollectionsPool.BuildLock)
        {
            NativeCollectionsPool pool = NativeCollectionsPool.Instance;
            int total = sizeVox * sizeVox * sizeVox;
            var job = new MarchingCubesLevelsJob(lods.Length, total);
            for (int level = 0; level < lods.Length; level++)
            {
                job.Level(level) = NewExtraction(pool, level, lods[level], 0, true, false);
            }

            JobRunner.Run(ref job, job.Count, MarchingCubesBatchSize);

            // The levels' meshes are assembled by one job: each level's blocks are those of its own assembly.
            Span<Mesh?> built = [null, null, null];
            var assembly = new MeshAssemblyLevelsJob();
            var alongside = new AssemblyAlongside();
            TerrainData tData = SystemForMesh.Terrain.TerrainData;
            for (int level = 0; level < lods.Length; level++)
            {
                (MarchingCubesJob.Out o, int vertexCount, int triangleCount) = LevelOutput(pool, level, Math.Max(lods[level], 1));
                if (vertexCount < 3 || triangleCount < 1)
                {
                    continue;
                }

                Mesh mesh = Mesh.Rent();
                built[level] = mesh;
                if (PrepareAssembly(mesh, o, vertexCount, triangleCount, tData, in job.Level(level), out MeshAssemblyJob levelAssembly))
                {
                    assembly.Set(level, in levelAssembly);
                    alongside.Add(level, mesh, o, vertexCount, triangleCount);
                    if (level == colliderLevel && collider != null)
                    {
                        // The mesh gets exactly these positions and triangles from the assembly and the caller.
                        alongside.PrepareCollider(level, collider);
                    }
                }
            }

            JobRunner.Run(ref assembly, assembly.Count, 1, ref alongside);
            for (int level = 0; level < lods.Length; level++)
            {
                if (built[level] is Mesh mesh)
                {
                    FinishMesh(mesh);
                    if (level == colliderLevel)
                    {
                        collider?.SealPrepared(mesh);
                    }
                }
                meshes.Add(built[level]);
            }
        }
    }

    private bool CanBuild()
    {
        Voxel[]? grid = voxelArray;
        return grid is not null && sizeVox >= 3 && grid.Length >= sizeVox * sizeVox * sizeVox;
    }

    /// <summary>The extraction of one level into the pool's buffers and counters of level slot <paramref name="slot"/>.</summary>
    private MarchingCubesJob NewExtraction(NativeCollectionsPool pool, int slot, int lod, float isovalue, bool alteredOnly, bool colliderMesh)
    {
        float[] alphamapSource = alphamapArray ?? [];
        // A window whose recorded size does not match its texels is read as no window (zero weights).
        Vector3i window = alphamapArraySize;
        if (window.x < 0 || window.y < 0 || window.z < 0 || (long)window.x * window.y * window.z > alphamapSource.Length)
        {
            window = default;
        }

        TerrainData tData = SystemForMesh.Terrain.TerrainData;
        Vector3 terrainSize = tData.Size;
        var uvScale = new Vector2(1f / terrainSize.X, 1f / terrainSize.Z);
        Vector3 hs = SystemForMesh.HeightmapScale;
        var scale = new Vector3(hs.X, 1, hs.Z);
        return new MarchingCubesJob(
            pool.GetMCEdgeTable(), pool.GetMCTriTable(), pool.GetMCCorners(), pool.GetMCVertexCounter(slot),
            pool.GetMCTriangleCounter(slot), voxelArray!, alphamapSource, pool.GetMCOut(slot), scale, uvScale,
            worldPosition, Math.Max(lod, 1), alphamapArrayOrigin, new Vector2i(tData.AlphamapWidth, tData.AlphamapHeight),
            window, SystemForMesh.MaterialType)
        {
            SizeVox = sizeVox,
            SizeVox2 = sizeVox * sizeVox,
            Isovalue = isovalue,
            AlteredOnly = alteredOnly ? (byte)1 : (byte)0,
            FullOutput = colliderMesh ? (byte)0 : (byte)1,
            // The visual mesh's UVs and colours are computed by its assembly, straight into the mesh.
            DeferAttributes = colliderMesh ? (byte)0 : (byte)1,
        };
    }

    /// <summary>The mesh of the extraction just run into level slot <paramref name="slot"/>; warns when it overflowed.</summary>
    private Mesh? Assemble(NativeCollectionsPool pool, int slot, int lod, bool colliderMesh, in MarchingCubesJob extraction)
    {
        (MarchingCubesJob.Out o, int vertexCount, int triangleCount) = LevelOutput(pool, slot, lod);
        return colliderMesh ? ToMeshSimple(o, vertexCount, triangleCount) : ToMesh(o, vertexCount, triangleCount, in extraction);
    }

    /// <summary>The output and counts of the extraction just run into level slot <paramref name="slot"/>; warns when it overflowed.</summary>
    private (MarchingCubesJob.Out Output, int Vertices, int Triangles) LevelOutput(NativeCollectionsPool pool, int slot, int lod)
    {
        MarchingCubesJob.Out o = pool.GetMCOut(slot);
        AtomicCounter vertexCounter = pool.PeekMCVertexCounter(slot);
        AtomicCounter triangleCounter = pool.PeekMCTriangleCounter(slot);
        int vertexCount = vertexCounter.Value;
        int triangleCount = triangleCounter.Value;
        if (vertexCounter.Overflowed || triangleCounter.Overflowed)
        {
            Engine.Log.Warning(
                "Chunk " + chunkPosition + " needs more than " + MarchingCubesJob.Out.Capacity
                + " vertices or triangle indices at lod " + lod + "; its mesh holds only the cells that fit.");
        }

        return (o, vertexCount, triangleCount);
    }

    /// <summary>
    /// The full visual mesh of an extraction's output: positions, normals (the terrain's for vertices on
    /// unaltered or on-surface voxels), colours, UV sets and triangles, bounded by the whole chunk box; tangents
    /// for <see cref="TerrainMaterialType.CTS"/>. Null when there are fewer than 3 vertices or no triangle index.
    /// </summary>
    public Mesh? ToMesh(MarchingCubesJob.Out o, int vertexCount, int triangleCount)
    {
        MarchingCubesJob full = default;
        return ToMesh(o, vertexCount, triangleCount, in full);
    }

    /// <summary>
    /// <see cref="ToMesh(MarchingCubesJob.Out, int, int)"/> of the output of <paramref name="extraction"/>, which may
    /// have deferred the UVs and colours to the assembly (<see cref="MarchingCubesJob.DeferAttributes"/>): the same mesh
    /// as from its full output.
    /// </summary>
    internal Mesh? ToMesh(MarchingCubesJob.Out o, int vertexCount, int triangleCount, in MarchingCubesJob extraction)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (vertexCount < 3 || triangleCount < 1)
        {
            return null;
        }

        var mesh = Mesh.Rent();
        AddVertexData(mesh, o, vertexCount, triangleCount, SystemForMesh.Terrain.TerrainData, in extraction);
        FinishMesh(mesh);
        return mesh;
    }

    /// <summary>What a visual mesh gets once its vertex data is in: the whole chunk box as bounds, and tangents for <see cref="TerrainMaterialType.CTS"/>.</summary>
    private void FinishMesh(Mesh mesh)
    {
        mesh.Bounds = SystemForMesh.GetChunkBounds();
        if (SystemForMesh.MaterialType == TerrainMaterialType.CTS)
        {
            mesh.RecalculateTangents();
        }
    }

    /// <summary>Positions, normals and triangles only, bounded by its vertices; null when there are fewer than 3 of either.</summary>
    public static Mesh? ToMeshSimple(MarchingCubesJob.Out o, int vertexCount, int triangleCount)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (vertexCount < 3 || triangleCount < 3)
        {
            return null;
        }

        var mesh = Mesh.Rent();
        mesh.SetVertices(o.outVertices.AsSpan(0, vertexCount));
        mesh.SetNormals(o.outNormals.AsSpan(0, vertexCount));
        mesh.SetTriangles(o.outTriangles.AsSpan(0, triangleCount), calculateBounds: false);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> with the first vertices and triangle indices of <paramref name="o"/>, straight
    /// from the output into the mesh's storage: every attribute is copied once, in blocks spread over the workers
    /// (<see cref="MeshAssemblyJob"/>), and the normals of vertices on the terrain's own surface are taken from the
    /// terrain on the way.
    /// </summary>
    public void AddVertexData(Mesh mesh, MarchingCubesJob.Out o, int vertexCount, int triangleCount, TerrainData tData)
    {
        MarchingCubesJob full = default;
        AddVertexData(mesh, o, vertexCount, triangleCount, tData, in full);
    }

    /// <summary>
    /// <see cref="AddVertexData(Mesh, MarchingCubesJob.Out, int, int, TerrainData)"/> of the output of
    /// <paramref name="extraction"/>; when it deferred the UVs and colours, the assembly computes them into the mesh.
    /// </summary>
    internal void AddVertexData(Mesh mesh, MarchingCubesJob.Out o, int vertexCount, int triangleCount, TerrainData tData,
        in MarchingCubesJob extraction)
    {
        if (PrepareAssembly(mesh, o, vertexCount, triangleCount, tData, in extraction, out MeshAssemblyJob job))
        {
            var alongside = new AssemblyAlongside();
            alongside.Add(0, mesh, o, vertexCount, triangleCount);
            JobRunner.Run(ref job, job.Count, 1, ref alongside);
        }
    }

    /// <summary>
    /// Sizes <paramref name="mesh"/> for the output and gives the assembly that fills its vertex data (the caller
    /// sets the triangles meanwhile, see <see cref="AssemblyAlongside"/>); false when the mesh refused the vertex
    /// count (nothing to run).
    /// </summary>
    private bool PrepareAssembly(Mesh mesh, MarchingCubesJob.Out o, int vertexCount, int triangleCount, TerrainData tData,
        in MarchingCubesJob extraction, out MeshAssemblyJob job)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(tData);
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(vertexCount, MarchingCubesJob.Out.Capacity);
        ArgumentOutOfRangeException.ThrowIfNegative(triangleCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(triangleCount, MarchingCubesJob.Out.Capacity);

        bool split = SystemForMesh.MaterialType == TerrainMaterialType.HDRP;
        job = new MeshAssemblyJob
        {
            Source = o,
            Terrain = tData,
            VertexCount = vertexCount,
            Split = split,
            Deferred = extraction.FullOutput == 1 && extraction.DeferAttributes == 1,
            Extraction = extraction,
            Positions = mesh.WriteVertices(vertexCount),
        };
        if (job.Positions.Length != vertexCount)
        {
            return false;
        }

        job.Normals = mesh.WriteNormals(vertexCount);
        job.Colors = mesh.WriteColors(vertexCount);
        job.Uv0 = mesh.WriteUVs2(0, vertexCount);
        if (split)
        {
            job.Uv2Xy = mesh.WriteUVs2(2, vertexCount);
            job.Uv3Zw = mesh.WriteUVs2(3, vertexCount);
        }
        else
        {
            job.Uv1 = mesh.WriteUVs4(1, vertexCount);
            job.Uv2 = mesh.WriteUVs4(2, vertexCount);
            job.Uv3 = mesh.WriteUVs4(3, vertexCount);
        }

        return true;
    }

    /// <summary>
    /// What the caller does while the workers assemble up to three levels' meshes (see
    /// <see cref="JobRunner.Run{T, TAlongside}"/>): each mesh's triangle list, and the hierarchy of the collider that
    /// takes one level's mesh, built from that level's extraction output. The assembly writes none of these.
    /// </summary>
    private struct AssemblyAlongside : IJob
    {
        private Level level0;
        private Level level1;
        private Level level2;
        private MeshCollider? collider;
        private int colliderLevel;

        /// <summary>Level slot <paramref name="slot"/>'s mesh gets the first <paramref name="triangleCount"/> indices of <paramref name="output"/>.</summary>
        public void Add(int slot, Mesh mesh, MarchingCubesJob.Out output, int vertexCount, int triangleCount)
        {
            var level = new Level(mesh, output, vertexCount, triangleCount);
            switch (slot)
            {
                case 0: level0 = level; break;
                case 1: level1 = level; break;
                case 2: level2 = level; break;
                default: throw new ArgumentOutOfRangeException(nameof(slot), slot, "An assembly holds levels 0 to 2.");
            }
        }

        /// <summary>The collider that takes level slot <paramref name="slot"/>'s mesh gets its hierarchy prepared.</summary>
        public void PrepareCollider(int slot, MeshCollider target)
        {
            collider = target;
            colliderLevel = slot;
        }

        public readonly void Execute()
        {
            level0.SetTriangles();
            level1.SetTriangles();
            level2.SetTriangles();
            Level prepared = colliderLevel switch { 0 => level0, 1 => level1, 2 => level2, _ => default };
            if (collider != null && prepared.Mesh != null)
            {
                collider.Prepare(prepared.Mesh, prepared.Output!.outVertices.AsSpan(0, prepared.VertexCount),
                    prepared.Output.outTriangles.AsSpan(0, prepared.TriangleCount));
            }
        }

        private readonly record struct Level(Mesh? Mesh, MarchingCubesJob.Out? Output, int VertexCount, int TriangleCount)
        {
            public void SetTriangles() => Mesh?.SetTriangles(Output!.outTriangles.AsSpan(0, TriangleCount), calculateBounds: false);
        }
    }
}
