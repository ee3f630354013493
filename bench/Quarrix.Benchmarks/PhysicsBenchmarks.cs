/*
 * Builds the meshes, colliders and ray worlds once in Setup, then times three kinds of work on
 * them: copying mesh bytes, assigning a mesh to a collider, and casting rays. The hand-over rows
 * reuse two colliders in one engine, while the ray rows run in three other engines, so no
 * hand-over changes what the rays meet. Both terrain worlds are cast with the same origins, which
 * makes their difference the cost of the added chunk colliders. The ray rows all end in the static
 * CastAll, whose number of casts must match the OperationsPerInvoke on the benchmarks.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prospector.Platform;
using Prospector.TestSupport;

namespace Quarrix.Benchmarks;

/// <summary>
/// Mesh collider hand-over (the triangle hierarchy of a 3,000-triangle chunk mesh, and of a 6,700-triangle mesh
/// laid out like a dug chunk's: three vertices of its own per triangle) beside a plain copy of the mesh's vertex
/// and index bytes, the dug chunk's hand-over followed by its compaction (the compaction's own time is the
/// difference to the hand-over alone), ray casts against a 513-sample terrain with and without 200 chunk
/// colliders, and ray casts against the dug-chunk collider alone.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Engine engine = null!;
    private Mesh chunkMesh = null!;
    private MeshCollider handOver = null!;
    /// <summary>
    /// The copy targets are sized from chunkMesh in Setup, so CopyMeshBytes times the copy without
    /// an allocation.
    /// </summary>
    private Vector3[] vertexCopy = null!;
    private ushort[] indexCopy = null!;
    private Engine terrainOnly = null!;
    private Engine terrainAndChunks = null!;
    private Vector3[] rayOrigins = null!;
    private Mesh dugMesh = null!;
    private MeshCollider dugHandOver = null!;
    private Engine dugChunk = null!;
    private Vector3[] dugRayOrigins = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new ManualClock());
        chunkMesh = BumpyMesh(39, 1f); // 39×39 cells ≈ 3,042 triangles
        using (engine.Enter())
        {
            handOver = new SceneObject(engine, "chunk").AddComponent<MeshCollider>();
        }
        vertexCopy = new Vector3[chunkMesh.VertexCount];
        indexCopy = new ushort[chunkMesh.Triangles.Length];

        terrainOnly = BuildWorld(0);
        terrainAndChunks = BuildWorld(200);
        // The fixed seed repeats the same rays in each run. Both origin arrays draw from this
        // generator, the terrain's first, so changing that array's length also changes the
        // dug-chunk rays.
        var rng = new Random(7);
        rayOrigins = new Vector3[256];
        for (int i = 0; i < rayOrigins.Length; i++)
            rayOrigins[i] = new Vector3(16f + rng.NextSingle() * 480f, 200f, 16f + rng.NextSingle() * 480f);

        dugMesh = DugChunkMesh(58, 0.5f); // 58×58 cells = 6,728 triangles, 20,184 vertices
        using (engine.Enter())
        {
            dugHandOver = new SceneObject(engine, "dug chunk").AddComponent<MeshCollider>();
        }
        dugChunk = new Engine(new ManualClock());
        using (dugChunk.Enter())
        {
            // A second mesh built with the same arguments as dugMesh, so the rays meet the shape
            // whose hand-over is timed without sharing its Mesh object.
            new SceneObject(dugChunk, "dug chunk").AddComponent<MeshCollider>().SharedMesh = DugChunkMesh(58, 0.5f);
        }
        dugRayOrigins = new Vector3[256];
        // 58 cells of 0.5 m make the mesh 29 m wide, so the origins cover its footprint. The slant
        // can carry a ray past the far edges: from x = 28, a fall of 20 m moves it 4 m, to x = 32.
        for (int i = 0; i < dugRayOrigins.Length; i++)
            dugRayOrigins[i] = new Vector3(rng.NextSingle() * 29f, 20f, rng.NextSingle() * 29f);
    }

    /// <summary>
    /// A bowl dug into a bumpy grid, every triangle with three vertices of its own (as marching cubes leaves a
    /// chunk's mesh): each position is repeated by the six or so triangles around it.
    /// </summary>
    private static Mesh DugChunkMesh(int n, float cell)
    {
        float centre = 0.5f * n * cell;
        Vector3 At(int i, int j)
        {
            float x = i * cell, z = j * cell;
            float r2 = ((x - centre) * (x - centre)) + ((z - centre) * (z - centre));
            // The bowl goes from 1 at the centre to 0 at 0.4 of the mesh's width, 0.16 being 0.4
            // squared. With n = 58 and cell = 0.5 that is a radius of 11.6 m around (14.5, 14.5),
            // sunk by 6 m in the middle.
            float bowl = MathF.Max(0f, 1f - r2 / (0.16f * n * n * cell * cell));
            return new Vector3(x, 0.5f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f) - 6f * bowl, z);
        }

        // No vertex is shared, so each index equals its vertex's place in the array and must fit a
        // ushort. That limits n to 104 (64,896 vertices).
        var v = new Vector3[n * n * 6];
        var t = new ushort[n * n * 6];
        int k = 0;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                Vector3 a = At(i, j), b = At(i + 1, j), c = At(i, j + 1), d = At(i + 1, j + 1);
                // Both triangles wind so that the cross product of their edges points up, towards
                // the falling rays: a to c is +Z, c to d is +X, and Z × X is +Y.
                v[k] = a; v[k + 1] = c; v[k + 2] = d;
                v[k + 3] = a; v[k + 4] = d; v[k + 5] = b;
                for (int m = 0; m < 6; m++) t[k + m] = (ushort)(k + m);
                k += 6;
            }
        }
        var mesh = new Mesh("dug chunk");
        mesh.SetVertices(v);
        mesh.SetTriangles(t);
        return mesh;
    }

    /// <summary>
    /// Cells share their corners here, so n = 39 needs only 1,600 vertices for its 9,126 indices.
    /// The largest n whose last index fits a ushort is 255.
    /// </summary>
    private static Mesh BumpyMesh(int n, float cell)
    {
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                v[j * (n + 1) + i] = new Vector3(i * cell, 0.5f * MathF.Sin(i * 0.4f) * MathF.Cos(j * 0.3f), j * cell);
        var t = new ushort[n * n * 6];
        int k = 0;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                // The next vertex in x is one index on, the next in z is n + 1 on. With n = 39,
                // cell i = 2, j = 1 gets a = 42, b = 43, c = 82, d = 83.
                ushort a = (ushort)(j * (n + 1) + i), b = (ushort)(a + 1), c = (ushort)(a + n + 1), d = (ushort)(c + 1);
                t[k++] = a; t[k++] = c; t[k++] = d;
                t[k++] = a; t[k++] = d; t[k++] = b;
            }
        }
        var mesh = new Mesh("chunk");
        mesh.SetVertices(v);
        mesh.SetTriangles(t);
        return mesh;
    }

    private static Engine BuildWorld(int chunks)
    {
        var e = new Engine(new ManualClock());
        using (e.Enter())
        {
            TerrainData data = TerrainBuilder.Heightmap(513, new Vector3(512f, 100f, 512f),
                (x, z) => 0.3f + 0.1f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.03f));
            TerrainBuilder.Add(e, "terrain", data).SceneObject.AddComponent<TerrainCollider>();
            // Chunk colliders of 32×32 cells lying in the terrain's surface band, on a grid across it.
            for (int i = 0; i < chunks; i++)
            {
                var so = new SceneObject(e, "chunk" + i);
                // The 32 m step equals the mesh's width, so neighbours meet edge to edge. Collider
                // 199 is column 4 of row 13, at x = 136, z = 424.
                so.Transform.Position = new Vector3(32f * (i % 15) + 8f, 25f, 32f * (i / 15) + 8f);
                so.AddComponent<MeshCollider>().SharedMesh = BumpyMesh(32, 1f);
            }
        }
        return e;
    }

    [Benchmark(Baseline = true, Description = "copy of the 3,000-triangle mesh's vertex and index bytes")]
    public int CopyMeshBytes()
    {
        chunkMesh.Vertices.CopyTo(vertexCopy);
        chunkMesh.Triangles.CopyTo(indexCopy);
        return vertexCopy.Length;
    }

    [Benchmark(Description = "mesh collider hand-over: hierarchy of 3,000 triangles")]
    public Mesh? BuildMeshColliderHierarchy()
    {
        // Each invocation assigns the same mesh object, so the row stands for a hierarchy build
        // only while the setter repeats its work for an unchanged reference.
        handOver.SharedMesh = chunkMesh;
        return handOver.SharedMesh;
    }

    [Benchmark(Description = "mesh collider hand-over: hierarchy of a 6,700-triangle dug chunk")]
    public Mesh? BuildDugChunkHierarchy()
    {
        dugHandOver.SharedMesh = dugMesh;
        return dugHandOver.SharedMesh;
    }

    [Benchmark(Description = "mesh collider hand-over of the dug chunk, then its compaction (as once it has settled)")]
    public long BuildAndCompactDugChunkHierarchy()
    {
        dugHandOver.SharedMesh = dugMesh;
        dugHandOver.Compact();
        return dugHandOver.RetainedBytes;
    }

    /// <summary>
    /// BenchmarkDotNet divides the time of one call by 256 to report a single cast, so this number
    /// must follow the length of rayOrigins.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 256, Description = "ray cast, 513-sample terrain alone")]
    public int RaycastTerrain() => CastAll(terrainOnly);

    [Benchmark(OperationsPerInvoke = 256, Description = "ray cast, 513-sample terrain and 200 chunk colliders")]
    public int RaycastTerrainAndChunks() => CastAll(terrainAndChunks);

    [Benchmark(OperationsPerInvoke = 256, Description = "ray cast, one 6,700-triangle dug-chunk collider alone")]
    public int RaycastDugChunk() => CastAll(dugChunk, dugRayOrigins);

    private int CastAll(Engine e) => CastAll(e, rayOrigins);

    /// <summary>
    /// Returning the hit count keeps the casts from being discarded as unused work; it may be lower
    /// than the number of origins.
    /// </summary>
    private static int CastAll(Engine e, Vector3[] origins)
    {
        int hits = 0;
        Prospector.Platform.Physics physics = e.Physics;
        foreach (Vector3 o in origins)
        {
            if (physics.Raycast(o, new Vector3(0.2f, -1f, 0.1f), out RaycastHit _, 500f)) hits++;
        }
        return hits;
    }
}
