using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Chunks;

/// <summary>
/// Chunk meshes let a renderer drop their drawing data once uploaded (unless the system keeps it), and what the
/// chunk still needs afterwards (its navigation source and its collider) reads only what stays.
/// </summary>
public class ChunkMeshDrawingDataTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dug_chunk_meshes_ask_to_drop_their_drawing_data_unless_the_system_keeps_it(bool keep)
    {
        using var scene = new QuarrixTestScene(65);
        scene.System.KeepChunkMeshDrawingData = keep;
        Chunk chunk = scene.Chunk(new Vector3i(1, 0, 0));
        scene.Stroke(chunk, ActionType.Dig, new Vector3(40f, 10.5f, 16f), 4f);

        var shown = chunk.ChunkLODGroup.Chunks.Select(level => level.Mesh).OfType<Prospector.Platform.Mesh>().ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, mesh => Assert.Equal(!keep, mesh.ReleaseDrawingDataOnUpload));
    }

    [Fact]
    public void After_the_drop_the_navigation_source_and_the_collider_see_the_same_ground()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(new Vector3i(1, 0, 0));
        scene.Stroke(chunk, ActionType.Dig, new Vector3(40f, 10.5f, 16f), 4f);
        Prospector.Platform.Mesh ground = chunk.ChunkLODGroup.Chunks[0].Mesh!;
        Vector3[] positions = ground.Vertices.ToArray();
        ushort[] triangles = ground.Triangles.ToArray();
        Bounds bounds = ground.Bounds;
        int version = ground.Version;

        foreach (ChunkObject level in chunk.ChunkLODGroup.Chunks) level.Mesh?.NotifyUploaded();

        Assert.True(ground.DrawingDataReleased);
        Assert.Equal((0, 0, 0), (ground.Normals.Length, ground.Colors.Length, ground.GetUVDimension(1)));
        // The same triangles in the same order, each corner where it was, over each distinct position once.
        Assert.Equal(triangles.Length, ground.IndexCount);
        Assert.Equal(triangles.Select(i => positions[i]), ground.Triangles.ToArray().Select(i => ground.Vertices[i]));
        Assert.Equal(positions.Distinct().Count(), ground.VertexCount);
        Assert.Equal((bounds, version), (ground.Bounds, ground.Version));
        Assert.Same(ground, chunk.NavMeshBuildSource.SourceObject);
        Assert.Same(ground, chunk.ChunkLODGroup.Chunks[0].MeshCollider!.SharedMesh);
    }
}
