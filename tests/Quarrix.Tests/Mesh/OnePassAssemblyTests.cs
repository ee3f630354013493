using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>
/// A chunk's mesh is assembled straight from the extraction's output; it must hold exactly the bytes that the
/// assembly through the staging arrays gave for the same output, for every material layout and both variants.
/// </summary>
public class OnePassAssemblyTests
{
    public static TheoryData<TerrainMaterialType, string, int> Cases()
    {
        var data = new TheoryData<TerrainMaterialType, string, int>();
        foreach (TerrainMaterialType type in Enum.GetValues<TerrainMaterialType>())
        {
            data.Add(type, "terrain and dug", 1);
        }

        data.Add(TerrainMaterialType.Standard, "wavy", 1);
        data.Add(TerrainMaterialType.Standard, "wavy", 2);
        data.Add(TerrainMaterialType.HDRP, "sphere", 4);
        data.Add(TerrainMaterialType.Standard, "blends", 1);
        data.Add(TerrainMaterialType.HDRP, "blends", 2);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_mesh_holds_the_bytes_of_the_staged_assembly(TerrainMaterialType type, string fixtureName, int lod)
    {
        var fixture = new ChunkFixture(type);
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(1, 0, 0), Voxels(fixtureName));
        using EngineScope scope = fixture.Engine.Enter();
        lock (NativeCollectionsPool.BuildLock)
        {
            Prospector.Platform.Mesh? built = chunk.BuildVisualMesh(lod);
            (MarchingCubesJob.Out o, int vertices, int triangles) = LastOutput();
            Assert.True(vertices > 30, "the fixture should cut cells");
            CompleteDeferredOutput(fixture, chunk, o, vertices, lod);
            StagedMeshReference.AssertSame(StagedMeshReference.Full(fixture.System, o, vertices, triangles), built);

            Prospector.Platform.Mesh? collider = chunk.BuildMesh(lod, 0, true, true);
            (o, vertices, triangles) = LastOutput();
            StagedMeshReference.AssertSame(StagedMeshReference.Simple(o, vertices, triangles), collider);
        }
    }

    [Fact]
    public void The_terrain_normals_of_a_hilly_terrain_are_those_of_the_staged_assembly()
    {
        const int lod = 1;
        // On a flat terrain every terrain normal is the same; here each column has its own, so a normal taken for the
        // wrong terrain UV shows.
        var fixture = new ChunkFixture(TerrainMaterialType.Standard);
        var heights = new float[65, 65];
        for (int z = 0; z < 65; z++)
        {
            for (int x = 0; x < 65; x++)
            {
                heights[z, x] = 0.1f + 0.03f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.45f);
            }
        }
        fixture.TerrainData.SetHeights(0, 0, heights);
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(1, 0, 0), Voxels("terrain and dug"));
        using EngineScope scope = fixture.Engine.Enter();
        lock (NativeCollectionsPool.BuildLock)
        {
            Prospector.Platform.Mesh? built = chunk.BuildVisualMesh(lod);
            (MarchingCubesJob.Out o, int vertices, int triangles) = LastOutput();
            CompleteDeferredOutput(fixture, chunk, o, vertices, lod);
            Prospector.Platform.Mesh? expected = StagedMeshReference.Full(fixture.System, o, vertices, triangles);
            Assert.True(expected!.Normals.ToArray().Distinct().Count() > 20, "the fixture should have many terrain normals");
            StagedMeshReference.AssertSame(expected, built);
        }
    }

    [Fact]
    public void A_mesh_rented_again_holds_only_the_new_output()
    {
        // A recycled mesh keeps its storage; what it held before must not show through in any attribute.
        var fixture = new ChunkFixture(TerrainMaterialType.HDRP);
        using EngineScope scope = fixture.Engine.Enter();
        Prospector.Platform.Mesh big = fixture.CreateChunk(new Vector3i(0, 0, 0), ChunkFixture.Wavy).BuildVisualMesh(1)!;
        Prospector.Platform.Mesh.DestroyImmediate(big);
        fixture.Engine.Step(1f / 60f);

        VoxelChunk small = fixture.CreateChunk(new Vector3i(1, 0, 0), ChunkFixture.DugSphere(4));
        lock (NativeCollectionsPool.BuildLock)
        {
            Prospector.Platform.Mesh? built = small.BuildVisualMesh(1);
            Assert.Same(big, built);
            (MarchingCubesJob.Out o, int vertices, int triangles) = LastOutput();
            CompleteDeferredOutput(fixture, small, o, vertices, 1);
            StagedMeshReference.AssertSame(StagedMeshReference.Full(fixture.System, o, vertices, triangles), built);
        }
    }

    internal static Func<int, int, int, Voxel> Voxels(string name) => name switch
    {
        "wavy" => ChunkFixture.Wavy,
        "sphere" => ChunkFixture.DugSphere(6),
        // Dug everywhere, the blend changing from voxel to voxel in runs (and on the terrain's own voxels here and
        // there): neighbouring vertices share a blend, or differ in one of its fields.
        "blends" => (x, y, z) => new Voxel(y - 10.25f - 2f * MathF.Sin(0.4f * x) * MathF.Cos(0.3f * z))
        {
            Alteration = (x + z) % 11 == 0 ? Voxel.OnSurface : Voxel.NearBelowSurface,
            FirstTextureIndex = (uint)(z / 5 % 4),
            SecondTextureIndex = (uint)((x / 7 + 1) % 6),
            TextureLerp = (uint)(y / 3 * 7 % 64),
        },
        // Ground at 10.25 on the terrain's own voxels for x < 16, a dug slope beyond: both kinds of normal.
        _ => (x, y, z) => x < 16
            ? new Voxel(y - 10.25f) { Alteration = (uint)(x % 2) }
            : new Voxel(y - 10.25f + 0.5f * (x - 16)) { Alteration = Voxel.NearBelowSurface, FirstTextureIndex = 2 },
    };

    /// <summary>
    /// The visual build leaves the UVs and colours to its assembly; this writes into the pool's output what a full
    /// extraction writes for each vertex (from its position and governing voxel), with the chunk's attribute inputs
    /// stated here, so the staged reference is assembled from the full output.
    /// </summary>
    private static void CompleteDeferredOutput(ChunkFixture fixture, VoxelChunk chunk, MarchingCubesJob.Out o, int vertices, int lod)
    {
        TerrainData data = fixture.TerrainData;
        var full = new MarchingCubesJob(
            MarchingCubesTables.ConstEdgeTable.ToArray(), MarchingCubesTables.ConstTriTable.ToArray(),
            MarchingCubesTables.ConstCorners.ToArray(), new AtomicCounter(1, 3), new AtomicCounter(3, 3), chunk.voxelArray!,
            chunk.alphamapArray, o, new Vector3(2, 1, 2), new Vector2(1f / data.Size.X, 1f / data.Size.Z), chunk.worldPosition, lod,
            chunk.alphamapArrayOrigin, new Vector2i(data.AlphamapWidth, data.AlphamapHeight), chunk.alphamapArraySize,
            fixture.System.MaterialType);
        for (int i = 0; i < vertices; i++)
        {
            full.ComputeUVsAndColor(i, o.outVertices[i], o.outVoxels[i]);
        }
    }

    private static (MarchingCubesJob.Out, int, int) LastOutput()
    {
        NativeCollectionsPool pool = NativeCollectionsPool.Instance;
        return (pool.GetMCOut(0), pool.PeekMCVertexCounter(0).Value, pool.PeekMCTriangleCounter(0).Value);
    }
}
