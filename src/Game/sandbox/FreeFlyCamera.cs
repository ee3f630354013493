using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// A free-flying camera: while the secondary pointer button is held the cursor is captured and pointer movement
/// turns the view; W/A/S/D (or the arrow keys) fly along the view, Q/E down and up, Shift flies faster. When the
/// button is let go the cursor is confined to the window again, for pointing.
/// </summary>
public sealed class FreeFlyCamera : Component
{
    /// <summary>Pointer button that turns the view while held.</summary>
    public const int LookButton = 1;

    /// <summary>Flying speed, units per second.</summary>
    public float speed = 24f;

    /// <summary>Speed factor while Shift is held.</summary>
    public float fastFactor = 4f;

    /// <summary>Degrees of turn per pixel of pointer movement.</summary>
    public float lookSensitivity = 0.15f;

    /// <summary>Heading (degrees about the vertical) and pitch (degrees, positive looks down).</summary>
    public float yaw, pitch;

    /// <summary>Whether the view is being turned this frame.</summary>
    public bool IsLooking { get; private set; }

    /// <summary>Places the camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public void PlaceLookingAt(Vector3 position, Vector3 target)
    {
        Vector3 d = Vector3.Normalize(target - position);
        yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * (180f / MathF.PI);
        Transform.Position = position;
        ApplyRotation();
    }

    protected override void OnUpdate()
    {
        Input input = Engine.Input;
        bool looking = input.GetMouseButton(LookButton);
        if (looking != IsLooking)
        {
            IsLooking = looking;
            input.CursorLockState = looking ? CursorLockMode.Locked : CursorLockMode.Confined;
        }

        if (looking)
        {
            Vector2 delta = input.MouseDelta;
            yaw += delta.X * lookSensitivity;
            pitch = Math.Clamp(pitch + delta.Y * lookSensitivity, -89f, 89f);
            ApplyRotation();
        }

        Vector3 move = Vector3.Zero;
        if (input.GetKey(KeyCode.W) || input.GetKey(KeyCode.UpArrow)) move += Vector3.UnitZ;
        if (input.GetKey(KeyCode.S) || input.GetKey(KeyCode.DownArrow)) move -= Vector3.UnitZ;
        if (input.GetKey(KeyCode.D) || input.GetKey(KeyCode.RightArrow)) move += Vector3.UnitX;
        if (input.GetKey(KeyCode.A) || input.GetKey(KeyCode.LeftArrow)) move -= Vector3.UnitX;
        if (input.GetKey(KeyCode.E)) move += Vector3.UnitY;
        if (input.GetKey(KeyCode.Q)) move -= Vector3.UnitY;
        if (move == Vector3.Zero)
        {
            return;
        }

        float s = speed * (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? fastFactor : 1f);
        Transform t = Transform;
        Vector3 world = t.Forward * move.Z + t.Right * move.X + Vector3.UnitY * move.Y;
        t.Position += Vector3.Normalize(world) * s * Engine.Time.DeltaTime;
    }

    private void ApplyRotation() =>
        Transform.Rotation = Transform.FromEulerAngles(new Vector3(pitch, yaw, 0f));
}
