using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Turns its object (a child of a camera) to look through the pointer, so a component on it that aims along its
/// forward direction aims where the pointer is. While the cursor is captured (the camera is turning) it looks
/// straight ahead instead, through the middle of the view.
/// </summary>
public sealed class PointerAim : Component
{
    private Camera? camera;

    protected override void OnStart()
    {
        camera = SceneObject.GetComponentInParent<Camera>();
    }

    protected override void OnUpdate()
    {
        if (camera == null)
        {
            return;
        }

        Input input = Engine.Input;
        if (input.CursorLockState == CursorLockMode.Locked)
        {
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }

        camera.ScreenPointToRay(input.MousePosition, out _, out Vector3 direction);
        Transform.Rotation = Transform.LookRotation(direction, camera.Transform.Up);
    }
}
