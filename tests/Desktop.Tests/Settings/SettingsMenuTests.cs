/*
 * Drives the real menu scene through pointer input instead of calling button handlers. Settings
 * and menu are built first inside engine.Enter(), then the scenes start and a few steps let them
 * come up. From there Click turns a button's screen rectangle into queued input frames and steps
 * the engine through them. Results are read from the menu objects, the settings, the engine's
 * input and audio, and the saved file.
 */
using System.Numerics;
using Prospector.Game;
using Prospector.Platform;

namespace Prospector.Desktop.Tests.Settings;

/// <summary>
/// The game's menus at several window sizes, clicked with a scripted pointer: the Settings menu from the main menu
/// changes and saves settings, Back brings the main menu again, and the cursor is captured only with no menu up.
/// </summary>
public sealed class SettingsMenuTests : IDisposable
{
    private readonly EngineFixture fixture = new(folderPrefix: "prospector-menu-");
    private readonly CapturingLogSink sink;
    private readonly ScriptedInputBackend backend;
    private readonly Engine engine;
    private readonly string folder;

    public SettingsMenuTests()
    {
        (engine, sink, backend) = (fixture.Engine, fixture.Sink, fixture.Input);
        folder = engine.Folders.PersistentDataPath;
    }

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 500)]
    [InlineData(640, 360)]
    public void Settings_from_the_main_menu_change_and_save_back_returns_and_start_captures_the_cursor(int width, int height)
    {
        // The size is set before anything is built, so the layout and the click positions derived
        // from it belong to this window.
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        GameSettings settings;
        SettingsMenu menu;
        using (engine.Enter())
        {
            settings = GameSettings.Load(engine);
            menu = SettingsMenu.Build(engine, settings);
        }
        GameScenes.Start(engine);
        // Ui_Manager.instance is read only after these steps have given the started scene time to
        // set itself up.
        for (int i = 0; i < 4; i++) engine.Step(1f / 60f);
        Ui_Manager ui = InEngine(() => Ui_Manager.instance)!;
        Assert.NotNull(ui);
        Assert.True(ui.MenuShown);
        Assert.Equal(CursorLockMode.None, engine.Input.CursorLockState);

        Click(ui.settingsBtn!);
        Assert.True(menu.IsOpen);
        Assert.False(ui.mainMenuObj!.ActiveSelf);
        Assert.Equal(CursorLockMode.None, engine.Input.CursorLockState);

        Click(ButtonNamed("Invert mouse Toggle"));
        Click(ButtonNamed("Mouse sensitivity Up"));
        Click(ButtonNamed("Master volume Down"));
        // One click moves one step: sensitivity goes up to 1.25 and volume down to 0.9. The checks
        // below follow the same values into the engine and the file, with no separate save action.
        Assert.Equal((true, 1.25f, 0.9f), (settings.Current.InvertMouse, settings.Current.MouseSensitivity, settings.Current.MasterVolume));
        Assert.Equal((true, 1.25f), (engine.Input.InvertPointer, engine.Input.PointerSensitivity));
        Assert.Equal(0.9f, engine.Audio.MasterVolume, 4);
        Assert.Equal(settings.Current, SettingsFile.Load(Path.Combine(folder, SettingsFile.FileName), engine.Log));

        Click(menu.BackButton!);
        Assert.False(menu.IsOpen);
        Assert.True(ui.mainMenuObj.ActiveSelf);

        Click(ui.startBtn!);
        // Gives the game one more frame after the click before the hidden menu and the captured
        // cursor are checked.
        engine.Step(1f / 60f);
        Assert.False(ui.MenuShown);
        Assert.Equal(CursorLockMode.Locked, engine.Input.CursorLockState);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A value between steps moves to the neighbour in the direction asked, not to the nearest one:
    /// 1.1 gives 1.25 going up and 1 going down. At 0.1 and 10, the ends of the list, a step
    /// outwards returns the same value.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 1.25f)]
    [InlineData(1f, -1, 0.75f)]
    [InlineData(10f, 1, 10f)]
    [InlineData(0.1f, -1, 0.1f)]
    [InlineData(1.1f, 1, 1.25f)] // a hand-edited value between steps goes to the next step
    [InlineData(1.1f, -1, 1f)]
    public void Sensitivity_steps_through_its_list_and_stops_at_the_ends(float from, int direction, float to)
    {
        Assert.Equal(to, SettingsMenu.StepThrough(SettingsMenu.SensitivitySteps, from, direction));
    }

    /// <summary>
    /// A missing object or a missing Button component both end in an exception carrying the name,
    /// so a renamed control is easy to spot.
    /// </summary>
    private Button ButtonNamed(string name) =>
        InEngine(() => engine.FindObject(name))?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + name);

    /// <summary>Presses and releases the primary pointer button over the middle of the button's rectangle on screen.</summary>
    private void Click(Button button)
    {
        Vector2 at = InEngine(() => button.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        // Two frames at the same spot, first with the button held and then without, make a press
        // and a release. The two steps below match them; with only one, the release would not be
        // played.
        backend.Enqueue().PointerAt(at.X, at.Y).HoldPointer(0);
        backend.Enqueue().PointerAt(at.X, at.Y);
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);
    }

    private T InEngine<T>(Func<T> read)
    {
        using (engine.Enter()) return read();
    }
}
