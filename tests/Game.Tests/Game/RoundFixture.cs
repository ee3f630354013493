using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

/// <summary>
/// The whole game in a headless engine: both scenes registered and the start-up scene loaded, data folders in a
/// temporary folder, a 1280 × 720 screen and scripted input, stepped at a fixed frame time (1/60 s unless given).
/// </summary>
internal sealed class RoundFixture : IDisposable
{
    public RoundFixture(float frameTime = GameFixture.Dt)
    {
        Game = new GameFixture { FrameTime = frameTime };
        Folder = Path.Combine(Path.GetTempPath(), "prospector-round-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Engine.Folders.PersistentDataPath = Path.Combine(Folder, "persistent");
        Engine.Folders.StreamingAssetsPath = Path.Combine(Folder, "streaming");
        Engine.Screen.Width = 1280;
        Engine.Screen.Height = 720;
        Engine.Seed(1);
        Level = Game.Run(() => GameScenes.Start(Engine));
    }

    public GameFixture Game { get; }

    public Engine Engine => Game.Engine;

    public LevelScene Level { get; }

    public string Folder { get; }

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

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
