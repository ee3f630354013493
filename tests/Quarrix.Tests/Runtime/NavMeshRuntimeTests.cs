/*
 * Exercises the navigation updater on flat terrains with one or two surfaces. The usual order is
 * to collect the surfaces' own sources, dig, step a frame and then update; the update adds one
 * source per chunk that shows a mesh, works out a world box for each surface and rebuilds its data
 * over several frames. Some tests call the refresh alone to look at sources and boxes without a
 * build. Others change the order or remove a surface during the build to pin down what the updater
 * does then.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>The navigation updater: source lists, update boxes, the per-surface update and its callback.</summary>
public sealed class NavMeshRuntimeTests
{
    /// <summary>
    /// Height 50 lies inside the chunk layer from 32 to 64, so a dig of radius 3, from 47 to 53,
    /// stays within one layer.
    /// </summary>
    private const float Surface = 50f;

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a surface that collects nothing of its own: the chunk boxes alone make its box
    public void After_a_dig_the_sources_are_the_surface_own_plus_one_per_chunk_that_shows_a_mesh_and_the_box_covers_the_chunks_in_the_world(bool collectsTerrain)
    {
        using var scene = new PipelineScene();
        var terrainPosition = new Vector3(200f, 0f, 300f);
        Terrain terrain = scene.AddTerrain("T", Surface, terrainPosition);
        QuarrixSystem system = scene.AddSystem(terrain);
        // A value set by the test, so the area check on the sources below shows that it is passed
        // on from the system.
        system.DefaultNavMeshArea = 3;
        NavMeshSurface surface = scene.AddSurface(layers: collectsTerrain ? LayerMask.Everything : LayerMask.Nothing);
        QuarrixNavMeshRuntime runtime = scene.AddNavMeshRuntime();
        // Collected before any dig, so the chunk sources checked below can only have been added by
        // the update.
        scene.Run(runtime.CollectNavMeshSources);

        // A dig on the corner of four chunks, and a chunk that holds only a collider.
        scene.Dig(system, terrainPosition + new Vector3(32f, Surface, 32f), 3f);
        // This chunk covers heights 0 to 32, entirely below the surface at 50, so it has no mesh
        // and must not become a source.
        scene.Run(() => system.EnsureChunkExists(new Vector3i(2, 0, 2)));
        Assert.Contains(system.chunks!.Values, c => !c.HasVisualMesh);
        scene.Step();
        scene.UpdateAndWait(runtime);

        IReadOnlyList<NavMeshBuildSource> sources = runtime.GetBuildSources(0)!;
        var shown = system.chunks!.Values.Where(c => c.HasVisualMesh).ToList();
        // The dig spans 29 to 35 on x and z around the border at 32: 2 × 2 chunks in one layer.
        Assert.Equal(4, shown.Count);
        int own = collectsTerrain ? 1 : 0;
        Assert.Equal(own + shown.Count, sources.Count);
        if (collectsTerrain)
        {
            // The surface's own sources come first and the chunks follow.
            Assert.Same(terrain, sources[0].Component);
        }

        foreach (Chunk chunk in shown)
        {
            NavMeshBuildSource source = Assert.Single(sources, s => s.Component == chunk);
            Assert.Equal(NavMeshBuildSourceShape.Mesh, source.Shape);
            Assert.Equal(3, source.Area);
            // The source must use the mesh the chunk offers for navigation, placed by the chunk's
            // own world matrix.
            Assert.Same(chunk.ChunkLODGroup.GetMeshForNavigation(), source.SourceObject);
            Assert.Equal(chunk.Transform.LocalToWorldMatrix, source.Transform);
            Assert.Equal(system.GetChunkBounds().Size, source.Size);
        }

        // The chunk box is terrain-local; the update box holds it where it stands in the world, and no more.
        Bounds box = runtime.GetBounds(0);
        // The system's bounds are local to the terrain, so its position is added before comparing
        // with the world box.
        AssertHolds(box, system.Bounds.Min + terrainPosition, system.Bounds.Max + terrainPosition);
        // Holding the chunks is not enough: merging in a local box by mistake would pull the
        // minimum below 200 on x or 300 on z and still pass the check above.
        Assert.True(box.Min.X >= terrainPosition.X && box.Min.Z >= terrainPosition.Z, "box " + box + " stretched toward the world origin");
        Assert.True(surface.HasDataInUse);
        Assert.False(surface.NavMeshData!.IsEmpty);
    }

    /// <summary>
    /// A chunk's mesh can reach the list twice: through the surface's own collection, which finds
    /// the ChunkObject that renders it, and through the system's chunks. The updater must drop the
    /// first kind and keep the second.
    /// </summary>
    [Fact]
    public void A_chunk_mesh_that_the_surface_collects_itself_is_listed_once_per_update()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", Surface);
        NavMeshSurface surface = scene.AddSurface();
        QuarrixNavMeshRuntime runtime = scene.AddNavMeshRuntime();
        // From 37 to 43 on x and z the dig stays between the borders at 32 and 64, so a single
        // chunk exists.
        scene.Dig(system, new Vector3(40f, Surface, 40f), 3f);
        Chunk chunk = Assert.Single(system.chunks!.Values);
        var raw = new List<NavMeshBuildSource>();
        scene.Run(() => surface.CollectSources(raw));
        // Proves the premise: left to itself the surface does pick up the chunk's render object,
        // so its absence later comes from the updater.
        Assert.Contains(raw, s => s.Component?.SceneObject.GetComponent<ChunkObject>() != null);

        scene.Run(runtime.CollectNavMeshSources);
        scene.Run(() => runtime.RefreshNavMeshSources());
        // A second refresh must rebuild the list from the initial sources; adding to the previous
        // list would show the chunk twice.
        scene.Run(() => runtime.RefreshNavMeshSources());

        Assert.DoesNotContain(runtime.GetInitialBuildSources(0)!, s => s.Component?.SceneObject.GetComponent<ChunkObject>() != null);
        IReadOnlyList<NavMeshBuildSource> sources = runtime.GetBuildSources(0)!;
        Assert.Single(sources, s => s.Component == chunk);
        Assert.DoesNotContain(sources, s => s.Component?.SceneObject.GetComponent<ChunkObject>() != null);
        // The terrain and the one chunk.
        Assert.Equal(2, sources.Count);
    }

    [Fact]
    public void A_surface_with_nothing_to_navigate_on_loses_its_data_instead_of_being_updated()
    {
        using var scene = new PipelineScene();
        scene.AddTerrainWithSystem("T", Surface);
        // Collects no layer, and the system has no chunks, so neither of the two places that
        // supply sources has any.
        NavMeshSurface empty = scene.AddSurface("Empty", layers: LayerMask.Nothing);
        // Built up front so that the surface has data in use which the update can take away.
        scene.Run(() => empty.BuildNavMesh());
        NavMeshData data = empty.NavMeshData!;
        int version = data.Version;
        Assert.True(empty.HasDataInUse);
        QuarrixNavMeshRuntime runtime = scene.AddNavMeshRuntime();
        scene.Run(runtime.CollectNavMeshSources);

        scene.UpdateAndWait(runtime);

        Assert.False(empty.HasDataInUse);
        Assert.Equal(0, scene.Engine.Navigation.InstanceCount);
        // An unchanged version shows the data was withdrawn without being built again.
        Assert.Equal(version, data.Version);
    }

    [Fact]
    public void A_surface_without_data_gets_empty_data_at_its_own_pose_which_the_update_then_fills_around_the_terrain()
    {
        using var scene = new PipelineScene();
        scene.AddTerrainWithSystem("T", Surface);
        var pose = new Vector3(5f, 1f, 7f);
        // A turn of 30 degrees about the vertical axis. With an unturned surface, a box left in
        // world axes would go unnoticed.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        NavMeshSurface surface = scene.AddSurface(position: pose, rotation: turn);
        QuarrixNavMeshRuntime runtime = scene.AddNavMeshRuntime();

        NavMeshData initial = scene.Run(() => QuarrixNavMeshRuntime.InitializeBakeData(surface));
        Assert.True(initial.IsEmpty);
        Assert.Equal(pose, initial.Position);
        // The dot product of two unit quaternions is 1 for equal rotations; the margin allows for
        // rounding.
        Assert.True(Quaternion.Dot(turn, initial.Rotation) > 0.99999f);

        // InitializeBakeData hands the data back without assigning it, so the update still starts
        // from a surface that has none.
        Assert.Null(surface.NavMeshData);
        scene.Run(runtime.CollectNavMeshSources);
        scene.UpdateAndWait(runtime);

        NavMeshData data = surface.NavMeshData!;
        Assert.Equal(pose, data.Position);
        Assert.True(Quaternion.Dot(turn, data.Rotation) > 0.99999f);
        Assert.True(surface.HasDataInUse);

        // The world box was turned into the data's frame: every corner of the terrain is walkable.
        foreach (Vector3 corner in new[] { new Vector3(4f, Surface, 4f), new Vector3(124f, Surface, 4f), new Vector3(4f, Surface, 124f), new Vector3(124f, Surface, 124f) })
        {
            // The points lie 4 units inside the edges of the 128-unit terrain. A box not turned
            // into the surface's frame would cut some corners off.
            Assert.True(scene.Engine.Navigation.SamplePosition(corner, out _, 1f), "no navigation at " + corner);
        }
    }

    [Fact]
    public void The_callback_runs_once_after_the_last_surface_is_updated()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", Surface);
        NavMeshSurface first = scene.AddSurface("First");
        NavMeshSurface second = scene.AddSurface("Second");
        QuarrixNavMeshRuntime runtime = scene.AddNavMeshRuntime();
        // The updater has found both surfaces without being told, in the order they were added.
        Assert.Equal([first, second], runtime.Surfaces);
        scene.Run(runtime.CollectNavMeshSources);
        scene.Dig(system, new Vector3(40f, Surface, 40f), 3f);
        int calls = 0;
        bool bothBuilt = false;

        scene.Run(() => runtime.UpdateNavMeshAsync(() =>
        {
            calls++;
            // Recorded inside the callback, because by the time the test looks, both builds could
            // have finished even if the call came too early.
            bothBuilt = first.NavMeshData is { IsEmpty: false } && second.NavMeshData is { IsEmpty: false }
                && first.HasDataInUse && second.HasDataInUse;
        }));
        // The update only starts here; the callback must not run before later frames have finished
        // the builds.
        Assert.Equal(0, calls);
        scene.StepUntil(() => calls > 0);
        // Ten further frames give a second call, such as one per surface, the chance to show up in
        // the count.
        for (int i = 0; i < 10; i++)
        {
            scene.Step();
        }

        Assert.Equal(1, calls);
        Assert.True(bothBuilt, "the callback ran before both surfaces were built and in use");
    }

    /// <summary>
    /// Losing a surface in the middle must not stop the update: the second surface is still built
    /// and the callback still runs once, with no error logged.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_surface_disabled_or_destroyed_while_its_build_runs_does_not_take_its_data_back_into_use(bool destroy)
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", Surface);
        NavMeshSurface first = scene.AddSurface("First");
        NavMeshSurface second = scene.AddSurface("Second");
        QuarrixNavMeshRuntime runtime = scene.AddNavMeshRuntime();
        scene.Run(runtime.CollectNavMeshSources);
        scene.Dig(system, new Vector3(40f, Surface, 40f), 3f);
        int calls = 0;

        scene.Run(() =>
        {
            // Starting the update and removing the surface happen in the same Run, with no frame
            // between them, so the build cannot have been finished by a later frame.
            runtime.UpdateNavMeshAsync(() => calls++);
            if (destroy)
            {
                SceneObject.DestroyImmediate(first.SceneObject);
            }
            else
            {
                first.Enabled = false;
            }
        });
        scene.StepUntil(() => calls > 0);

        Assert.Equal(1, calls);
        Assert.True(second.HasDataInUse);
        Assert.Equal(1, scene.Engine.Navigation.InstanceCount); // the second surface's data only
        Assert.DoesNotContain(scene.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Without a collection there are no initial sources to work from. The updater warns, and the
    /// callback is not called, so a caller waiting on it must collect first.
    /// </summary>
    [Fact]
    public void An_update_before_any_collection_warns_and_does_nothing()
    {
        using var scene = new PipelineScene();
        scene.AddTerrainWithSystem("T", Surface);
        NavMeshSurface surface = scene.AddSurface();
        QuarrixNavMeshRuntime runtime = scene.AddNavMeshRuntime();
        bool called = false;

        scene.Run(() => runtime.UpdateNavMeshAsync(() => called = true));
        // Several frames pass so that a callback or a build that was merely delayed would be
        // noticed.
        for (int i = 0; i < 5; i++)
        {
            scene.Step();
        }

        Assert.True(scene.Logged(LogLevel.Warning, QuarrixNavMeshRuntime.NotCollectedWarning));
        Assert.False(called);
        Assert.Null(surface.NavMeshData);
        Assert.Null(runtime.GetBuildSources(0));
    }

    [Fact]
    public void A_system_without_chunks_does_not_widen_the_box()
    {
        using var scene = new PipelineScene();
        QuarrixSystem near = scene.AddTerrainWithSystem("Near", Surface);
        Terrain far = scene.AddTerrain("Far", Surface, new Vector3(5000f, 0f, 5000f));
        // Moves the far terrain to a layer the surface does not collect, so the terrain itself
        // cannot widen the box; its system, which has no chunks, is the one thing left that could.
        scene.Run(() => far.SceneObject.Layer = 4);
        scene.AddSystem(far);
        scene.AddSurface(layers: LayerMask.GetMask(scene.Engine.Layers, "Default"));
        QuarrixNavMeshRuntime runtime = scene.AddNavMeshRuntime();
        scene.Dig(near, new Vector3(40f, Surface, 40f), 3f);
        scene.Run(runtime.CollectNavMeshSources);

        scene.Run(() => runtime.RefreshNavMeshSources());

        Bounds box = runtime.GetBounds(0);
        // A terrain of 129 samples one unit apart ends at 128, while the far one stands at 5000,
        // so any share of it in the box shows at once.
        Assert.True(box.Max.X <= 128f && box.Max.Z <= 128f, "box " + box + " reaches the far terrain's origin");
        AssertHolds(box, near.Bounds.Min, near.Bounds.Max);
    }

    /// <summary>
    /// Each row gives the box, the two corners and the expected box. Box 0 to 2 with corners 1 and
    /// 3 grows to 0 to 3; a corner at x = -1 moves only that side, and corners inside the box leave
    /// it as it was.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 2f, 2f, 1f, 1f, 1f, 3f, 3f, 3f, 0f, 0f, 0f, 3f, 3f, 3f)]
    [InlineData(0f, 0f, 0f, 2f, 2f, 2f, -1f, 0.5f, 0.5f, 1f, 1f, 1f, -1f, 0f, 0f, 2f, 2f, 2f)]
    [InlineData(0f, 0f, 0f, 2f, 2f, 2f, 0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 0f, 0f, 0f, 2f, 2f, 2f)]
    public void Expand_bounds_takes_the_smallest_box_over_the_box_and_both_corners(
        float bx0, float by0, float bz0, float bx1, float by1, float bz1,
        float minX, float minY, float minZ, float maxX, float maxY, float maxZ,
        float ex0, float ey0, float ez0, float ex1, float ey1, float ez1)
    {
        Bounds result = QuarrixNavMeshRuntime.ExpandBounds(
            Bounds.FromMinMax(new Vector3(bx0, by0, bz0), new Vector3(bx1, by1, bz1)),
            new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));

        Assert.Equal(new Vector3(ex0, ey0, ez0), result.Min);
        Assert.Equal(new Vector3(ex1, ey1, ez1), result.Max);
    }

    /// <summary>
    /// Tests containment, with a thousandth of a unit allowed for rounding on each side. It accepts
    /// a box that is too large, so tests that care about tightness check that separately.
    /// </summary>
    private static void AssertHolds(Bounds box, Vector3 min, Vector3 max)
    {
        const float Slack = 1e-3f;
        Assert.True(box.Min.X <= min.X + Slack && box.Min.Y <= min.Y + Slack && box.Min.Z <= min.Z + Slack
            && box.Max.X >= max.X - Slack && box.Max.Y >= max.Y - Slack && box.Max.Z >= max.Z - Slack,
            "box " + box + " does not hold " + min + " .. " + max);
    }
}
