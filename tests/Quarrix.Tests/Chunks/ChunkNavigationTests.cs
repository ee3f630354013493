/*
 * Tests the navigation mesh source a chunk reports: before any stroke it has no mesh, and after a
 * dig it gives the level 0 mesh with the chunk's size, placement and the system's area.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Chunks;

public class ChunkNavigationTests
{
    [Fact]
    public void A_chunk_describes_itself_as_a_mesh_source_of_the_system_area()
    {
        using var scene = new QuarrixTestScene(65);
        scene.System.DefaultNavMeshArea = 3;
        Chunk chunk = scene.Chunk(new Vector3i(1, 0, 0));

        NavMeshBuildSource empty = chunk.NavMeshBuildSource;
        Assert.Null(empty.SourceObject);

        // Chunk 1 starts at world x 32, so x 40 lies inside it.
        scene.Stroke(chunk, ActionType.Dig, new Vector3(40f, 10.5f, 16f), 4f);
        NavMeshBuildSource source = chunk.NavMeshBuildSource;

        Assert.Equal(NavMeshBuildSourceShape.Mesh, source.Shape);
        Assert.Equal(3, source.Area);
        Assert.Same(chunk.ChunkLODGroup.Chunks[0].Mesh, source.SourceObject);
        Assert.Same(chunk, source.Component);
        Assert.Equal(new Vector3(32f, 32f, 32f), source.Size);
        Assert.Equal(chunk.Transform.LocalToWorldMatrix, source.Transform);
        Assert.Equal(32f, source.Transform.Translation.X);
    }
}
