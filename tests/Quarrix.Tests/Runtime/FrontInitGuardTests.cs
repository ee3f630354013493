/*
 * Checks how the front copes with a voxel system that cannot initialise. Each test adds systems to
 * a scene before the front, because adding the front is what initialises them. One test sabotages
 * the first of two systems and then digs on the second; the other keeps sending buffered edits to
 * a system under no terrain and compares what two log sinks receive.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>The front initialises every system on its own: one that fails leaves the others working.</summary>
public sealed class FrontInitGuardTests
{
    /// <summary>
    /// Terrain-local. Chunks are 32 units wide, so 96 is a chunk border on x and z: a dig of radius
    /// 3 spans 93 to 99 and reaches two chunks on each of those axes.
    /// </summary>
    private static readonly Vector3 Point = new(96f, 20.5f, 96f);

    [Fact]
    [AllowLoggedExceptions]
    public void A_system_whose_initialisation_throws_is_logged_and_the_others_initialise()
    {
        using var scene = new PipelineScene();
        Terrain a = scene.AddTerrain("A", 20.5f);
        Terrain b = scene.AddTerrain("B", 20.5f, new Vector3(500f, 0f, 0f));
        QuarrixSystem broken = scene.AddSystem(a, init: false);
        QuarrixSystem sound = scene.AddSystem(b, init: false);
        // Must come before the front is added, since the stray chunk has to be in place when the
        // front initialises this system.
        BreakInitialisation(scene, broken);

        QuarrixMasterRuntime front = scene.AddFront();

        Assert.Equal([broken, sound], front.QuarrixSystems);
        Assert.True(sound.IsInitialized);
        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error
            && e.Message.StartsWith("Initialising the voxel system of terrain A failed", StringComparison.Ordinal));
        // The failure is caught per system; had it escaped the front's own creation, this message
        // would be logged.
        Assert.DoesNotContain(scene.Sink.Entries, e => e.Message.Contains("QuarrixMasterRuntime.OnCreate failed", StringComparison.Ordinal));

        // Point is local to a terrain, so B's position is added to get the world point. Height
        // 17.5 to 23.5 stays in one chunk layer, which gives 2 × 2 × 1 = 4 chunks.
        scene.Run(() => front.Modify(new Vector3(500f, 0f, 0f) + Point, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false));
        Assert.Equal(4, PipelineScene.ShownChunks(sound));
    }

    [Fact]
    public void Edits_sent_every_frame_to_a_system_that_is_not_initialised_log_one_line_and_counts()
    {
        using var scene = new PipelineScene();
        var folded = new CapturingLogSink(foldRepeats: true);
        // Both sinks stay attached and receive the same lines; this one folds repeats, while the
        // scene's own sink keeps each of them.
        scene.Engine.Log.AddSink(folded);
        scene.Run(() =>
        {
            // Under no terrain: the system cannot initialise.
            var stray = new SceneObject(scene.Engine, "Quarrix");
            stray.AddComponent<QuarrixSystem>();
        });
        QuarrixMasterRuntime front = scene.AddFront();
        const string NotInitialised = "QuarrixSystem Quarrix is not initialised; the modification is ignored.";

        // Held pointer: a request every frame for 2.5 s.
        for (int frame = 0; frame < 150; frame++)
        {
            front.ModifyAsyncBuffured(Point, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false);
            scene.Step();
        }

        Assert.True(scene.Sink.Entries.Count(e => e.Message == NotInitialised) >= 150, "the test's own sink sees every line");
        string[] lines = folded.Entries.Where(e => e.Message.StartsWith(NotInitialised, StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        Assert.Equal(NotInitialised, lines[0]);
        // One full line first, then one or two summaries carrying a repeat count, in place of 150
        // lines.
        Assert.InRange(lines.Length, 2, 3);
        Assert.All(lines[1..], line => Assert.Matches(@"^QuarrixSystem Quarrix is not initialised; the modification is ignored\. \(repeated \d+ more times\)$", line));
    }

    /// <summary>A child chunk object that belongs to no system: adopting and loading it throws inside the system's initialisation.</summary>
    private static void BreakInitialisation(PipelineScene scene, QuarrixSystem system)
    {
        scene.Run(() =>
        {
            var stray = new SceneObject(scene.Engine, "Stray chunk");
            stray.Transform.SetParent(system.Transform, false);
            stray.AddComponent<Chunk>();
        });
    }
}
