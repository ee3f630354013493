using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game.Tests.Sandbox;

/// <summary>
/// The sandbox scene on a headless engine with a manual clock, scripted input and a data folder: a temporary
/// one deleted on dispose, or <paramref name="folder"/> (left in place, so a second sandbox can start on it).
/// <see cref="Step"/> runs one frame of 1/60 s.
/// </summary>
internal sealed class SandboxFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly bool ownsFolder;

    public SandboxFixture(string? folder = null)
    {
        ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "prospector-sandbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Clock = new ManualClock();
        Sink = new CapturingLogSink();
        Engine = new Engine(Clock, Sink);
        Engine.Folders.PersistentDataPath = Path.Combine(Folder, "persistent");
        Engine.Folders.StreamingAssetsPath = Path.Combine(Folder, "streaming");
        Input = new ScriptedInputBackend();
        Engine.Input.Backend = Input;
        Engine.Scenes.Register(100, SandboxScene.SceneName, SandboxScene.Build);
        Engine.Scenes.LoadScene(100);
        Step();
    }

    public string Folder { get; }

    public ManualClock Clock { get; }

    public CapturingLogSink Sink { get; }

    public Engine Engine { get; }

    public ScriptedInputBackend Input { get; }

    public T Find<T>() where T : Component => Engine.FindFirst<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Step()
    {
        Clock.Advance(FrameTime);
        Engine.Step(FrameTime);
    }

    /// <summary>
    /// Pointer position of the scripted digging at a frame: a small figure of eight over the lower middle of the
    /// view, once round every <paramref name="loopFrames"/> frames.
    /// </summary>
    public Vector2 DigPointer(int frame, int loopFrames)
    {
        float a = MathF.Tau * frame / loopFrames;
        Screen screen = Engine.Screen;
        return new Vector2(screen.Width * (0.5f + 0.08f * MathF.Sin(a)), screen.Height * (0.66f + 0.04f * MathF.Sin(2f * a)));
    }

    /// <summary>Holds the primary button with the pointer at <paramref name="position"/> for the next frames.</summary>
    public void Point(Vector2 position)
    {
        Input.Idle.PointerPosition = position;
        Input.Idle.PointerButtons.Add(0);
    }

    public void Release() => Input.Idle.PointerButtons.Remove(0);

    public void Dispose()
    {
        if (ownsFolder) DeleteFolder(Folder);
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
