using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The digging switch: while <see cref="canDig"/> is on (the dig animation, or the secondary pointer button held)
/// the terrain is lowered under the crosshair every frame.
/// </summary>
public sealed class DigHere : Component
{
    public bool canDig;
    public SceneObject? crossHair;
    public LayerMask layer;
    public TerrainController? terrainController;
    public Camera? mainCam;

    protected override void OnStart()
    {
        Engine.Input.CursorLockState = CursorLockMode.Confined;
        mainCam = Camera.GetMain(Engine);
    }

    protected override void OnUpdate()
    {
        Input input = Engine.Input;
        if (input.GetMouseButtonDown(1))
            canDig = true;
        if (input.GetMouseButtonUp(1))
        {
            canDig = false;
            return;
        }
        if (canDig && crossHair != null && terrainController != null)
            terrainController.Deform(crossHair.Transform.Position);
    }
}
