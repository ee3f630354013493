using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The station's part in Prospecting: when the prospector walks into its area carrying a nugget, it stops the
/// prospector and plays the short processing (<see cref="ProspectingClips"/>) through the stage cameras; at its end,
/// or at once when <see cref="SkipKey"/> is pressed, the nugget counts and the prospector walks on.
/// </summary>
public sealed class ClaimProcessing : Component
{
    /// <summary>The key that cuts the processing short.</summary>
    public const KeyCode SkipKey = KeyCode.Return;

    public ClaimGame? game;
    public MovementController? movement;
    public SceneObject? stationNugget;
    public Torch? torch;
    public SceneObject? fireTorch;
    public SceneObject? moldHinge;

    private float walkSpeed;
    private float rotateSpeed;

    /// <summary>True from the prospector's walking in with a nugget until it counts.</summary>
    public bool IsProcessing { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsProcessing || game == null || other.SceneObject.Layer != Engine.Layers.NameToLayer("Player") || game.Carried == null)
            return;
        Begin();
    }

    protected override void OnUpdate()
    {
        if (IsProcessing && Engine.Input.GetKeyDown(SkipKey))
            ClaimProcessed();
    }

    /// <summary>Starts the processing of the carried nugget.</summary>
    public void Begin()
    {
        IsProcessing = true;
        game?.OnProcessingStarted();
        if (movement != null)
        {
            walkSpeed = movement.walkSpeed;
            rotateSpeed = movement.playerRotateSpeed;
            movement.walkSpeed = 0f;
            movement.playerRotateSpeed = 0f;
        }
        GetComponent<Animator>()?.Play(ProspectingClips.ProcessState);
    }

    /// <summary>The end of the processing (its last event, or the skip key): the nugget counts and the view returns to the prospector.</summary>
    public void ClaimProcessed()
    {
        if (!IsProcessing)
            return;
        IsProcessing = false;
        GetComponent<Animator>()?.Play("Idle");
        torch?.UnIgniteTorch();
        // A cut-short processing leaves the parts where the clip had them: put them back at rest.
        if (stationNugget != null)
            stationNugget.Transform.LocalScale = Vector3.Zero;
        if (fireTorch != null)
        {
            fireTorch.Transform.LocalPosition = StationLayout.TorchRest;
            fireTorch.Transform.LocalEulerAngles = Vector3.Zero;
        }
        if (moldHinge != null)
            moldHinge.Transform.LocalEulerAngles = Vector3.Zero;
        CameraManger.instance?.ShowPlayerFollowCam();
        if (movement != null)
        {
            movement.walkSpeed = walkSpeed;
            movement.playerRotateSpeed = rotateSpeed;
        }
        game?.OnProcessed();
    }
}
