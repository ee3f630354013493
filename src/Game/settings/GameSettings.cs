using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The player's settings while the game runs. <see cref="Saved"/> is what the settings file holds;
/// <see cref="Current"/> is what this run uses: the saved values with this run's command-line overrides on top.
/// A change from the Settings menu goes to both, is written to the file at once and raised through
/// <see cref="Changed"/>, so the window, the input and the sound follow it. One per engine (<see cref="instance"/>).
/// </summary>
public sealed class GameSettings
{
    private static readonly EngineLocal<GameSettings> current = new();

    private readonly Engine engine;

    public GameSettings(Engine engine, string filePath, SettingsValues saved, SettingsValues current)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(saved);
        ArgumentNullException.ThrowIfNull(current);
        this.engine = engine;
        FilePath = filePath;
        Saved = saved.Clamped();
        Current = current.Clamped();
    }

    /// <summary>The settings of the engine that is stepping; null until the host has loaded them.</summary>
    public static GameSettings? instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    public string FilePath { get; }

    /// <summary>The values the settings file holds (or will hold at the next save).</summary>
    public SettingsValues Saved { get; private set; }

    /// <summary>The values this run uses.</summary>
    public SettingsValues Current { get; private set; }

    /// <summary>Loudness of all sound this run, 0 to 1.</summary>
    public float MasterVolume => Current.MasterVolume;

    /// <summary>Raised after a change, with the values before and after it.</summary>
    public event Action<SettingsValues, SettingsValues>? Changed;

    /// <summary>
    /// Reads the settings file in the engine's data folder, puts <paramref name="overrides"/> (the command line)
    /// on top for this run, applies the input settings and makes the result the engine's <see cref="instance"/>.
    /// Call it inside the engine's scope.
    /// </summary>
    public static GameSettings Load(Engine engine, Func<SettingsValues, SettingsValues>? overrides = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        string path = Path.Combine(engine.Folders.PersistentDataPath, SettingsFile.FileName);
        SettingsValues saved = SettingsFile.Load(path, engine.Log);
        var settings = new GameSettings(engine, path, saved, overrides is null ? saved : overrides(saved));
        settings.ApplyToEngine();
        instance = settings;
        return settings;
    }

    /// <summary>
    /// Changes settings: <paramref name="edit"/> is applied to the saved and to the current values (so an override
    /// of another field stays this run's only), the results are clamped, the file is rewritten whole and
    /// <see cref="Changed"/> is raised. Returns false when nothing changed.
    /// </summary>
    public bool Change(Func<SettingsValues, SettingsValues> edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        SettingsValues before = Current;
        SettingsValues saved = edit(Saved).Clamped();
        SettingsValues now = edit(Current).Clamped();
        if (saved == Saved && now == Current) return false;
        Saved = saved;
        Current = now;
        ApplyToEngine();
        SettingsFile.Save(FilePath, Saved, engine.Log);
        Changed?.Invoke(before, Current);
        return true;
    }

    /// <summary>Hands the mouse settings to the engine's input and the master volume to its audio.</summary>
    public void ApplyToEngine()
    {
        engine.Input.PointerSensitivity = Current.MouseSensitivity;
        engine.Input.InvertPointer = Current.InvertMouse;
        engine.Audio.MasterVolume = Current.MasterVolume;
    }
}
