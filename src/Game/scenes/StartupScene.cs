/*
 * Creates the SDK object and one UI canvas holding a stretched main menu and two smaller result
 * panels, then hands the menus and their buttons to Ui_Manager. Build makes each menu's background
 * with Backdrop and fills it through UiBuilder. Order matters: the UI object stays inactive until
 * the manager's fields are set and ProspectingMenu.Attach has run, and only then is it switched
 * on. The two result panels are switched off themselves, so activating their parent leaves them
 * hidden.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Builds the start-up scene: the menus' canvas with <see cref="Ui_Manager"/> (main menu, Continue menu, Failed
/// menu, all surviving into the level) and the <see cref="SdkManager"/>.
/// </summary>
public static class StartupScene
{
    public const string StartLabel = "Start";
    public const string ContinueLabel = "Continue";
    public const string RetryLabel = "Try again";
    public const string SettingsLabel = "Settings";

    private static readonly Color Gold = UiBuilder.Gold;
    private static readonly Color Panel = UiBuilder.Panel;
    /// <summary>
    /// Shared by the four menu buttons, in the canvas's reference units. On the main menu, Start is
    /// centred at y 20 and spans -12 to 52, and Settings at y 100 spans 68 to 132, so a height
    /// above 80 would make them overlap.
    /// </summary>
    private static readonly Vector2 MenuButtonSize = new(260f, 64f);

    public static void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        new SceneObject(engine, "SdkManager").AddComponent<SdkManager>();

        // Built inactive, so that the menus' component finds its fields set when it is created.
        var ui = new SceneObject(engine, "UI") { Layer = engine.Layers.NameToLayer("UI") };
        ui.SetActive(false);
        Canvas canvas = ui.AddComponent<Canvas>();
        // The settings menu's canvas uses order 20, so a value below that keeps these menus
        // underneath it when it is opened from here.
        canvas.SortOrder = 10;
        canvas.ReferenceResolution = SettingsMenu.ReferenceResolution;
        Ui_Manager manager = ui.AddComponent<Ui_Manager>();
        ui.AddComponent<UiClickSounds>();

        SceneObject main = Backdrop(engine, ui.Transform, "MainMenu", Vector2.Zero, Vector2.Zero, stretch: true, Panel);
        UiBuilder.Label(engine, main.Transform, "Title", "PROSPECTOR", 72, Gold, new Vector2(0f, -150f), new Vector2(900f, 90f));
        UiBuilder.Label(engine, main.Transform, "Goal", "Walk to the dig spot, dig up the nugget and carry it into the processing station.",
            22, Color.White, new Vector2(0f, -80f), new Vector2(1000f, 34f));
        UiBuilder.Label(engine, main.Transform, "Controls", "W / up arrow or left button: walk     mouse, A / D or left / right arrows: turn",
            18, new Color(0.85f, 0.85f, 0.85f), new Vector2(0f, 180f), new Vector2(1100f, 30f));
        UiBuilder.Label(engine, main.Transform, "MoreControls", "Space: jump     right button: dig     Esc: pause and settings",
            18, new Color(0.85f, 0.85f, 0.85f), new Vector2(0f, 212f), new Vector2(1100f, 30f));
        Button start = UiBuilder.Button(engine, main.Transform, "StartButton", StartLabel, new Vector2(0f, 20f), MenuButtonSize, 30, out _);
        Button settings = UiBuilder.Button(engine, main.Transform, "SettingsButton", SettingsLabel, new Vector2(0f, 100f), MenuButtonSize, 30, out _);

        SceneObject continueMenu = Backdrop(engine, ui.Transform, "ContinueMenu", Vector2.Zero, new Vector2(560f, 260f), stretch: false, Panel);
        UiBuilder.Label(engine, continueMenu.Transform, "Message", "The gold is processed!", 36, Gold, new Vector2(0f, -60f), new Vector2(520f, 50f));
        Button continueButton = UiBuilder.Button(engine, continueMenu.Transform, "ContinueButton", ContinueLabel, new Vector2(0f, 45f), MenuButtonSize, 30, out _);
        continueMenu.SetActive(false);

        SceneObject failedMenu = Backdrop(engine, ui.Transform, "FailedMenu", Vector2.Zero, new Vector2(560f, 260f), stretch: false, Panel);
        UiBuilder.Label(engine, failedMenu.Transform, "Message", "No gold this time.", 36, new Color(1f, 0.45f, 0.35f), new Vector2(0f, -60f), new Vector2(520f, 50f));
        Button retry = UiBuilder.Button(engine, failedMenu.Transform, "RetryButton", RetryLabel, new Vector2(0f, 45f), MenuButtonSize, 30, out _);
        failedMenu.SetActive(false);

        manager.mainMenuObj = main;
        manager.ContinueUi = continueMenu;
        manager.FailedUi = failedMenu;
        manager.startBtn = start;
        manager.continueButton = continueButton;
        // The retry button of the failed panel goes into the field with the trailing underscore;
        // the Continue panel's button goes into the one without. Both are given a Button, so a
        // mix-up is easy to miss.
        manager.continueButton_ = retry;
        manager.settingsBtn = settings;
        ProspectingMenu.Attach(engine, ui, main, continueMenu, failedMenu);
        ui.SetActive(true);
    }

    /// <summary>
    /// Makes a coloured panel under the parent. With stretch set, position and size are ignored,
    /// which is why the main menu passes zeros for them; otherwise they place and size the panel in
    /// reference units.
    /// </summary>
    private static SceneObject Backdrop(Engine engine, Transform parent, string name, Vector2 position, Vector2 size, bool stretch, Color color)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.SetParent(parent, false);
        RectTransform rect = obj.AddComponent<RectTransform>();
        if (stretch)
        {
            rect.Stretch();
        }
        else
        {
            rect.AnchoredPosition = position;
            rect.SizeDelta = size;
        }
        obj.AddComponent<Image>().Color = color;
        return obj;
    }
}
