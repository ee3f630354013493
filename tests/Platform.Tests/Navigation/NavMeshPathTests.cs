/*
 * Asks for paths over small scenes and checks status, corners and length. The geometry is chosen
 * so that the expected length can be worked out by hand, with a margin for the grid and the agent
 * radius. The tests also cover data updated, removed or added more than once while in use, since a
 * query has to follow the set of instances present at that moment. A target that cannot be reached
 * gives a partial path; a query with no ground to start from gives an invalid one.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Navigation;

/// <summary>Path queries: straight lines, detours round pits and through passages, instances and removal.</summary>
public sealed class NavMeshPathTests
{
    /// <summary>
    /// The same pit made in two ways: ground cut out of a terrain, or a mesh floor sunk below the
    /// build box.
    /// </summary>
    public enum Pit
    {
        TerrainHoles,
        DeepMeshTrench,
    }

    [Fact]
    public void Path_over_flat_plane_is_one_straight_segment()
    {
        using var scene = new NavigationScene();
        scene.BuildAndAdd([NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 20f, 20f))]);
        var from = new Vector3(2f, 0f, 3f);
        var to = new Vector3(17f, 0f, 16f);

        var path = new NavMeshPath();
        Assert.True(scene.Navigation.CalculatePath(from, to, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Only start and end: a path that kept the grid cells it crossed, or bent along them,
        // would have more corners.
        Assert.Equal(2, path.Corners.Count);
        AssertNear(from, path.Corners[0]);
        AssertNear(to, path.Corners[^1]);
    }

    [Theory]
    [InlineData(Pit.TerrainHoles)]
    [InlineData(Pit.DeepMeshTrench)]
    public void Path_goes_round_A_pit_and_through_it_once_A_passage_is_built(Pit pit)
    {
        using var scene = new NavigationScene();
        // A 32 × 32 ground with a pit across x 4..28 at z 14..18: open ground only at x < 4 and x > 28.
        var sources = new List<NavMeshBuildSource>();
        if (pit == Pit.TerrainHoles)
        {
            Prospector.Platform.Terrain terrain = scene.AddTerrain("ground", 33, new Vector3(32f, 10f, 32f),
                (x, z) => x is >= 4 and < 28 && z is >= 14 and < 18);
            sources.Add(NavMeshBuildTests.TerrainSource(terrain));
        }
        else
        {
            // Only vertices strictly inside the rim drop to -6; those at x 4 and 28 and z 14 and
            // 18 stay at 0. The sides thus fall 6 over a width of 1, about 80 degrees, too steep
            // to walk.
            sources.Add(NavigationScene.MeshSource(NavigationScene.Grid(32, 1f, (i, j) => i is > 4 and < 28 && j is > 14 and < 18 ? -6f : 0f)));
        }

        // The box reaches down to -1, which leaves out the trench floor at -6.
        var box = Bounds.FromMinMax(new Vector3(0f, -1f, 0f), new Vector3(32f, 1f, 32f));
        NavMeshData data = scene.BuildAndAdd(sources, box);
        var from = new Vector3(16f, 0f, 8f);
        var to = new Vector3(16f, 0f, 24f);

        NavMeshPath around = scene.Path(from, to);
        Assert.Equal(NavMeshPathStatus.PathComplete, around.Status);
        // The straight line is 16. The shortest way round passes (4, 14) and (4, 18): 13.4 + 4 +
        // 13.4, about 30.8, and the agent radius adds a little.
        Assert.True(around.Length > 30f, $"detour of {around.Length}");
        // The tested zone is 1 narrower than the pit along x, which tolerates corners close to its
        // ends, and 1 wider along z.
        foreach (Vector3 corner in around.Corners)
            Assert.False(corner.X is > 5f and < 27f && corner.Z is > 13f and < 19f, $"corner {corner} in the pit");

        // A plank across the pit, then an update of the same data.
        sources.Add(NavigationScene.MeshSource(NavigationScene.Quad(14f, 12f, 18f, 20f, 0f)));
        // The plank spans z 12 to 20 and so overlaps both rims by 2, which keeps it joined to the
        // ground after its edges are eroded. The data is already in use and is updated in place,
        // so it is not added again.
        using (scene.Engine.Enter())
            Assert.True(NavMeshBuilder.UpdateNavMeshData(data, NavigationScene.Settings, sources, box));

        NavMeshPath through = scene.Path(from, to);
        Assert.Equal(NavMeshPathStatus.PathComplete, through.Status);
        // Crossing straight over the plank is 24 - 8 = 16.
        Assert.InRange(through.Length, 15.9f, 16.5f);
    }

    [Fact]
    public void Unreachable_target_gives_A_partial_path_ending_nearest_to_it()
    {
        using var scene = new NavigationScene();
        scene.BuildAndAdd(
        [
            NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f)),
            NavigationScene.MeshSource(NavigationScene.Quad(12f, 0f, 20f, 10f)),
        ]);

        NavMeshPath path = scene.Path(new Vector3(2f, 0f, 5f), new Vector3(16f, 0f, 5f));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The gap runs from x = 10 to 12. The path stops at the near side, less the eroded edge,
        // at the point closest to the target.
        Assert.InRange(path.Corners[^1].X, 9f, 10f);
        Assert.Equal(5f, path.Corners[^1].Z, 0.3f);
    }

    [Fact]
    public void Removed_data_gives_no_path()
    {
        using var scene = new NavigationScene();
        NavMeshData data = scene.BuildAndAdd([NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f))]);
        var from = new Vector3(2f, 0f, 2f);
        var to = new Vector3(8f, 0f, 8f);
        Assert.Equal(NavMeshPathStatus.PathComplete, scene.Path(from, to).Status);

        Assert.True(scene.Navigation.RemoveNavMeshData(data));

        var path = new NavMeshPath();
        // With no instance left the query returns false and must also reset the path, so that a
        // caller cannot go on using old corners.
        Assert.False(scene.Navigation.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Empty(path.Corners);
        Assert.False(scene.Walkable(from));
    }

    [Fact]
    public void Instance_handle_removes_only_its_instance()
    {
        using var scene = new NavigationScene();
        NavMeshData data;
        using (scene.Engine.Enter())
            data = NavMeshBuilder.BuildNavMeshData(NavigationScene.Settings, [NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f))],
                default, Vector3.Zero, Quaternion.Identity);
        NavMeshDataInstance first = scene.Navigation.AddNavMeshData(data);
        // The same data added twice gives two handles, and each has to be tracked on its own.
        NavMeshDataInstance second = scene.Navigation.AddNavMeshData(data);

        scene.Navigation.RemoveNavMeshData(first);
        // Removing with a used handle must do nothing; matching by data instead of by handle would
        // take the second instance out here.
        scene.Navigation.RemoveNavMeshData(first);

        Assert.False(scene.Navigation.Contains(first));
        Assert.True(scene.Navigation.Contains(second));
        Assert.True(scene.Walkable(new Vector3(5f, 0f, 5f)));
    }

    [Fact]
    public void Each_instance_is_queried_and_A_path_stays_inside_one()
    {
        using var scene = new NavigationScene();
        List<NavMeshBuildSource> near = [NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f))];
        scene.BuildAndAdd(near);
        using (scene.Engine.Enter())
        {
            // The second data lies 100 m along x, turned a quarter round, over the same quad placed in that frame.
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            var position = new Vector3(100f, 0f, 0f);
            NavMeshBuildSource quad = NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f));
            // Row-vector order: the quad is turned first and then moved. Reversed, the offset of
            // 100 would be turned as well.
            quad.Transform = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            scene.Navigation.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavigationScene.Settings, [quad], default, position, rotation));
        }

        // Local (x, z) maps to world (100 + z, −x) under the quarter turn.
        Assert.Equal(NavMeshPathStatus.PathComplete, scene.Path(new Vector3(2f, 0f, 2f), new Vector3(8f, 0f, 8f)).Status);
        // Local (2, 2) and (8, 8) come out at (102, -2) and (108, -8), so this is the diagonal of
        // the first path seen through the turned frame.
        NavMeshPath farPath = scene.Path(new Vector3(102f, 0f, -2f), new Vector3(108f, 0f, -8f));
        Assert.Equal(NavMeshPathStatus.PathComplete, farPath.Status);
        AssertNear(new Vector3(108f, 0f, -8f), farPath.Corners[^1]);
        NavMeshPath across = scene.Path(new Vector3(2f, 0f, 2f), new Vector3(105f, 0f, -5f));
        Assert.Equal(NavMeshPathStatus.PathPartial, across.Status);
        // The target is walkable but belongs to the other instance, so the path ends at the edge
        // of the quad it started on.
        Assert.True(across.Corners[^1].X < 10f);
    }

    [Fact]
    public void Area_mask_keeps_the_path_off_excluded_areas()
    {
        using var scene = new NavigationScene();
        // Ground of area 0 with a band of area 3 across it, except for a gap at x > 8.
        scene.BuildAndAdd(
        [
            NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f)),
            NavigationScene.MeshSource(NavigationScene.Quad(0f, 4f, 8f, 6f, 0.05f), area: 3),
        ]);
        var from = new Vector3(2f, 0f, 2f);
        var to = new Vector3(2f, 0f, 8f);

        var direct = new NavMeshPath();
        Assert.True(scene.Navigation.CalculatePath(from, to, NavMesh.AllAreas, direct));
        var avoiding = new NavMeshPath();
        // 1 << 3 is the bit of area 3; the complement allows every other area.
        Assert.True(scene.Navigation.CalculatePath(from, to, ~(1 << 3), avoiding));

        // Straight across the band from z = 2 to 8 is 6, so the mask with all areas does not avoid
        // it.
        Assert.InRange(direct.Length, 5.9f, 6.3f);
        Assert.Equal(NavMeshPathStatus.PathComplete, avoiding.Status);
        // Round the end of the band at x = 8 the way is about 6.3 + 2 + 6.3 = 14.6, well over the
        // bound of 12.
        Assert.True(avoiding.Length > 12f, $"length {avoiding.Length}");
    }

    [Fact]
    public void Na_N_queries_find_nothing()
    {
        using var scene = new NavigationScene();
        scene.BuildAndAdd([NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f))]);
        var path = new NavMeshPath();

        Assert.False(scene.Navigation.CalculatePath(new Vector3(float.NaN, 0f, 0f), new Vector3(5f, 0f, 5f), path));
        // NaN in a single component is enough to make the query fail, even though x and z lie on
        // the floor.
        Assert.False(scene.Navigation.SamplePosition(new Vector3(5f, float.NaN, 5f), out _, 1f));
    }

    /// <summary>
    /// Compares by distance, because corners may be slightly off the points asked for. A NaN
    /// distance fails the check too, as NaN &lt;= tolerance is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.2f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
