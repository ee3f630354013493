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

    /// <summary>Logged as information in the frame an update is started.</summary>
    public const string UpdatingMessage = "NavMesh is updating...";

    /// <summary>Logged as information once every surface of an update is done.</summary>
    public const string UpdatedMessage = "NavMesh has been updated.";

    /// <summary>Key that starts a navigation update when it goes down.</summary>
    public KeyCode keyToUpdateNavMesh = KeyCode.N;

    /// <summary>The navigation updater, found on the first frame.</summary>
    public QuarrixNavMeshRuntime? quarrixNavMeshRuntime;

    private Action? onUpdated;

    /// <summary>
    /// Finds the scene's updater and takes the surfaces' own sources; without one, logs
    /// <see cref="MissingUpdaterWarning"/> and disables itself for good.
    /// </summary>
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

    /// <summary>
    /// On a press of <see cref="keyToUpdateNavMesh"/>, starts an update and logs <see cref="UpdatingMessage"/>. A
    /// second press before <see cref="UpdatedMessage"/> starts a second update over the same working lists.
    /// </summary>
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
