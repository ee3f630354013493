/*
 * Carries out the dig that DiggingTrigger begins: that trigger stops the player and stores the
 * nugget here, then the animation's events switch DigHere on and off, record the pickup and give
 * movement back.
 */
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Sits on the player's animated model and receives the dig animation's events.</summary>
public sealed class AnimationTriggers : Component
{
    /// <summary>Walking speed given back after a dig.</summary>
    public const float NormalWalkSpeed = 1.5f;

    /// <summary>Turning speed given back after a dig.</summary>
    public const float NormalRotateSpeed = 40f;

    public SceneObject? nugget;
    public DigHere? digHere;
    public ParticleSystem? dust;

    public void SwitchToDiggingCam() => CameraManger.instance?.ShowDiggingCam();

    public void SwitchToPlayerFollowCam() => CameraManger.instance?.ShowPlayerFollowCam();

    public void digStart()
    {
        if (digHere != null)
            digHere.canDig = true;
    }

    public void digStop()
    {
        if (digHere != null)
            digHere.canDig = false;
    }

    public void PickUp()
    {
        // Game_Manager reads this flag in its update and then makes the station's box collider a
        // trigger, which lets the player walk in.
        if (Game_Manager.instance != null)
            Game_Manager.instance.hasGold = true;
        SceneObject.Destroy(nugget);
    }

    public void PlayDust() => dust?.Play();

    public void MakePlayerSpeedNormal()
    {
        MovementController? movement = GetComponentInParent<MovementController>();
        if (movement == null)
            return;
        // Undoes the zeros DiggingTrigger wrote; these are constants, so different speeds held
        // before the dig are not restored.
        movement.walkSpeed = NormalWalkSpeed;
        movement.playerRotateSpeed = NormalRotateSpeed;
    }

    public void DisableLookAt()
    {
        // With the flag off, DigCrossHair returns to its offset ahead of the player.
        MovementController? movement = GetComponentInParent<MovementController>();
        if (movement != null)
            movement.lookAtGold = false;
    }
}
