using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Refreshes the navigation meshes on a key: takes the navigation surfaces' own sources once on its first frame
/// (through the scene's <see cref="QuarrixNavMeshRuntime"/>), then starts an update whenever
/// <see cref="keyToUpdateNavMesh"/> goes down.
/// </summary>
public sealed class QuarrixNavMeshUsageExample : Component
{
    /// <summary>Logged (and the component disabled) when the scene has no navigation updater.</summary>
    public const string MissingUpdaterWarning =
        "QuarrixNavMeshUsageExample requires QuarrixNavMeshRuntime component to be setup in the scene. QuarrixNavMeshUsageExample will be disabled.";

    public const string UpdatingMessage = "NavMesh is updating...";

    public const string UpdatedMessage = "NavMesh has been updated.";

    public KeyCode keyToUpdateNavMesh = KeyCode.N;

    /// <summary>The navigation updater, found on the first frame.</summary>
    public QuarrixNavMeshRuntime? quarrixNavMeshRuntime;

    private Action? onUpdated;

    protected override void OnStart()
    {
        quarrixNavMeshRuntime = Engine.FindFirst<QuarrixNavMeshRuntime>();
        if (quarrixNavMeshRuntime == null)
        {
            Enabled = false;
            Engine.Log.Warning(MissingUpdaterWarning);
            return;
        }

        quarrixNavMeshRuntime.CollectNavMeshSources();
    }

    protected override void OnUpdate()
    {
        if (quarrixNavMeshRuntime == null || !Engine.Input.GetKeyDown(keyToUpdateNavMesh))
        {
            return;
        }

        onUpdated ??= () => Engine.Log.Info(UpdatedMessage);
        quarrixNavMeshRuntime.UpdateNavMeshAsync(onUpdated);
        Engine.Log.Info(UpdatingMessage);
    }
}
