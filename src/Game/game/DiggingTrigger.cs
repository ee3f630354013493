using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// A dig spot: a trigger volume under a nugget's object. When the player enters it, it hides and disarms itself,
/// starts the dig animation, stops the player and turns it towards the nugget.
/// </summary>
public sealed class DiggingTrigger : Component
{
    public Animator? playerAnimator;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != Engine.Layers.NameToLayer("Player"))
            return;
        MeshRenderer? marker = GetComponent<MeshRenderer>();
        if (marker != null)
            marker.Enabled = false;
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box != null)
            box.Enabled = false;
        if (playerAnimator == null)
        {
            Engine.Log.Error($"DiggingTrigger on \"{Name}\" has no player animator");
            return;
        }

        playerAnimator.SetTrigger("Dig");
        Transform? nugget = Transform.Parent;
        MovementController? movement = playerAnimator.GetComponentInParent<MovementController>();
        if (movement != null)
        {
            movement.walkSpeed = 0f;
            movement.playerRotateSpeed = 0f;
            movement.lookAtGold = true;
            movement.goldNugget = nugget;
        }
        AnimationTriggers? triggers = playerAnimator.GetComponent<AnimationTriggers>();
        if (triggers != null)
            triggers.nugget = nugget?.SceneObject;
    }
}
