using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The processing station. When the player walks in (possible once its box collider has become a trigger volume)
/// it plays the animator state "Process" and stops the player; it receives that animation's four sand drops and
/// <see cref="EndGame"/>, which brings up the Continue menu 2 s of game time later.
/// </summary>
public sealed class Gold_Process_Manager : Component
{
    /// <summary>Seconds of game time between the end of the processing and the Continue menu.</summary>
    public const float ContinueMenuDelay = 2f;

    public SceneObject? goldNugget;
    public SceneObject? moldHing;
    public SceneObject? heatingPan;
    public SceneObject? fireTorch;
    public MovementController? movementController;
    public SceneObject?[] sandParticles1 = [];
    public SceneObject?[] sandParticles2 = [];
    public SceneObject?[] sandParticles3 = [];
    public SceneObject?[] sandParticles4 = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != Engine.Layers.NameToLayer("Player"))
            return;
        GetComponent<Animator>()?.Play("Process");
        if (movementController != null)
        {
            movementController.walkSpeed = 0f;
            movementController.playerRotateSpeed = 0f;
        }
    }

    public void dropSand1() => Drop(sandParticles1);

    public void dropSand2() => Drop(sandParticles2);

    public void dropSand3() => Drop(sandParticles3);

    public void dropSand4() => Drop(sandParticles4);

    public void EndGame() => Engine.Delay(ContinueMenuDelay, static () => Ui_Manager.instance?.ShowContinueMenu());

    private static void Drop(SceneObject?[] pieces)
    {
        foreach (SceneObject? piece in pieces)
        {
            if (piece == null || piece.IsDestroyed)
                continue;
            piece.Transform.LocalScale = new Vector3(3f, 3f, 3f);
            piece.Transform.SetParent(null, worldPositionStays: true);
            Rigidbody? body = piece.GetComponent<Rigidbody>();
            if (body != null)
                body.IsKinematic = false;
        }
    }
}
