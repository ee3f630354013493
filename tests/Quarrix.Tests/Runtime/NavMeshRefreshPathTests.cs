/*
 * Checks that path finding sees dug terrain only after the navigation updater has run. The scene
 * is a ridge with one distant gap, a pit between start and ridge, and later a passage dug straight
 * through the ridge. The same path is calculated three times: after a first refresh, after digging
 * the passage without a refresh, and after a second refresh. Its length and its largest x tell the
 * way through the gap from the way through the passage.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>Paths over the dug terrain follow the navigation refresh, not the edits themselves.</summary>
public sealed class NavMeshRefreshPathTests
{
    private const float Ground = 50f;
    private const float RidgeTop = 58f;
    /// <summary>
    /// First raised heightmap row; with five rows the ridge covers z 62 to 66. The ground climbs 8
    /// units between rows 61 and 62, about 83 degrees, so its sides are far too steep to walk.
    /// </summary>
    private const int RidgeStart = 62;
    private const int RidgeRows = 5;
    private const int GapFrom = 104;
    private const int GapTo = 116;

    /// <summary>
    /// Start, pit and goal share x = 40, so the straight line runs over the pit at z = 50 and then
    /// into the ridge.
    /// </summary>
    private static readonly Vector3 Start = new(40f, Ground, 40f);
    private static readonly Vector3 Goal = new(40f, Ground, 90f);
    private static readonly Vector2 PitCentre = new(40f, 50f);

    [Fact]
    public void A_path_goes_around_a_dug_pit_and_through_a_dug_passage_only_once_the_refresh_has_seen_it()
    {
        // Flat ground cut across by a steep ridge with one gap far to the side; a pit lies between start and ridge.
        using var scene = new PipelineScene();
        Terrain terrain = scene.AddTerrain("T", Ground);
        var ridge = new float[RidgeRows, 129];
        for (int z = 0; z < RidgeRows; z++)
        {
            for (int x = 0; x < 129; x++)
            {
                // Heights are stored as a fraction of the height range and indexed row first: 58
                // of 100 units becomes 0.58.
                ridge[z, x] = (x >= GapFrom && x <= GapTo ? Ground : RidgeTop) / PipelineScene.HeightRange;
            }
        }

        // Done before the system is added, so that it initialises from the terrain with the ridge
        // already in it.
        scene.Run(() => terrain.TerrainData.SetHeights(0, RidgeStart, ridge));
        QuarrixSystem system = scene.AddSystem(terrain);
        scene.AddSurface();
        QuarrixNavMeshRuntime runtime = scene.AddNavMeshRuntime();
        scene.Run(runtime.CollectNavMeshSources);
        for (int i = 0; i < 3; i++)
        {
            scene.Dig(system, new Vector3(PitCentre.X, Ground, PitCentre.Y), 5f);
        }

        scene.Step();
        scene.UpdateAndWait(runtime);
        NavMesh navigation = scene.Engine.Navigation;
        var path = new NavMeshPath();

        Assert.False(navigation.SamplePosition(new Vector3(PitCentre.X, Ground, PitCentre.Y), out _, 1f), "the pit floor is walkable at ground level");
        Assert.True(navigation.CalculatePath(Start, Goal, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        AssertAvoidsPit(path);
        Assert.True(MaxX(path) > GapFrom, "the path does not go through the gap");
        float aroundLength = path.Length;

        // A passage dug through the ridge straight ahead: unknown to the navigation until the refresh.
        for (float z = 56f; z <= 72f; z += 1.5f)
        {
            // Each sphere spans heights 50 to 58, from the ground to the ridge top. Steps of 1.5
            // in z and 2 in x are smaller than the radius of 4, so the spheres overlap into one
            // passage.
            foreach (float x in new[] { 38f, 40f, 42f })
            {
                scene.Dig(system, new Vector3(x, Ground + 4f, z), 4f);
            }
        }

        scene.Step();
        Assert.True(navigation.CalculatePath(Start, Goal, path));
        // An unchanged length means the old path is still returned, though the ridge is already
        // open.
        Assert.Equal(aroundLength, path.Length);

        scene.UpdateAndWait(runtime);

        Assert.True(navigation.CalculatePath(Start, Goal, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        AssertAvoidsPit(path);
        Assert.True(MaxX(path) < GapFrom - 40f, "the path still goes through the gap");
        // The way round by the gap is roughly 140 units long against 50 in a straight line, so
        // half of it leaves room to skirt the pit.
        Assert.True(path.Length < aroundLength * 0.5f, "path of " + path.Length + " is not through the passage");
    }

    /// <summary>No point of the path comes within 3 units of the pit's centre.</summary>
    private static void AssertAvoidsPit(NavMeshPath path)
    {
        IReadOnlyList<Vector3> corners = path.Corners;
        for (int i = 1; i < corners.Count; i++)
        {
            // Samples along each segment, because two corners may both lie outside the pit while
            // the line between them crosses it. Height is ignored.
            for (float t = 0f; t <= 1f; t += 0.01f)
            {
                Vector3 p = Vector3.Lerp(corners[i - 1], corners[i], t);
                float d = Vector2.Distance(new Vector2(p.X, p.Z), PitCentre);
                Assert.True(d > 3f, "the path crosses the pit at " + p);
            }
        }
    }

    /// <summary>
    /// Gives float.MinValue for a path without corners, which would pass an upper limit; the status
    /// is therefore asserted first.
    /// </summary>
    private static float MaxX(NavMeshPath path)
    {
        float max = float.MinValue;
        foreach (Vector3 corner in path.Corners)
        {
            max = MathF.Max(max, corner.X);
        }

        return max;
    }
}
