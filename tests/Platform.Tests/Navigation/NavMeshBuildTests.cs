/*
 * Builds small, hand-made geometry and asks the scene which points ended up walkable. Each test
 * places its probe points and search distances so that one build rule decides the answer: a short
 * distance keeps the query from finding valid ground next to the spot in question. BuildAndAdd
 * builds the data and puts it in use; the tests of refused builds call NavMeshBuilder directly and
 * compare the version or emptiness of the data, and the log. TerrainSource is shared with the path
 * tests.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Navigation;

/// <summary>Which ground the builder marks walkable: slope, clearance, steps, holes, obstacles and the build box.</summary>
public sealed class NavMeshBuildTests
{
    [Fact]
    public void Flat_plane_is_walkable_inside_the_agent_radius_of_its_edges()
    {
        using var scene = new NavigationScene();
        NavMeshData data = scene.BuildAndAdd([NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f))]);

        Assert.Equal(1, data.RegionCount);
        Assert.True(scene.Walkable(new Vector3(5f, 0f, 5f)));
        // Lies 0.6 from two edges at once, so the agent radius must leave it in place.
        Assert.True(scene.Walkable(new Vector3(0.6f, 0f, 9.4f)));
        // The outermost cells lie within the agent radius of the edge: eroded away.
        Assert.False(scene.Navigation.SamplePosition(new Vector3(0.1f, 0f, 5f), out _, 0.05f));
        // Starts 1 above the floor with a reach of 2: the hit has to be moved down onto the
        // surface, not returned at the height asked for.
        Assert.True(scene.Navigation.SamplePosition(new Vector3(5f, 1f, 5f), out NavMeshHit hit, 2f));
        Assert.Equal(0f, hit.Position.Y, 0.15f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(50f, false)]
    [InlineData(80f, false)]
    public void Slope_is_walkable_up_to_the_maximum(float degrees, bool walkable)
    {
        using var scene = new NavigationScene();
        // Height gained per grid column of 0.5: about 0.29 at 30 degrees and 0.60 at 50 degrees.
        float rise = MathF.Tan(degrees * MathF.PI / 180f) * 0.5f;
        Mesh ramp = NavigationScene.Grid(8, 0.5f, (i, j) => i * rise);
        scene.BuildAndAdd([NavigationScene.MeshSource(ramp)]);

        // x = 2 is the fourth of eight columns, so the surface there is at 4 * rise, about 1.15 at
        // 30 degrees. The point is the middle of the ramp, away from eroded edges.
        Assert.Equal(walkable, scene.Walkable(new Vector3(2f, 2f * rise / 0.5f, 2f), 0.3f));
    }

    [Fact]
    public void Steep_wall_splits_the_floor_and_its_top_is_not_reached()
    {
        using var scene = new NavigationScene();
        Mesh floor = NavigationScene.Quad(0f, 0f, 10f, 10f);
        // A thin vertical wall (two faces, no cap) across the floor at x = 5.
        var wall = new Mesh("wall");
        wall.SetVertices(new Vector3[] { new(5f, 0f, 0f), new(5f, 0f, 10f), new(5f, 3f, 10f), new(5f, 3f, 0f) });
        // Four triangles over the same four corners: the first two face one way, the last two
        // repeat them with reversed winding, so the wall has a face on both sides.
        wall.SetTriangles(new ushort[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 });
        NavMeshData data = scene.BuildAndAdd([NavigationScene.MeshSource(floor), NavigationScene.MeshSource(wall)]);

        // One region on either side of the wall. A third would mean that the wall's top edge had
        // been taken for ground.
        Assert.Equal(2, data.RegionCount);
        Assert.False(scene.Walkable(new Vector3(5f, 3f, 5f), 0.5f));
        NavMeshPath path = scene.Path(new Vector3(2f, 0f, 5f), new Vector3(8f, 0f, 5f));
        // Both ends are on walkable floor, so the result is partial and not invalid.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    /// <summary>
    /// The agent height falls between 1.9 and 2.3. The slab is 0.5 thick and centred 0.25 above the
    /// ceiling height, so for 1.9 it fills 1.9 to 2.4.
    /// </summary>
    [Theory]
    [InlineData(1.2f, false)]
    [InlineData(1.9f, false)]
    [InlineData(2.3f, true)]
    public void Floor_under_A_ceiling_needs_the_agent_height(float ceiling, bool walkable)
    {
        using var scene = new NavigationScene();
        // A slab whose underside lies at the ceiling height over the middle of the floor.
        scene.BuildAndAdd(
        [
            NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f)),
            NavigationScene.BoxSource(new Vector3(5f, ceiling + 0.25f, 5f), new Vector3(4f, 0.5f, 4f)),
        ]);

        Assert.Equal(walkable, scene.Walkable(new Vector3(5f, 0f, 5f), 0.3f));
        // The slab covers x and z from 3 to 7 only, so this corner stays open whatever the
        // ceiling; it shows that the floor itself was built.
        Assert.True(scene.Walkable(new Vector3(1f, 0f, 1f), 0.3f));
    }

    [Theory]
    [InlineData(0.3f, NavMeshPathStatus.PathComplete)]
    [InlineData(0.6f, NavMeshPathStatus.PathPartial)]
    public void Stairs_are_climbed_only_when_each_step_is_within_the_step_height(float step, NavMeshPathStatus expected)
    {
        using var scene = new NavigationScene();
        var sources = new List<NavMeshBuildSource> { NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 4f, 4f)) };
        // Treads 1 deep with no risers: the first spans x 4 to 5 at one step up, the fourth x 7 to
        // 8 at four steps up.
        for (int i = 1; i <= 4; i++)
            sources.Add(NavigationScene.MeshSource(NavigationScene.Quad(4f + (i - 1) * 1f, 0f, 4f + i * 1f, 4f, i * step)));
        // The landing is level with the last tread, so the climb is four equal steps: 1.2 in total
        // for 0.3, 2.4 for 0.6.
        sources.Add(NavigationScene.MeshSource(NavigationScene.Quad(8f, 0f, 12f, 4f, 4 * step)));
        scene.BuildAndAdd(sources);

        NavMeshPath path = scene.Path(new Vector3(1f, 0f, 2f), new Vector3(11f, 4 * step, 2f));
        Assert.Equal(expected, path.Status);
    }

    [Fact]
    public void Terrain_holes_contribute_no_walkable_surface()
    {
        using var scene = new NavigationScene();
        // 17 samples over 16 units give cells of 1, so the predicate cuts a hole from 6 to 10
        // along x and z.
        Prospector.Platform.Terrain terrain = scene.AddTerrain("ground", 17, new Vector3(16f, 10f, 16f), (x, z) => x is >= 6 and < 10 && z is >= 6 and < 10);
        scene.BuildAndAdd([TerrainSource(terrain)]);

        Assert.True(scene.Walkable(new Vector3(2f, 0f, 2f)));
        // The centre of the hole is 2 from its rim, beyond the search distance of 1.
        Assert.False(scene.Walkable(new Vector3(8f, 0f, 8f), 1f));
    }

    [Fact]
    public void Not_walkable_area_blocks_without_being_walked_on()
    {
        using var scene = new NavigationScene();
        scene.BuildAndAdd(
        [
            NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f)),
            NavigationScene.MeshSource(NavigationScene.Quad(4f, 4f, 6f, 6f, 0.05f), area: NavMeshBuildSource.NotWalkableArea),
        ]);

        // The patch lies only 0.05 above the floor and spans 4 to 6, so the floor under its centre
        // has to be blocked as well. The nearest open ground is at least 1 away, out of reach of
        // 0.3.
        Assert.False(scene.Walkable(new Vector3(5f, 0f, 5f), 0.3f));
        Assert.True(scene.Walkable(new Vector3(2f, 0f, 2f)));
    }

    [Fact]
    public void Geometry_outside_the_box_is_left_out()
    {
        using var scene = new NavigationScene();
        // Cuts the quad at x = 5. The point at x = 8 is 3 beyond the cut, so a search of 1 cannot
        // find the kept half.
        var box = Bounds.FromMinMax(new Vector3(0f, -1f, 0f), new Vector3(5f, 1f, 10f));
        scene.BuildAndAdd([NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f))], box);

        Assert.True(scene.Walkable(new Vector3(2.5f, 0f, 5f)));
        Assert.False(scene.Walkable(new Vector3(8f, 0f, 5f), 1f));
    }

    [Fact]
    public void Empty_sources_and_zero_box_give_empty_data_at_the_pose()
    {
        using var _ = new NavigationScene().Engine.Enter();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // With no sources and a zero box there is no extent to build, yet the caller gets a data
        // object that keeps its pose and can be updated later.
        NavMeshData data = NavMeshBuilder.BuildNavMeshData(NavigationScene.Settings, [], default, new Vector3(3f, 1f, 2f), rotation);

        Assert.True(data.IsEmpty);
        Assert.Equal(new Vector3(3f, 1f, 2f), data.Position);
        Assert.Equal(rotation, data.Rotation);
    }

    /// <summary>
    /// Each row spoils one setting and keeps the others usable. NaN has its own row because it
    /// compares false with any number, so a plain test for zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 45f)]
    [InlineData(float.NaN, 0.1f, 45f)]
    [InlineData(0.25f, -1f, 45f)]
    [InlineData(0.25f, 0.1f, 120f)]
    public void Unusable_settings_are_logged_and_leave_the_data_alone(float cellSize, float cellHeight, float slope)
    {
        using var scene = new NavigationScene();
        NavMeshData data = scene.BuildAndAdd([NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f))]);
        int version = data.Version;
        NavMeshBuildSettings bad = NavigationScene.Settings;
        bad.CellSize = cellSize;
        bad.CellHeight = cellHeight;
        bad.MaxSlope = slope;

        using (scene.Engine.Enter())
            Assert.False(NavMeshBuilder.UpdateNavMeshData(data, bad, [], default));

        // The data was built from a good floor first, so an unchanged version and a grid that is
        // not empty show that the refusal came before anything was replaced.
        Assert.Equal(version, data.Version);
        Assert.False(data.IsEmpty);
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    [AllowLoggedExceptions]
    public void Box_too_large_for_its_cells_is_refused_with_an_error()
    {
        using var scene = new NavigationScene();
        NavMeshBuildSettings settings = NavigationScene.Settings;
        // Gives 100,000 cells along each ground side of the box. The settings are valid in
        // themselves; only their combination with the box is too much.
        settings.CellSize = 0.01f;
        var box = new Bounds(Vector3.Zero, new Vector3(1000f, 1f, 1000f));
        using (scene.Engine.Enter())
        {
            var data = new NavMeshData();
            // The synchronous call reports the failed build by returning false and logging it, not
            // by letting an exception reach the caller.
            Assert.False(NavMeshBuilder.UpdateNavMeshData(data, settings, [], box));
            Assert.True(data.IsEmpty);
        }

        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(NavMeshBuilder.BuildFailedContext));
    }

    /// <summary>
    /// Describes a terrain as a build source. The transform holds only the terrain's position, so a
    /// rotation or scale would not be carried over; the size comes from the terrain data.
    /// </summary>
    internal static NavMeshBuildSource TerrainSource(Prospector.Platform.Terrain terrain) => new()
    {
        Shape = NavMeshBuildSourceShape.Terrain,
        Transform = Matrix4x4.CreateTranslation(terrain.GetPosition()),
        SourceObject = terrain.TerrainData,
        Component = terrain,
        Size = terrain.TerrainData.Size,
    };
}
