using System.Numerics;
using Prospector.Game;
using Prospector.Platform;

namespace Prospector.Desktop;

/// <summary>
/// Adds up how far the player has turned about the vertical axis, frame by frame, so a run can report it (a
/// turn of several full circles shows the pointer never stopped at the screen's edge). A new player after a
/// level load starts a new stretch; the jump between the two is not counted.
/// </summary>
internal sealed class PlayerTurnMeter
{
    private MovementController? player;
    private float lastYaw;

    public bool Found => player is not null;

    /// <summary>Sum of the absolute turns seen so far, in degrees.</summary>
    public double TotalDegrees { get; private set; }

    public void Sample(Engine engine)
    {
        // The scene is searched only when there is no live player yet (start-up, a level reload).
        MovementController? now = player is { IsDestroyed: false } ? player : engine.FindFirst<MovementController>();
        if (now is null) return;
        float yaw = Yaw(now.Transform.Forward);
        if (!ReferenceEquals(now, player))
        {
            player = now;
            lastYaw = yaw;
            return;
        }
        float delta = yaw - lastYaw;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        TotalDegrees += Math.Abs(delta);
        lastYaw = yaw;
    }

    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
}
