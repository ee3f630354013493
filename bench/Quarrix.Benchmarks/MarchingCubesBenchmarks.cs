using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Prospector.Platform;
using Prospector.TestSupport;
using Quarrix;

namespace Quarrix.Benchmarks;

/// <summary>
/// A chunk's visual mesh build (extraction on the job runner plus assembly into the mesh) at the three levels of
/// detail, beside a plain copy of the chunk's voxel bytes in the same run. "Sphere": a radius-6 sphere dug at the
/// chunk's centre, only the voxels around it altered. "Wavy": the worst case, every voxel altered and a wavy
/// surface through the whole chunk. <see cref="PlainReference"/> is a plain single-thread marching cubes from the
/// same tables with the same output, checked byte for byte at set-up. <see cref="Extract"/> times the extraction
/// alone (job runner, batches of 4, into buffers of its own) with the full output; the build's own extraction leaves
/// the UVs and colours to the assembly, so the build minus <see cref="Extract"/> is a lower bound of the assembly's share.
/// </summary>
[MemoryDiagnoser]
public class MarchingCubesBenchmarks
{
    private const int SizeVox = 34;

    private QuarrixScene scene = null!;
    private VoxelChunk chunk = null!;
    private Voxel[] copyTarget = null!;
    private readonly MarchingCubesJob.Out output = MarchingCubesJob.Out.New();
    private readonly int[] edgeTable = MarchingCubesTables.ConstEdgeTable.ToArray();
    private readonly int[] triTable = MarchingCubesTables.ConstTriTable.ToArray();
    private readonly Vector3[] corners = MarchingCubesTables.ConstCorners.ToArray();

    [Params("Sphere", "Wavy")]
    public string Case { get; set; } = "Sphere";

    [Params(1, 2, 4)]
    public int Lod { get; set; } = 1;

    [GlobalSetup]
    public void Setup()
    {
        // A 65-sample terrain of 128 m with 64² alphamaps of four layers (cells of 2 m: voxels of 2 × 1 × 2), made
        // diggable through the public set-up; chunk (0, 0, 0) then gets the case's voxels.
        scene = new QuarrixScene(folderPrefix: "quarrix-bench-mc-");
        Terrain terrain = TerrainBuilder.Add(scene.Engine, "Terrain", new TerrainData(65, new Vector3(128, 100, 128), 64, 4));
        QuarrixSystem system = scene.MakeDiggable(terrain).System;
        if (system.HeightmapScale != new Vector3(2, 1, 2) || system.SizeVox != SizeVox)
        {
            throw new InvalidOperationException($"The benchmark chunk has voxels of {system.HeightmapScale} and {system.SizeVox} a side.");
        }

        Chunk owner = null!;
        if (scene.Run(() => system.GetOrCreateChunk(new Vector3i(0, 0, 0), out owner)))
        {
            throw new InvalidOperationException("Chunk (0, 0, 0) existed before the benchmark made it.");
        }

        chunk = owner.VoxelChunk ?? throw new InvalidOperationException("Chunk (0, 0, 0) has no voxel grid.");
        chunk.voxelArray = new Voxel[SizeVox * SizeVox * SizeVox];
        for (int x = 0; x < SizeVox; x++)
        {
            for (int y = 0; y < SizeVox; y++)
            {
                for (int z = 0; z < SizeVox; z++)
                {
                    chunk.voxelArray[x * SizeVox * SizeVox + y * SizeVox + z] = Case == "Wavy" ? Wavy(x, y, z) : Sphere(x, y, z);
                }
            }
        }
        chunk.FeedAlphamaps();
        copyTarget = new Voxel[chunk.voxelArray.Length];
        weights = NewJob(out _, out _);
        VerifyPlainReference();
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(Baseline = true)]
    public Voxel[] CopyChunkBytes()
    {
        chunk.voxelArray.AsSpan().CopyTo(copyTarget);
        return copyTarget;
    }

    /// <summary>
    /// One build as in steady play: the new mesh replaces the one built before, which is destroyed (as a chunk
    /// object destroys its previous mesh on every hand-over), so its storage goes back to the mesh storage.
    /// </summary>
    [Benchmark]
    public Mesh? BuildVisualMesh()
    {
        Mesh? built = chunk.BuildVisualMesh(Lod);
        Mesh.Destroy(shown);
        shown = built;
        return built;
    }

    private Mesh? shown;

    [Benchmark]
    public int Extract() => Extract(parallel: true);

    /// <summary>The plain single-thread marching cubes over the same chunk with the same output: the build's peer.</summary>
    [Benchmark]
    public int PlainReference()
    {
        plain.Extract(chunk.voxelArray!, SizeVox, Lod, new Vector3(2, 1, 2), new Vector2(1f / 128, 1f / 128), chunk.worldPosition, in weights);
        return plain.VertexCount + plain.TriangleCount;
    }

    private readonly PlainMarchingCubes plain = new();
    private MarchingCubesJob weights;

    /// <summary>
    /// Throws unless the plain reference gives, byte for byte, what the extraction job gives run index by index:
    /// the same counts and the same vertices, attributes and triangles in the same order.
    /// </summary>
    public void VerifyPlainReference()
    {
        Extract(parallel: false);
        PlainReference();
        if (plain.VertexCount != lastVertices || plain.TriangleCount != lastTriangles)
        {
            throw new InvalidOperationException(
                $"The plain marching cubes gives {plain.VertexCount} vertices and {plain.TriangleCount} triangle indices, the job {lastVertices} and {lastTriangles}.");
        }
        MarchingCubesJob.Out a = plain.Output;
        int v = lastVertices;
        if (!Same(a.outVertices, output.outVertices, v) || !Same(a.outNormals, output.outNormals, v) || !Same(a.outInfos, output.outInfos, v)
            || !Same(a.outUV1s, output.outUV1s, v) || !Same(a.outColors, output.outColors, v) || !Same(a.outUV2s, output.outUV2s, v)
            || !Same(a.outUV3s, output.outUV3s, v) || !Same(a.outUV4s, output.outUV4s, v) || !Same(a.outTriangles, output.outTriangles, lastTriangles))
        {
            throw new InvalidOperationException("The plain marching cubes and the job give different bytes for the same chunk.");
        }
    }

    private static bool Same<T>(T[] left, T[] right, int count) where T : unmanaged =>
        MemoryMarshal.AsBytes(left.AsSpan(0, count)).SequenceEqual(MemoryMarshal.AsBytes(right.AsSpan(0, count)));

    /// <summary>The extraction on the calling thread alone: the job's own cost, without the runner's.</summary>
    [Benchmark]
    public int ExtractSerial() => Extract(parallel: false);

    /// <summary>The extraction as one run of all cells on the calling thread (for the probe and profiling).</summary>
    public int ExtractRun(int repeats)
    {
        int total = 0;
        for (int r = 0; r < repeats; r++)
        {
            MarchingCubesJob job = NewJob(out AtomicCounter vertices, out _);
            job.ExecuteRange(0, SizeVox * SizeVox * SizeVox);
            total += vertices.Value;
        }

        return total;
    }

    /// <summary>The assembly alone: the last extraction's output turned into a mesh (for the probe).</summary>
    public Mesh? AssembleLast() => chunk.ToMesh(output, lastVertices, lastTriangles);

    /// <summary>The last extraction's output and counts (for the probe).</summary>
    public (MarchingCubesJob.Out Output, int Vertices, int Triangles) Last => (output, lastVertices, lastTriangles);

    private int lastVertices;
    private int lastTriangles;

    /// <summary>An extraction job over the chunk into the shared output, with fresh counters.</summary>
    private MarchingCubesJob NewJob(out AtomicCounter vertices, out AtomicCounter triangles)
    {
        vertices = new AtomicCounter(1, MarchingCubesJob.Out.Capacity);
        triangles = new AtomicCounter(3, MarchingCubesJob.Out.Capacity);
        return new MarchingCubesJob(
            edgeTable, triTable, corners, vertices, triangles, chunk.voxelArray!, chunk.alphamapArray, output,
            new Vector3(2, 1, 2), new Vector2(1f / 128, 1f / 128), chunk.worldPosition, Lod, chunk.alphamapArrayOrigin,
            new Vector2i(64, 64), chunk.alphamapArraySize, TerrainMaterialType.Standard)
        {
            SizeVox = SizeVox,
            SizeVox2 = SizeVox * SizeVox,
        };
    }

    private int Extract(bool parallel)
    {
        MarchingCubesJob job = NewJob(out AtomicCounter vertices, out AtomicCounter triangles);
        if (parallel)
        {
            JobRunner.Run(ref job, SizeVox * SizeVox * SizeVox, 4);
        }
        else
        {
            JobRunner.RunSerial(ref job, SizeVox * SizeVox * SizeVox);
        }

        lastVertices = vertices.Value;
        lastTriangles = triangles.Value;
        return vertices.Value + triangles.Value;
    }

    /// <summary>Ground at height 12 with a radius-6 sphere dug at the centre; altered only within the sphere's reach.</summary>
    private static Voxel Sphere(int x, int y, int z)
    {
        float ground = y - 12f;
        float cavity = 6f - Vector3.Distance(new Vector3(x, y, z), new Vector3(16, 16, 16));
        if (cavity < -2f)
        {
            return new Voxel(ground);
        }
        return new Voxel(MathF.Max(ground, cavity)) { Alteration = Voxel.NearBelowSurface, FirstTextureIndex = 2 };
    }

    private static Voxel Wavy(int x, int y, int z)
    {
        float height = 16f + 6f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.35f) + 3f * MathF.Sin((x + z) * 0.8f);
        return new Voxel(y - height) { Alteration = Voxel.NearBelowSurface, FirstTextureIndex = 1, SecondTextureIndex = 2, TextureLerp = 20 };
    }
}
