/*
 * Builds the settings panel: a title, six rows and a Back button. StepRow and ToggleRow create a
 * row's controls, wire its buttons to the menu's methods and return the text that shows its value.
 * A click changes GameSettings, whose Changed event leads to Refresh, which rewrites those texts.
 * The root object stays active while only the panel is switched on and off, and the panel's state
 * is what IsOpen reads.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

public sealed partial class SettingsMenu
{
    public const string Title = "Settings";
    public const string BackLabel = "Back";

    /// <summary>The layout's reference size; the canvas scales it to the window.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    private static readonly Color Gold = UiBuilder.Gold;
    /// <summary>
    /// Same brown as UiBuilder.Panel but with alpha 0.9 instead of 0.72, so less of what lies
    /// behind shows through.
    /// </summary>
    private static readonly Color PanelColor = new(0.08f, 0.06f, 0.04f, 0.9f);

    /// <summary>
    /// Build fills these with the texts the rows return, and Refresh writes to them; it skips any
    /// that are still null.
    /// </summary>
    private Text? sensitivityText;
    private Text? invertText;
    private Text? volumeText;
    private Text? fullscreenText;
    private Text? vsyncText;
    private Text? sizeText;

    /// <summary>The Back button (and the other buttons by name, for tests and tools).</summary>
    public Button? BackButton { get; private set; }

    /// <summary>
    /// Builds the closed menu on its own canvas, kept across scene loads, for <paramref name="settings"/>, and makes
    /// it the engine's <see cref="instance"/>. Call it inside the engine's scope.
    /// </summary>
    public static SettingsMenu Build(Engine engine, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        var root = new SceneObject(engine, "SettingsMenu") { Layer = engine.Layers.NameToLayer("UI") };
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 20;
        canvas.ReferenceResolution = ReferenceResolution;
        SettingsMenu menu = root.AddComponent<SettingsMenu>();
        menu.Canvas = canvas;
        menu.settings = settings;
        // OnDestroy removes this handler, so the settings object does not hold on to a destroyed
        // menu.
        settings.Changed += menu.OnSettingsChanged;

        var panel = new SceneObject(engine, "Panel");
        panel.Transform.SetParent(root.Transform, false);
        RectTransform panelRect = panel.AddComponent<RectTransform>();
        panelRect.SizeDelta = new Vector2(680f, 600f);
        panel.AddComponent<Image>().Color = PanelColor;
        menu.panel = panel;
        Transform p = panel.Transform;

        UiBuilder.Label(engine, p, "Title", Title, 44, Gold, new Vector2(0f, -240f), new Vector2(600f, 60f), TextAlignment.Center);
        // Rows are 62 apart and 48 high, from y -160 for row 0 to 150 for row 5. The last one ends
        // at 174 and Back starts at 205, so a seventh row, spanning 188 to 236, would run into it.
        menu.sensitivityText = StepRow(engine, p, 0, "Mouse sensitivity", d => menu.StepSensitivity(d));
        menu.invertText = ToggleRow(engine, p, 1, "Invert mouse", menu.ToggleInvertMouse);
        menu.volumeText = StepRow(engine, p, 2, "Master volume", d => menu.StepVolume(d));
        menu.fullscreenText = ToggleRow(engine, p, 3, "Full screen", menu.ToggleFullscreen);
        menu.vsyncText = ToggleRow(engine, p, 4, "Vertical sync", menu.ToggleVSync);
        menu.sizeText = StepRow(engine, p, 5, "Window size", d => menu.StepWindowSize(d));
        menu.BackButton = UiBuilder.Button(engine, p, "BackButton", BackLabel, new Vector2(0f, 235f), new Vector2(240f, 60f), 30, out _);
        menu.BackButton.OnClick += menu.Close;

        panel.SetActive(false);
        SceneObject.DontDestroyOnLoad(root);
        instance = menu;
        // The value texts are created empty, so this first fill has to come after the rows and
        // after settings is assigned.
        menu.Refresh();
        return menu;
    }

    /// <summary>
    /// The row name is also the base of the object names, as in "Master volume Down", so rewording
    /// a caption renames its buttons. From left to right the controls span x 12 to 68, 70 to 230
    /// and 232 to 288.
    /// </summary>
    private static Text StepRow(Engine engine, Transform parent, int row, string name, Action<int> step)
    {
        Vector2 at = RowAt(row);
        UiBuilder.Label(engine, parent, name, name, 26, Color.White, at + new Vector2(-150f, 0f), new Vector2(300f, 48f), TextAlignment.Left);
        UiBuilder.Button(engine, parent, name + " Down", "-", at + new Vector2(40f, 0f), new Vector2(56f, 48f), 32, out _).OnClick += () => step(-1);
        UiBuilder.Button(engine, parent, name + " Up", "+", at + new Vector2(260f, 0f), new Vector2(56f, 48f), 32, out _).OnClick += () => step(1);
        return UiBuilder.Label(engine, parent, name + " Value", "", 26, Gold, at + new Vector2(150f, 0f), new Vector2(160f, 48f), TextAlignment.Center);
    }

    /// <summary>
    /// The value is the button's own label, so clicking the shown state flips it. The width of 276
    /// around x 150 spans 12 to 288, in line with the controls of a step row.
    /// </summary>
    private static Text ToggleRow(Engine engine, Transform parent, int row, string name, Action toggle)
    {
        Vector2 at = RowAt(row);
        UiBuilder.Label(engine, parent, name, name, 26, Color.White, at + new Vector2(-150f, 0f), new Vector2(300f, 48f), TextAlignment.Left);
        UiBuilder.Button(engine, parent, name + " Toggle", "", at + new Vector2(150f, 0f), new Vector2(276f, 48f), 26, out Text value).OnClick += toggle;
        return value;
    }
}
