/*
 * Pins the settings component's defaults, the sizes it derives from ChunkSize, its tag fallback
 * and its authoring paths. The tests work on a bare QuarrixMaster, with no scene or engine around
 * it. Some compare the fields as well as the properties, since the fields can be read directly.
 */
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class QuarrixMasterTests
{
    [Fact]
    public void New_component_has_the_scene_defaults()
    {
        var master = new QuarrixMaster();
        // The two sizes below follow from ChunkSize: 33 - 1 = 32 for the mesh and 33 + 1 = 34 for
        // the voxel grid.
        Assert.Equal(33, master.ChunkSize);
        Assert.Equal(32, master.SizeOfMesh);
        Assert.Equal(34, master.SizeVox);
        Assert.Equal(1, master.ResolutionMult);
        Assert.Equal(0.1f, master.ScreenRelativeTransitionHeightLod0);
        Assert.Equal(0.05f, master.ScreenRelativeTransitionHeightLod1);
        Assert.Equal(0, master.ColliderLodIndex);
        Assert.True(master.CreateLODs);
        Assert.False(master.ShowUnderlyingObjects);
        Assert.False(master.EnableOcclusionCulling);
        Assert.Equal(0, master.Layer);
        Assert.Equal("Untagged", master.ChunksTag);
        Assert.Null(master.SceneDataFolder);
    }

    [Theory]
    [InlineData(33, 32, 34)]
    [InlineData(17, 16, 18)]
    [InlineData(65, 64, 66)]
    public void Grid_sizes_follow_the_chunk_size(int chunkSize, int sizeOfMesh, int sizeVox)
    {
        var master = new QuarrixMaster { ChunkSize = chunkSize };
        Assert.Equal(sizeOfMesh, master.SizeOfMesh);
        Assert.Equal(sizeVox, master.SizeVox);
    }

    [Theory]
    [InlineData(null, "Untagged")]
    [InlineData("Ground", "Ground")]
    public void Chunks_tag_never_stays_empty(string? written, string read)
    {
        // A null tag becomes Untagged in the field too, so code that reads chunksTag directly does
        // not meet null.
        var master = new QuarrixMaster { ChunksTag = written };
        Assert.Equal(read, master.ChunksTag);
        Assert.Equal(read, master.chunksTag);
    }

    [Fact]
    public void Authoring_paths_join_with_the_platform_separator()
    {
        char s = Path.DirectorySeparatorChar;
        // The paths are relative, and building them must leave the working directory alone, so it
        // is noted here and compared at the end.
        string before = Directory.GetCurrentDirectory();
        var master = new QuarrixMaster { SceneDataFolder = "level1" };
        Assert.Equal("QuarrixData", QuarrixMaster.ParentFolder);
        Assert.Equal("Scenes", QuarrixMaster.ScenesBaseFolder);
        Assert.Equal($"Assets{s}QuarrixData", QuarrixMaster.ParentPath);
        Assert.Equal($"Assets{s}QuarrixData{s}Scenes", QuarrixMaster.ScenesBasePath);
        Assert.Equal($"Assets{s}QuarrixData{s}Scenes{s}level1", master.SceneDataPath);
        Assert.Equal(before, Directory.GetCurrentDirectory());
    }

    [Fact]
    public void Properties_write_their_fields()
    {
        // The values differ from the defaults, so a property that fails to write its field shows
        // up; 0.3 and 0.2 also catch the two LOD heights being swapped.
        var master = new QuarrixMaster
        {
            ResolutionMult = 2,
            Layer = 9,
            ColliderLodIndex = 1,
            CreateLODs = false,
            ScreenRelativeTransitionHeightLod0 = 0.3f,
            ScreenRelativeTransitionHeightLod1 = 0.2f,
            EnableOcclusionCulling = true,
            ShowUnderlyingObjects = true,
        };
        Assert.Equal(
            (2, 9, 1, false, 0.3f, 0.2f, true, true),
            (master.resolutionMult, master.layer, master.colliderLodIndex, master.createLODs,
             master.screenRelativeTransitionHeightLod0, master.screenRelativeTransitionHeightLod1,
             master.enableOcclusionCulling, master.showUnderlyingObjects));
    }
}
