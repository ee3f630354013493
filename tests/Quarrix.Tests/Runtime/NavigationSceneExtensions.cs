using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>Navigation surfaces, the navigation updater and strokes for a <see cref="PipelineScene"/>.</summary>
internal static class NavigationSceneExtensions
{
    /// <summary>A surface that collects every object of the scene, on its own object at <paramref name="position"/>.</summary>
    public static NavMeshSurface AddSurface(this PipelineScene scene, string name = "Surface", Vector3 position = default,
        Quaternion? rotation = null, LayerMask? layers = null)
    {
        using EngineScope scope = scene.Engine.Enter();
        var surfaceObject = new SceneObject(scene.Engine, name);
        surfaceObject.Transform.Position = position;
        surfaceObject.Transform.Rotation = rotation ?? Quaternion.Identity;
        NavMeshSurface surface = surfaceObject.AddComponent<NavMeshSurface>();
        surface.LayerMask = layers ?? LayerMask.Everything;
        return surface;
    }

    /// <summary>The updater; it notes the systems and surfaces that exist when it is added.</summary>
    public static QuarrixNavMeshRuntime AddNavMeshRuntime(this PipelineScene scene)
    {
        using EngineScope scope = scene.Engine.Enter();
        return new SceneObject(scene.Engine, "QuarrixNavMeshRuntime").AddComponent<QuarrixNavMeshRuntime>();
    }

    /// <summary>One synchronous sphere dig of full intensity, applied before it returns.</summary>
    public static bool Dig(this PipelineScene scene, QuarrixSystem system, Vector3 worldPosition, float radius, float intensity = 1f) =>
        scene.Run(() => system.Modify(BrushType.Sphere, ActionType.Dig, intensity, worldPosition, radius, 8f, false, 0, false, false));

    /// <summary>Steps frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>; the frames stepped.</summary>
    public static int StepUntil(this PipelineScene scene, Func<bool> done, int maxFrames = 2000)
    {
        int frames = 0;
        while (!done())
        {
            Assert.True(frames < maxFrames, "the condition did not hold within " + maxFrames + " frames");
            scene.Step();

            // The background build needs real time; the frames themselves take none.
            Thread.Sleep(1);
            frames++;
        }

        return frames;
    }

    /// <summary>Updates the navigation and steps frames until the update's callback has run.</summary>
    public static void UpdateAndWait(this PipelineScene scene, QuarrixNavMeshRuntime runtime)
    {
        bool done = false;
        scene.Run(() => runtime.UpdateNavMeshAsync(() => done = true));
        scene.StepUntil(() => done);
    }
}
