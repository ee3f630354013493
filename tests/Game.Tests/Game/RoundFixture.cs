using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

/// <summary>
/// The whole game in a headless <see cref="GameFixture"/>: both scenes registered and the start-up scene loaded, data folders in a
/// temporary folder, a 1280 × 720 screen and scripted input, stepped at a fixed frame time (1/60 s unless given).
/// </summary>
internal sealed class RoundFixture : IDisposable
{
    public RoundFixture(float frameTime = GameFixture.Dt)
    {
        Game = new GameFixture { FrameTime = frameTime };
        Engine.Screen.Width = 1280;
        Engine.Screen.Height = 720;
        Engine.Seed(1);
        Level = Game.Run(() => GameScenes.Start(Engine));
    }

    public GameFixture Game { get; }

    public Engine Engine => Game.Engine;

    public LevelScene Level { get; }

    public string Folder => Game.Folder;

    public ScriptedInputBackend Input => Game.Input;

    public Game_Manager? Manager => Game.Run(() => Game_Manager.instance);

    public Ui_Manager? Ui => Game.Run(() => Ui_Manager.instance);

    public MovementController Player => Engine.FindFirst<MovementController>(includeInactive: true)!;

    public VirtualCamera? LiveCamera => CameraBrain.FindLive(Engine);

    public void Step(int frames = 1) => Game.Step(frames);

    public bool StepUntil(Func<bool> done, int maxFrames) => Game.StepUntil(done, maxFrames);

    /// <summary>Presses and releases the primary pointer button over <paramref name="button"/>, over two frames.</summary>
    public void Click(Button button)
    {
        Vector2 at = button.SceneObject.GetComponent<Image>()!.ScreenRect.Center;
        Input.Enqueue().PointerAt(at.X, at.Y).HoldPointer(0);
        Input.Enqueue().PointerAt(at.X, at.Y);
        Step(2);
    }

    /// <summary>Holds W (the "Vertical" axis and the run key) for the next frames until <paramref name="done"/> holds.</summary>
    public bool WalkUntil(Func<bool> done, int maxFrames)
    {
        Input.Idle.Keys.Add(KeyCode.W);
        try
        {
            return StepUntil(done, maxFrames);
        }
        finally
        {
            Input.Idle.Keys.Remove(KeyCode.W);
        }
    }

    /// <summary>
    /// Plays the round as a player would up to the processing: the start button, the walk to the dig spot, the dig,
    /// and the walk on into the station. Returns the station, whose "Process" state has just begun.
    /// </summary>
    public Gold_Process_Manager PlayIntoTheStation()
    {
        int second = (int)MathF.Ceiling(1f / Game.FrameTime);
        Step(3);
        Click(Ui!.startBtn!);
        MovementController player = Player;
        Animator animator = player.GetComponentInChildren<Animator>()!;
        if (!WalkUntil(() => animator.IsInState("Dig"), 20 * second))
            throw new InvalidOperationException($"the player never reached the dig spot; at {player.Transform.Position}");
        if (!StepUntil(() => player.walkSpeed == AnimationTriggers.NormalWalkSpeed && !player.lookAtGold, 10 * second))
            throw new InvalidOperationException("the dig never gave back the player's movement");
        Step();
        Gold_Process_Manager station = Engine.FindFirst<Gold_Process_Manager>()!;
        Animator stationAnimator = station.GetComponent<Animator>()!;
        if (!WalkUntil(() => stationAnimator.IsInState("Process"), 20 * second))
            throw new InvalidOperationException($"the player never entered the station; at {player.Transform.Position}");
        return station;
    }

    public void Dispose() => Game.Dispose();
}
