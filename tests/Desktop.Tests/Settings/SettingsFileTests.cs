/*
 * Runs settings through real files in the fixture's data folder and watches the log for warnings.
 * SettingsFile is the plain read and write layer, while GameSettings sits above it and holds two
 * sets of values: Saved, which goes to disk, and Current, which also includes this run's
 * overrides. A typical test writes a file, loads it inside engine.Enter(), calls Change and then
 * reads the file again to see what was stored. Loading alone leaves the disk untouched; a change
 * is what writes.
 */
using System.Text;
using Prospector.Game;
using Prospector.Platform;

namespace Prospector.Desktop.Tests.Settings;

/// <summary>The settings file: round trip, every kind of bad file, overrides that stay this run's.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly EngineFixture fixture = new(folderPrefix: "prospector-settings-");
    private readonly CapturingLogSink sink;
    private readonly Engine engine;
    private readonly string folder;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own engine and log. The
    /// folder must exist first, because File.WriteAllText does not create directories.
    /// </summary>
    public SettingsFileTests()
    {
        (engine, sink) = (fixture.Engine, fixture.Sink);
        folder = engine.Folders.PersistentDataPath;
        Directory.CreateDirectory(folder);
    }

    private string FilePath => Path.Combine(folder, SettingsFile.FileName);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Shared by several tests; a with expression makes a changed copy, so this instance keeps its
    /// values.
    /// </summary>
    private static readonly SettingsValues Custom = new()
    {
        MouseSensitivity = 2.5f, InvertMouse = true, MasterVolume = 0.35f, Fullscreen = true, VSync = false,
        WindowWidth = 1600, WindowHeight = 900,
    };

    [Fact]
    public void Saved_settings_read_back_the_same_without_A_word()
    {
        Assert.True(SettingsFile.Save(FilePath, Custom, engine.Log));
        Assert.Equal(Custom, SettingsFile.Load(FilePath, engine.Log));
        Assert.Empty(Warnings());
        // Nothing of the write is left beside the file.
        Assert.Equal([FilePath], Directory.GetFiles(folder));
    }

    /// <summary>
    /// A well-formed file loses only its faulty fields, and an out-of-range number gives the
    /// default, not the nearest limit. Where the JSON itself breaks, fields read before the break
    /// are kept and the rest stay at their defaults: NaN is not valid JSON, so the vsync after it
    /// is not expected to be read. The warning then names the field being read, or the last
    /// complete one if the break falls inside the next name. Unknown fields pass without a warning.
    /// </summary>
    public static TheoryData<string, string, SettingsValues, string[]> BadFiles => new()
    {
        // case, file text, values read, fields the warnings name ("" = a warning naming the file only)
        { "empty", "", SettingsValues.Defaults, [""] },
        { "not JSON", "mouse = 3\nvsync = off\n", SettingsValues.Defaults, [""] },
        { "not an object", "[1.5, true]", SettingsValues.Defaults, [""] },
        { "cut inside a value", "{\n  \"mouseSensitivity\": 2.5,\n  \"vsync\": fa", SettingsValues.Defaults with { MouseSensitivity = 2.5f }, ["vsync"] },
        { "cut after a field", "{\n  \"mouseSensitivity\": 2.5,\n  \"invertMouse\": true,\n  \"masterVo", SettingsValues.Defaults with { MouseSensitivity = 2.5f, InvertMouse = true }, ["invertMouse"] },
        { "NaN", "{\"masterVolume\": NaN, \"vsync\": false}", SettingsValues.Defaults, ["masterVolume"] },
        { "out of range", "{\"mouseSensitivity\": 55, \"masterVolume\": 0.5}", SettingsValues.Defaults with { MasterVolume = 0.5f }, ["mouseSensitivity"] },
        { "volume above full", "{\"masterVolume\": 1.01, \"invertMouse\": true}", SettingsValues.Defaults with { InvertMouse = true }, ["masterVolume"] },
        { "window too small", "{\"windowWidth\": 100, \"windowHeight\": 100, \"fullscreen\": true}", SettingsValues.Defaults with { Fullscreen = true }, ["windowWidth", "windowHeight"] },
        { "wrong kinds", "{\"invertMouse\": \"yes\", \"windowWidth\": 1280.5, \"vsync\": [1], \"windowHeight\": 800}", SettingsValues.Defaults with { WindowHeight = 800 }, ["invertMouse", "windowWidth", "vsync"] },
        { "unknown field", "{\"brightness\": {\"level\": 3}, \"windowWidth\": 1024}", SettingsValues.Defaults with { WindowWidth = 1024 }, [] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_file_gives_defaults_for_the_bad_values_one_warning_per_fault_and_is_rewritten_whole_on_the_next_save(
        string name, string text, SettingsValues expected, string[] fields)
    {
        File.WriteAllText(FilePath, text, new UTF8Encoding(false));
        GameSettings settings;
        using (engine.Enter()) settings = GameSettings.Load(engine);

        // No overrides were passed to Load, so both sets must be equal.
        Assert.Equal(expected, settings.Saved);
        Assert.Equal(expected, settings.Current);
        string[] warnings = Warnings();
        Assert.True(warnings.Length == fields.Length, $"{name}: expected {fields.Length} warnings, got:\n{string.Join('\n', warnings)}");
        // Warnings are matched by position, so each row must list its fields in the order they are
        // logged, which here is their order in the file.
        for (int i = 0; i < fields.Length; i++)
        {
            Assert.Contains(FilePath, warnings[i], StringComparison.Ordinal);
            if (fields[i].Length > 0) Assert.Contains($"\"{fields[i]}\"", warnings[i], StringComparison.Ordinal);
        }
        // The bad file is still there as it was until a change is saved.
        Assert.Equal(text, File.ReadAllText(FilePath));

        // 3 differs from the sensitivity expected in every row, so this counts as a real change
        // and is written.
        Assert.True(settings.Change(v => v with { MouseSensitivity = 3f }));
        // The log still holds the first load's warnings, so the check is that reading the
        // rewritten file adds none to this count.
        int before = Warnings().Length;
        Assert.Equal(expected with { MouseSensitivity = 3f }, SettingsFile.Load(FilePath, engine.Log));
        Assert.Equal(before, Warnings().Length);
    }

    [Fact]
    public void Missing_file_gives_the_defaults_without_A_warning_and_is_written_on_the_first_change()
    {
        GameSettings settings;
        using (engine.Enter()) settings = GameSettings.Load(engine);
        Assert.Equal(SettingsValues.Defaults, settings.Current);
        Assert.Empty(Warnings());
        // Checked before the first change, because that change creates the file.
        Assert.False(File.Exists(FilePath));

        settings.Change(v => v with { InvertMouse = true });
        Assert.Equal(SettingsValues.Defaults with { InvertMouse = true }, SettingsFile.Load(FilePath, engine.Log));
    }

    [Fact]
    public void Command_line_overrides_hold_for_this_run_only_while_menu_changes_are_saved()
    {
        SettingsFile.Save(FilePath, Custom, engine.Log);
        GameSettings settings;
        using (engine.Enter())
            settings = GameSettings.Load(engine, v => v with { Fullscreen = false, WindowWidth = 800, WindowHeight = 500 });

        // Overrides are laid over the loaded values in Current only; Saved still says fullscreen
        // at 1600 × 900.
        Assert.Equal(Custom with { Fullscreen = false, WindowWidth = 800, WindowHeight = 500 }, settings.Current);
        Assert.Equal(Custom, settings.Saved);
        Assert.Same(settings, InEngine(() => GameSettings.instance));

        // Saving must start from Saved and not from Current: the file gets the new volume but
        // keeps 1600 × 900, even though this run uses 800 × 500.
        settings.Change(v => v with { MasterVolume = 0.8f });
        Assert.Equal(0.8f, settings.MasterVolume);
        Assert.Equal(Custom with { MasterVolume = 0.8f }, SettingsFile.Load(FilePath, engine.Log));

        // Changing an overridden field in the menu makes it the player's choice, saved too.
        settings.Change(v => v with { WindowWidth = 1024, WindowHeight = 576 });
        Assert.Equal((1024, 576), (settings.Current.WindowWidth, settings.Current.WindowHeight));
        Assert.Equal((1024, 576), (SettingsFile.Load(FilePath, engine.Log).WindowWidth, SettingsFile.Load(FilePath, engine.Log).WindowHeight));
    }

    [Fact]
    public void Changes_are_clamped_raise_changed_once_and_reach_the_input_and_the_sound()
    {
        GameSettings settings;
        using (engine.Enter()) settings = GameSettings.Load(engine);
        var seen = new List<(SettingsValues Before, SettingsValues After)>();
        // Records each event's pair of values, so the test can count events as well as check their
        // contents.
        settings.Changed += (b, a) => seen.Add((b, a));

        // Three fields change in one call, so one event is expected. Unlike a bad value in a file,
        // 99 is brought down to the maximum and −1 up to 0.
        Assert.True(settings.Change(v => v with { MouseSensitivity = 99f, InvertMouse = true, MasterVolume = -1f }));
        Assert.False(settings.Change(v => v with { MouseSensitivity = 50f })); // clamps to the same maximum

        Assert.Equal((SettingsValues.MaxMouseSensitivity, true, 0f), (settings.Current.MouseSensitivity, settings.Current.InvertMouse, settings.Current.MasterVolume));
        Assert.Single(seen);
        Assert.Equal(SettingsValues.Defaults, seen[0].Before);
        // No engine step runs in this test, so Change itself must have passed the values on to
        // input and audio.
        Assert.Equal((SettingsValues.MaxMouseSensitivity, true), (engine.Input.PointerSensitivity, engine.Input.InvertPointer));
        Assert.Equal(0f, engine.Audio.MasterVolume);
    }

    /// <summary>
    /// GameSettings.instance is read with the engine entered; the scope ends as soon as the value
    /// is returned.
    /// </summary>
    private T InEngine<T>(Func<T> read)
    {
        using (engine.Enter()) return read();
    }

    /// <summary>
    /// Returns the messages logged since the fixture was made, in order, so callers that need only
    /// new ones must compare counts.
    /// </summary>
    private string[] Warnings() =>
        sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
}
