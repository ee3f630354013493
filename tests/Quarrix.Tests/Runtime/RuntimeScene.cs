using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>Adds the runtime front to a <see cref="PipelineScene"/>.</summary>
internal static class RuntimeScene
{
    /// <summary>
    /// Adds a <see cref="QuarrixMasterRuntime"/>; it is created (and finds the systems) once its object is
    /// active, after <paramref name="configure"/> has run on the inactive object.
    /// </summary>
    public static QuarrixMasterRuntime AddFront(this PipelineScene scene, Action<QuarrixMasterRuntime>? configure = null)
    {
        using EngineScope scope = scene.Engine.Enter();
        var frontObject = new SceneObject(scene.Engine, "QuarrixMasterRuntime");
        frontObject.SetActive(false);
        QuarrixMasterRuntime front = frontObject.AddComponent<QuarrixMasterRuntime>();
        configure?.Invoke(front);
        frontObject.SetActive(true);
        return front;
    }
}
