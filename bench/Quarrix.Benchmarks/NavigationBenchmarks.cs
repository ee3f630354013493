using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prospector.Platform;
using Prospector.TestSupport;

namespace Quarrix.Benchmarks;

/// <summary>
/// A navigation build over a 513-sample terrain (512 m, default settings: 0.5 m cells) whose surface is cut away
/// under 16 dug chunk meshes of 32 × 32 cells, beside a plain copy of the source bytes the build reads (heights,
/// holes, chunk vertices and indices), and a path query across the built data. The part of an asynchronous update that
/// runs on the main thread is timed by <see cref="NavigationUpdateStartBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Resolution = 513;
    private readonly List<NavMeshBuildSource> sources = new();
    private Engine engine = null!;
    private NavMeshData data = null!;
    private NavMeshPath path = null!;
    private Bounds box;
    private float[] heightsCopy = null!;
    private bool[,] holesSource = null!;
    private bool[] holesCopy = null!;
    private Mesh[] chunks = null!;
    private Vector3[] vertexCopy = null!;
    private ushort[] indexCopy = null!;
    private TerrainData terrainData = null!;
    private Vector3 pathStart;
    private Vector3 pathEnd;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new ManualClock());
        using (engine.Enter())
        {
            terrainData = TerrainBuilder.WorldHeightmap(Resolution, new Vector3(512f, 100f, 512f), Height);
            holesSource = new bool[Resolution - 1, Resolution - 1];
            for (int z = 0; z < Resolution - 1; z++)
                for (int x = 0; x < Resolution - 1; x++)
                    holesSource[z, x] = true;

            Terrain terrain = TerrainBuilder.Add(engine, "terrain", terrainData);
            sources.Add(new NavMeshBuildSource
            {
                Shape = NavMeshBuildSourceShape.Terrain,
                Transform = Matrix4x4.Identity,
                SourceObject = terrainData,
                Component = terrain,
                Size = terrainData.Size,
            });

            // 16 dug chunks on a 4 × 4 grid: the terrain is cut under each and a bowl-shaped chunk mesh takes its place.
            chunks = new Mesh[16];
            int vertices = 0, indices = 0;
            for (int k = 0; k < 16; k++)
            {
                int cx = 48 + (k % 4) * 112, cz = 48 + (k / 4) * 112;
                for (int z = cz; z < cz + 32; z++)
                    for (int x = cx; x < cx + 32; x++)
                        holesSource[z, x] = false;
                chunks[k] = ChunkMesh(cx, cz);
                vertices += chunks[k].VertexCount;
                indices += chunks[k].IndexCount;
                sources.Add(new NavMeshBuildSource
                {
                    Shape = NavMeshBuildSourceShape.Mesh,
                    Transform = Matrix4x4.Identity,
                    SourceObject = chunks[k],
                    Size = chunks[k].Bounds.Size,
                });
            }

            terrainData.SetHoles(0, 0, holesSource);
            box = Bounds.FromMinMax(Vector3.Zero, terrainData.Size);
            data = NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default, sources, box, Vector3.Zero, Quaternion.Identity);
            engine.Navigation.AddNavMeshData(data);
            engine.Navigation.SamplePosition(new Vector3(10f, 31f, 10f), out NavMeshHit start, 10f);
            engine.Navigation.SamplePosition(new Vector3(500f, 31f, 500f), out NavMeshHit end, 10f);
            pathStart = start.Position;
            pathEnd = end.Position;
            engine.Navigation.CalculatePath(pathStart, pathEnd, new NavMeshPath() is var probe ? probe : null!);
            if (probe.Status != NavMeshPathStatus.PathComplete)
                throw new InvalidOperationException($"No complete path across the benchmark terrain ({probe.Status}).");
            vertexCopy = new Vector3[vertices];
            indexCopy = new ushort[indices];
        }

        heightsCopy = new float[Resolution * Resolution];
        holesCopy = new bool[(Resolution - 1) * (Resolution - 1)];
        path = new NavMeshPath();
    }

    private static float Height(int x, int z) => 30f + 4f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.03f);

    /// <summary>A 32 × 32 cell mesh over terrain cells (cx, cz)…, following the terrain and dipping 3 m in the middle.</summary>
    private static Mesh ChunkMesh(int cx, int cz)
    {
        const int n = 32;
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
            {
                float u = i / (float)n - 0.5f, w = j / (float)n - 0.5f;
                float dip = 3f * MathF.Max(0f, 1f - 4f * (u * u + w * w));
                v[j * (n + 1) + i] = new Vector3(cx + i, Height(cx + i, cz + j) - dip, cz + j);
            }
        }

        var mesh = new Mesh("chunk");
        mesh.SetVertices(v);
        mesh.SetTriangles(GridMesh.Triangles(n));
        return mesh;
    }

    /// <summary>The bytes a build reads from its sources: every height and hole and every chunk vertex and index.</summary>
    [Benchmark(Baseline = true)]
    public int CopySourceBytes()
    {
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
                heightsCopy[z * Resolution + x] = terrainData.GetHeight(x, z);
        for (int z = 0; z < Resolution - 1; z++)
            for (int x = 0; x < Resolution - 1; x++)
                holesCopy[z * (Resolution - 1) + x] = holesSource[z, x];
        int vi = 0, ii = 0;
        foreach (Mesh chunk in chunks)
        {
            chunk.Vertices.CopyTo(vertexCopy.AsSpan(vi));
            chunk.Triangles.CopyTo(indexCopy.AsSpan(ii));
            vi += chunk.VertexCount;
            ii += chunk.IndexCount;
        }

        return vi + ii;
    }

    /// <summary>The whole rebuild (what the background update runs), here on the calling thread.</summary>
    [Benchmark]
    public bool BuildTerrainWith16Chunks()
    {
        using (engine.Enter())
            return NavMeshBuilder.UpdateNavMeshData(data, NavMeshBuildSettings.Default, sources, box);
    }

    /// <summary>
    /// Starts an asynchronous rebuild of the data from the same sources: what <see cref="NavigationUpdateStartBenchmarks"/>
    /// times. The build then runs on a worker thread.
    /// </summary>
    public AsyncOperation StartUpdate() => NavMeshBuilder.UpdateNavMeshDataAsync(data, NavMeshBuildSettings.Default, sources, box);

    /// <summary>A path from one corner of the terrain to the other, through two dug chunks.</summary>
    [Benchmark]
    public int PathAcrossTerrain()
    {
        engine.Navigation.CalculatePath(pathStart, pathEnd, path);
        return path.Corners.Count;
    }
}
