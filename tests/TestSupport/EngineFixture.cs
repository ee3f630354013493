using Prospector.Platform;

namespace Prospector.TestSupport;

/// <summary>
/// A headless engine for one test: a clock (a <see cref="ManualClock"/> unless given), a capturing log sink, scripted
/// input and data folders ("persistent" and "streaming") in a fresh <see cref="TestFolder"/>, or in a folder the
/// test gives and keeps. Frames are stepped at <see cref="FrameTime"/> (1/60 s unless set); a manual clock is
/// advanced by each frame's time. <see cref="Dispose"/> disposes the engine and deletes the folder it made.
/// </summary>
public class EngineFixture : IDisposable
{
    /// <summary>The frame time of 1/60 s that tests step at unless they set another.</summary>
    public const float Dt = 1f / 60f;

    private TestFolder? ownFolder;

    /// <param name="clock">The engine's clock; null: a new <see cref="ManualClock"/>.</param>
    /// <param name="folderPrefix">The start of the name of the temporary folder made for the data folders.</param>
    /// <param name="folder">A folder to hold the data folders instead, created if missing and left in place on dispose
    /// (so that a second fixture can start on what the first wrote).</param>
    public EngineFixture(IClock? clock = null, string folderPrefix = "prospector-tests-", string? folder = null)
    {
        Clock = clock ?? new ManualClock();
        Sink = new CapturingLogSink();
        Engine = new Engine(Clock, Sink);
        Input = new ScriptedInputBackend();
        Engine.Input.Backend = Input;
        if (folder == null)
        {
            ownFolder = new TestFolder(folderPrefix);
            folder = ownFolder.Path;
        }
        else
        {
            Directory.CreateDirectory(folder);
        }

        Folder = folder;
        UseDataFolders(folder);
    }

    public IClock Clock { get; }

    /// <summary>Every line the engine logs, repeats included.</summary>
    public CapturingLogSink Sink { get; }

    public Engine Engine { get; }

    public ScriptedInputBackend Input { get; }

    /// <summary>The folder that holds the data folders.</summary>
    public string Folder { get; }

    /// <summary>Seconds of every frame that <see cref="Step"/> runs.</summary>
    public float FrameTime { get; set; } = Dt;

    /// <summary>Points the engine's data folders at "persistent" and "streaming" inside <paramref name="root"/>.</summary>
    public void UseDataFolders(string root)
    {
        Engine.Folders.PersistentDataPath = Path.Combine(root, "persistent");
        Engine.Folders.StreamingAssetsPath = Path.Combine(root, "streaming");
    }

    /// <summary>Points the engine's data folders at <paramref name="other"/>'s, as a restarted program would find them.</summary>
    public void UseDataFoldersOf(Engine other)
    {
        Engine.Folders.PersistentDataPath = other.Folders.PersistentDataPath;
        Engine.Folders.StreamingAssetsPath = other.Folders.StreamingAssetsPath;
    }

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            StepBy(FrameTime);
    }

    /// <summary>One frame of <paramref name="dt"/> seconds; a manual clock moves on by as much first.</summary>
    public void StepBy(float dt)
    {
        if (Clock is ManualClock manual)
            manual.Advance(dt);
        Engine.Step(dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> frames; returns whether it held.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            Step();
        }

        return done();
    }

    /// <summary>Steps one frame with the input that <paramref name="fill"/> scripts for it.</summary>
    public void Frame(Action<ScriptedInputFrame> fill)
    {
        fill(Input.Enqueue());
        Step();
    }

    /// <summary>Runs <paramref name="action"/> with this engine current, as a component step would.</summary>
    public T Run<T>(Func<T> action)
    {
        using EngineScope scope = Engine.Enter();
        return action();
    }

    /// <inheritdoc cref="Run{T}(Func{T})"/>
    public void Run(Action action)
    {
        using EngineScope scope = Engine.Enter();
        action();
    }

    /// <summary>True when a line of exactly this level and text was logged.</summary>
    public bool Logged(LogLevel level, string text) => Sink.Contains(level, text);

    /// <summary>The first component of type <typeparamref name="T"/> in the scene; throws when there is none.</summary>
    public T Find<T>() where T : Component =>
        Engine.FindFirst<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " in the scene");

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        Engine.Dispose();
        ownFolder?.Dispose();
        ownFolder = null;
    }
}
