using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The level's manager: holds the switch that lets the player move (<see cref="StartGame"/>) and, once the nugget
/// has been picked up, turns the processing station's box collider into a trigger volume so the player can walk in.
/// </summary>
public sealed class Game_Manager : Component
{
    private static readonly EngineLocal<Game_Manager> current = new();

    /// <summary>The current level's manager; replaced by each new load of the level.</summary>
    public static Game_Manager? instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    public SceneObject? processingArea;
    public MovementController? movementContoller;
    public bool hasGold;

    protected override void OnCreate() => instance = this;

    protected override void OnUpdate()
    {
        if (!hasGold || processingArea == null)
            return;
        BoxCollider? box = processingArea.GetComponent<BoxCollider>();
        if (box != null)
            box.IsTrigger = true;
    }

    /// <summary>Enables the player's movement.</summary>
    public void StartGame()
    {
        if (movementContoller != null)
            movementContoller.Enabled = true;
    }
}
