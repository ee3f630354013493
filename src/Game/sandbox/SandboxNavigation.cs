using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// The sandbox's navigation: builds the navigation data once at start (through the scene's
/// <see cref="QuarrixNavMeshRuntime"/>, after the navigation key component has taken the surfaces' own sources),
/// and toggles the drawing of the navigation data over the scene on <see cref="keyToToggleView"/>.
/// </summary>
public sealed class SandboxNavigation : Component
{
    public KeyCode keyToToggleView = KeyCode.V;

    private QuarrixNavMeshRuntime? runtime;

    /// <summary>Whether the start-up build has finished.</summary>
    public bool InitialBuildDone { get; private set; }

    protected override void OnStart()
    {
        runtime = Engine.FindFirst<QuarrixNavMeshRuntime>();
        if (runtime == null)
        {
            Engine.Log.Warning("The sandbox has no QuarrixNavMeshRuntime; there is no navigation data to show.");
            return;
        }

        runtime.UpdateNavMeshAsync(() => InitialBuildDone = true);
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(keyToToggleView))
        {
            NavMesh navigation = Engine.Navigation;
            navigation.ShowDebug = !navigation.ShowDebug;
        }
    }
}
