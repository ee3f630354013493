/*
 * Follows a NavMeshSurface from collecting sources to data that answers queries. CollectSources
 * gathers meshes and terrains from the scene, CalculateWorldBounds measures them, BuildNavMesh
 * bakes them and puts the result in use, and UpdateNavMesh later rebuilds existing data from the
 * scene as it then is. The tests change the scene or the surface between those calls and check the
 * sources, the number of instances or the walkable ground.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Navigation;

/// <summary>Surfaces: what they collect, the bounds of their sources, their bake and their data in use.</summary>
public sealed class NavMeshSurfaceTests
{
    [Fact]
    public void Collects_rendered_meshes_and_terrains_only()
    {
        using var scene = new NavigationScene();
        MeshFilter shown = scene.AddMesh("shown", NavigationScene.Quad(0f, 0f, 2f, 2f), new Vector3(1f, 0f, 0f));
        // This and the next two meshes each miss one condition: a renderer, an active object, an
        // enabled renderer.
        scene.AddMesh("no renderer", NavigationScene.Quad(0f, 0f, 2f, 2f), renderer: false);
        MeshFilter hidden = scene.AddMesh("inactive", NavigationScene.Quad(0f, 0f, 2f, 2f));
        hidden.SceneObject.SetActive(false);
        MeshFilter disabled = scene.AddMesh("renderer off", NavigationScene.Quad(0f, 0f, 2f, 2f));
        disabled.GetComponent<MeshRenderer>()!.Enabled = false;
        Prospector.Platform.Terrain terrain = scene.AddTerrain("ground", 17, new Vector3(16f, 4f, 16f), position: new Vector3(-8f, 0f, -8f));
        NavMeshSurface surface = scene.AddSurface();
        surface.DefaultArea = 2;

        var sources = new List<NavMeshBuildSource>();
        surface.CollectSources(sources);

        // One mesh and the terrain remain; the three meshes that are not shown must not add to the
        // count.
        Assert.Equal(2, sources.Count);
        NavMeshBuildSource mesh = Assert.Single(sources, s => s.Shape == NavMeshBuildSourceShape.Mesh);
        Assert.Same(shown, mesh.Component);
        Assert.Same(shown.SharedMesh, mesh.SourceObject);
        Assert.Equal(shown.Transform.LocalToWorldMatrix, mesh.Transform);
        NavMeshBuildSource ground = Assert.Single(sources, s => s.Shape == NavMeshBuildSourceShape.Terrain);
        Assert.Same(terrain, ground.Component);
        Assert.Same(terrain.TerrainData, ground.SourceObject);
        Assert.Equal(new Vector3(16f, 4f, 16f), ground.Size);
        Assert.All(sources, s => Assert.Equal(2, s.Area));

        Bounds bounds = surface.CalculateWorldBounds(sources);
        // The shown quad covers x 1 to 3 and z 0 to 2, inside the terrain's box, so the terrain
        // alone sets these bounds: -8 + 16 = 8 along x and z.
        Assert.Equal(new Vector3(-8f, 0f, -8f), bounds.Min);
        Assert.Equal(new Vector3(8f, 4f, 8f), bounds.Max); // a terrain counts its whole height range
    }

    [Fact]
    public void Layer_mask_children_and_volume_narrow_the_collection()
    {
        using var scene = new NavigationScene();
        NavMeshSurface surface = scene.AddSurface();
        MeshFilter child = scene.AddMesh("child", NavigationScene.Quad(0f, 0f, 1f, 1f), new Vector3(0f, 0f, 0f));
        child.Transform.SetParent(surface.Transform);
        MeshFilter far = scene.AddMesh("far", NavigationScene.Quad(0f, 0f, 1f, 1f), new Vector3(50f, 0f, 0f));
        MeshFilter water = scene.AddMesh("water", NavigationScene.Quad(0f, 0f, 1f, 1f), new Vector3(1f, 0f, 0f));
        water.SceneObject.Layer = 4;
        var sources = new List<NavMeshBuildSource>();

        // The list is reused for the calls below. CollectSources has to replace its contents, or
        // the later checks for a single source would fail.
        surface.CollectSources(sources);
        Assert.Equal(3, sources.Count);

        // Clears the bit of layer 4, the water object's layer, and keeps the other layers.
        surface.LayerMask = ~(1 << 4);
        surface.CollectSources(sources);
        Assert.DoesNotContain(sources, s => s.Component == water);

        // The layer mask still applies, so water stays out although it is near the surface; the
        // volume removes the object at x = 50.
        surface.CollectObjects = NavMeshCollectObjects.Volume;
        surface.CollectSources(sources);
        Assert.Single(sources);
        Assert.Same(child, sources[0].Component);

        // The mask is opened again so that only the parent relation can leave out water and the
        // far object.
        surface.LayerMask = LayerMask.Everything;
        surface.CollectObjects = NavMeshCollectObjects.Children;
        surface.CollectSources(sources);
        Assert.Same(child, Assert.Single(sources).Component);
        Assert.NotSame(far, sources[0].Component);
    }

    [Fact]
    public void Bake_makes_data_in_use_while_the_surface_is_enabled()
    {
        using var scene = new NavigationScene();
        scene.AddMesh("floor", NavigationScene.Quad(0f, 0f, 10f, 10f));
        NavMeshSurface surface = scene.AddSurface(position: new Vector3(1f, 0f, 0f));

        surface.BuildNavMesh();

        Assert.NotNull(surface.NavMeshData);
        Assert.Equal(new Vector3(1f, 0f, 0f), surface.NavMeshData!.Position);
        Assert.True(surface.HasDataInUse);
        // The surface stands at x = 1, yet the floor is found at its world position: the pose of
        // the data must not shift the geometry.
        Assert.True(scene.Walkable(new Vector3(5f, 0f, 5f)));

        // Disabling takes the data out of use but keeps it, so enabling the surface again restores
        // the ground without a new bake.
        surface.Enabled = false;
        Assert.False(scene.Walkable(new Vector3(5f, 0f, 5f)));
        surface.Enabled = true;
        Assert.True(scene.Walkable(new Vector3(5f, 0f, 5f)));

        surface.RemoveData();
        Assert.Equal(0, scene.Navigation.InstanceCount);
        surface.AddData();
        // A second call while the data is in use must not add another instance; the count below
        // stays at 1.
        surface.AddData();
        Assert.Equal(1, scene.Navigation.InstanceCount);
    }

    [Fact]
    public void Update_from_the_scene_follows_A_new_passage()
    {
        using var scene = new NavigationScene();
        scene.AddMesh("left", NavigationScene.Quad(0f, 0f, 10f, 10f));
        scene.AddMesh("right", NavigationScene.Quad(12f, 0f, 22f, 10f));
        NavMeshSurface surface = scene.AddSurface();
        surface.BuildNavMesh();
        var from = new Vector3(2f, 0f, 5f);
        var to = new Vector3(20f, 0f, 5f);
        Assert.Equal(NavMeshPathStatus.PathPartial, scene.Path(from, to).Status);

        // The gap is x 10 to 12 and the bridge spans 9 to 13, overlapping both floors by 1 so that
        // it still connects after erosion.
        scene.AddMesh("bridge", NavigationScene.Quad(9f, 3f, 13f, 7f));
        AsyncOperation operation;
        // The surface collects the scene again, which brings in the bridge, and updates the data
        // already in use, so no AddData call follows.
        using (scene.Engine.Enter())
            operation = surface.UpdateNavMesh(surface.NavMeshData!);
        scene.StepUntil(() => operation.IsDone);

        NavMeshPath path = scene.Path(from, to);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The way is now straight along z = 5, from x = 2 to 20, which is 18.
        Assert.InRange(path.Length, 17.9f, 18.5f);
    }
}
