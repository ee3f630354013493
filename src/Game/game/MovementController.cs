using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The player's walking, turning, gravity and jumping, the "Run" animation flag, and the smooth turn towards a
/// nugget while it is dug up. Disabled in the level until the game starts; while disabled nothing of it runs.
/// </summary>
public sealed class MovementController : Component
{
    /// <summary>Key code of W, which alone sets the "Run" flag (the "Vertical" axis also walks).</summary>
    public const KeyCode RunKey = KeyCode.W;

    public float walkSpeed;
    public float playerRotateSpeed;
    public float groundCheckDistance;
    public CharacterController? mycharacterController;
    public bool groundedPlayer;
    public bool isJumped;
    public Animator? myAnimator;
    public Vector3 playerVelocity;
    public float jumpHeight = 1f;
    public float gravityValue = -9.81f;
    public float lookAtDampaning;
    public bool lookAtGold;
    public bool canWalk;
    public Transform? goldNugget;

    protected override void OnStart()
    {
        mycharacterController = GetComponent<CharacterController>();
        myAnimator = GetComponentInChildren<Animator>();
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        Input input = Engine.Input;
        Transform self = Transform;

        if (lookAtGold && goldNugget != null)
        {
            Vector3 d = goldNugget.Position - self.Position;
            d.Y = 0f;
            if (d.LengthSquared() > 1e-12f)
            {
                Quaternion look = Transform.LookRotation(d, Vector3.UnitY);
                self.Rotation = Quaternion.Slerp(self.Rotation, look, Math.Clamp(dt * lookAtDampaning, 0f, 1f));
            }
        }

        float turn = input.GetAxis("Mouse X");
        if (turn != 0f)
            self.LocalEulerAngles += new Vector3(0f, turn * playerRotateSpeed * dt, 0f);

        groundedPlayer = CheckIfGrounded();

        float v = input.GetAxis("Vertical");
        canWalk = input.GetMouseButton(0);
        float s = canWalk ? 1f : v;
        Vector3 walk = self.Forward * s;
        float length = walk.Length();
        Vector3 m = length > 1e-5f ? walk / length * walkSpeed * dt : Vector3.Zero;

        // Standing on the ground ends a fall: without this the fall speed grows for ever and a jump's impulse
        // soon no longer lifts the player at all.
        if (groundedPlayer && playerVelocity.Y < 0f)
            playerVelocity.Y = 0f;
        if (input.GetButtonDown("Jump") && groundedPlayer)
        {
            playerVelocity.Y += MathF.Sqrt(jumpHeight * -3f * gravityValue);
            isJumped = true;
        }

        playerVelocity.Y += gravityValue * dt;
        if (mycharacterController != null)
        {
            mycharacterController.Move(playerVelocity * dt);
            mycharacterController.Move(m);
        }

        myAnimator?.SetBool("Run", input.GetKey(RunKey) || canWalk);
    }

    /// <summary>Whether a ray down from the player, <see cref="groundCheckDistance"/> long, meets an object on layer "Ground".</summary>
    public bool CheckIfGrounded()
    {
        Transform self = Transform;
        if (!Engine.Physics.Raycast(self.Position, -self.Up, out RaycastHit hit, groundCheckDistance))
            return false;
        return hit.Collider.SceneObject.Layer == Engine.Layers.NameToLayer("Ground");
    }
}
