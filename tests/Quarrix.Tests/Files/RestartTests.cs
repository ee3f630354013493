/*
 * Digs into one engine's terrain, persists it and starts a second engine over the same data
 * folders, then compares the two in turn: holes map, chunk positions, voxels and meshes. The first
 * scene stays alive to the end because its chunks and meshes are the expected values. Voxels are
 * compared as raw bytes, while meshes go through Surface, which makes them independent of triangle
 * order.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Files;

public class RestartTests
{
    [Fact]
    public void A_fresh_engine_loads_the_persisted_chunks_with_the_same_meshes_and_holes()
    {
        using var first = FileScene.Create();
        // On a chunk corner, so the stroke reaches several chunks; deep enough to open holes in the surface.
        first.Run(() => first.System.Modify(BrushType.Sphere, ActionType.Dig, 1f, new Vector3(64f, 10.5f, 64f), 6f, 0f, false, 0, false, false));
        first.Step();
        first.Step();
        bool[,] holes = first.Run(() => first.Data.GetHoles(0, 0, 256, 256))!;
        // False marks an open cell. Without at least one, the comparison after the restart would
        // only match two untouched maps.
        Assert.Contains(false, holes.Cast<bool>());
        Assert.True(first.Persist());

        using QuarrixTestScene next = FileScene.Restart(first);

        Assert.Equal(holes, next.Run(() => next.Data.GetHoles(0, 0, 256, 256)));
        Dictionary<Vector3i, Chunk> before = first.System.chunks!;
        Dictionary<Vector3i, Chunk> after = next.System.chunks!;
        // Dictionaries promise no key order, so both key sets are sorted the same way before they
        // are compared.
        Assert.Equal(before.Keys.Order(Comparer<Vector3i>.Create(Compare)), after.Keys.Order(Comparer<Vector3i>.Create(Compare)));
        foreach ((Vector3i position, Chunk chunk) in before)
        {
            Chunk loaded = after[position];
            Assert.Equal(FileScene.Image(chunk.VoxelChunk!.voxelArray!), FileScene.Image(loaded.VoxelChunk!.voxelArray!));
            for (int level = 0; level < chunk.ChunkLODGroup.LODCount; level++)
            {
                Prospector.Platform.Mesh? shown = chunk.ChunkLODGroup.Chunks[level].Mesh;
                Prospector.Platform.Mesh? reloaded = loaded.ChunkLODGroup.Chunks[level].Mesh;
                // A level without a mesh must come back without one; only levels that have a mesh
                // are compared further.
                Assert.Equal(shown is null, reloaded is null);
                if (shown is not null)
                {
                    Assert.Equal(Surface(shown), Surface(reloaded!));
                }
            }
        }

        Assert.DoesNotContain(next.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>The mesh's triangles as corner positions, sorted: marching cubes emits cells in any order across its workers.</summary>
    private static string[] Surface(Prospector.Platform.Mesh mesh)
    {
        ReadOnlySpan<Vector3> vertices = mesh.Vertices;
        ReadOnlySpan<ushort> triangles = mesh.Triangles;
        var result = new string[triangles.Length / 3];
        for (int t = 0; t < result.Length; t++)
        {
            result[t] = $"{vertices[triangles[3 * t]]} {vertices[triangles[(3 * t) + 1]]} {vertices[triangles[(3 * t) + 2]]}";
        }

        Array.Sort(result, StringComparer.Ordinal);
        // Two empty lists would compare equal, so a mesh without triangles fails here.
        Assert.NotEmpty(result);
        return result;
    }

    /// <summary>
    /// Orders by x, then y, then z, so (0, 0, 1) comes before (1, 0, 0).
    /// </summary>
    private static int Compare(Vector3i a, Vector3i b) =>
        a.x != b.x ? a.x.CompareTo(b.x) : a.y != b.y ? a.y.CompareTo(b.y) : a.z.CompareTo(b.z);
}
