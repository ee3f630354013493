using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Digs where the player points. Sits on the camera (or any object whose forward direction is the aim): every
/// frame it puts <see cref="crossHair"/> where the aim ray meets the terrain and, while the primary pointer
/// button is held, sends one request at the crosshair to the scene's <see cref="QuarrixMasterRuntime"/>. Two keys
/// persist all changed chunks or delete the persisted data.
/// </summary>
public sealed class QuarrixRuntimeUsageExample : Component
{
    /// <summary>Logged (and the component disabled) when the scene has no runtime front.</summary>
    public const string MissingFrontWarning =
        "QuarrixRuntimeUsageExample component requires QuarrixMasterRuntime component to be setup in the scene. QuarrixRuntimeUsageExample will be disabled.";

    /// <summary>
    /// Logged as information after a persist the front carried out (not when it refused one during an asynchronous
    /// edit).
    /// </summary>
    public const string PersistedMessage = "Persisted all modified chunks";

    /// <summary>Logged as information after the persisted data was deleted.</summary>
    public const string DeletedMessage = "Deleted all persisted data";

    /// <summary>Length of the aim ray that places the crosshair.</summary>
    private const float AimDistance = 1000f;

    /// <summary>Length of the ray that decides whether a held button edits.</summary>
    private const float EditDistance = 2000f;

    /// <summary>Height of a stalagmite brush in every request.</summary>
    private const float StalagmiteHeight = 8f;

    /// <summary>Marker placed at the aim point; its position is the request position.</summary>
    public SceneObject? crossHair;

    /// <summary>Layers that the aim ray can hit.</summary>
    public LayerMask layer;

    /// <summary>Buffered requests (<see cref="QuarrixMasterRuntime.ModifyAsyncBuffured"/>) instead of synchronous ones.</summary>
    public bool editAsynchronously = true;

    /// <summary>Brush of every request.</summary>
    public BrushType brush = BrushType.Sphere;

    /// <summary>Action of every request.</summary>
    public ActionType action = ActionType.Dig;

    /// <summary>Texture index of every request (see <see cref="ModificationParameters.TextureIndex"/>).</summary>
    public int textureIndex;

    /// <summary>Radius of every request.</summary>
    public float size = 4f;

    /// <summary>Intensity of every request.</summary>
    public float opacity = 0.5f;

    /// <summary>Hide trees in the brush sphere (outside the authoring editor).</summary>
    public bool autoRemoveTrees = true;

    /// <summary>Cut terrain details (outside the authoring editor).</summary>
    public bool autoRemoveDetails = true;

    /// <summary>
    /// Key that persists every changed chunk (<see cref="QuarrixMasterRuntime.PersistAll"/>) when it goes down.
    /// </summary>
    public KeyCode keyToPersistData = KeyCode.P;

    /// <summary>
    /// Key that deletes the persisted data (<see cref="QuarrixMasterRuntime.DeleteAllPersistedData"/>) when it goes
    /// down; the persist key wins when both go down in one frame.
    /// </summary>
    public KeyCode keyToDeleteData = KeyCode.K;

    /// <summary>Hide trees when running inside the authoring editor.</summary>
    public bool autoRemoveTreesInEditor;

    /// <summary>Cut terrain details when running inside the authoring editor.</summary>
    public bool autoRemoveDetailsInEditor;

    /// <summary>The runtime front, found on the first frame.</summary>
    public QuarrixMasterRuntime? quarrixMasterRuntime;

    /// <summary>
    /// Whether the program runs inside the authoring editor, which picks the in-editor removal flags. The running
    /// program never is; tests set it.
    /// </summary>
    internal bool IsRunningInEditor { get; set; }

    /// <summary>
    /// Confines the cursor to the window and finds the scene's front; without one, logs
    /// <see cref="MissingFrontWarning"/> and disables itself for good.
    /// </summary>
    protected override void OnStart()
    {
        Engine.Input.CursorLockState = CursorLockMode.Confined;
        quarrixMasterRuntime = Engine.FindFirst<QuarrixMasterRuntime>();
        if (quarrixMasterRuntime == null)
        {
            Enabled = false;
            Engine.Log.Warning(MissingFrontWarning);
        }
    }

    /// <summary>
    /// Aims (a ray of 1000 m along the object's forward against <see cref="layer"/> moves <see cref="crossHair"/> to
    /// the hit; a miss leaves it where it was), edits while pointer button 0 is held and a 2000 m ray against the
    /// default ray-cast layers (all but "Ignore Raycast") hits anything (one request at the crosshair, stalagmite
    /// height 8 m, tip up, opacity added), then handles the persist and delete keys.
    /// </summary>
    protected override void OnUpdate()
    {
        QuarrixMasterRuntime? front = quarrixMasterRuntime;
        if (front == null)
        {
            return;
        }

        Physics physics = Engine.Physics;
        Input input = Engine.Input;
        System.Numerics.Vector3 origin = Transform.Position;
        System.Numerics.Vector3 direction = Transform.Forward;

        if (crossHair != null && physics.Raycast(origin, direction, out RaycastHit aim, AimDistance, layer))
        {
            crossHair.Transform.Position = aim.Point;
        }

        if (crossHair != null && input.GetMouseButton(0) && physics.Raycast(origin, direction, EditDistance))
        {
            SendRequest(front, crossHair.Transform.Position);
        }

        if (input.GetKeyDown(keyToPersistData))
        {
            // The front refuses (with its own error) while an asynchronous edit runs; say "persisted" only when it did.
            bool willPersist = !front.IsRunningAsync;
            front.PersistAll();
            if (willPersist)
            {
                Engine.Log.Info(PersistedMessage);
            }
        }
        else if (input.GetKeyDown(keyToDeleteData))
        {
            front.DeleteAllPersistedData();
            Engine.Log.Info(DeletedMessage);
        }
    }

    private void SendRequest(QuarrixMasterRuntime front, System.Numerics.Vector3 position)
    {
        bool removeDetails = IsRunningInEditor ? autoRemoveDetailsInEditor : autoRemoveDetails;
        bool removeTrees = IsRunningInEditor ? autoRemoveTreesInEditor : autoRemoveTrees;
        if (editAsynchronously)
        {
            // A request that finds the queue full is dropped.
            _ = front.ModifyAsyncBuffured(position, brush, action, textureIndex, opacity, size, removeDetails, removeTrees,
                StalagmiteHeight, false, false);
        }
        else
        {
            front.Modify(position, brush, action, textureIndex, opacity, size, removeDetails, removeTrees,
                StalagmiteHeight, false, false);
        }
    }
}
