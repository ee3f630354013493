/*
 * Polls the keys on each update, writes the results straight into the editor component and shows
 * its settings as lines of text. Build creates the objects and fills the lines; after that
 * OnUpdate changes the settings and ends in Refresh, which compares them with the shown fields.
 * The settings themselves live in the editor, so changes made to it elsewhere appear here as well.
 * The owner sets editor and textureNames before Build; without an editor, keys and texts are left
 * alone.
 */
using System.Globalization;
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// The sandbox's heads-up display: shows the brush, action, size, opacity and texture of the scene's
/// <see cref="QuarrixRuntimeUsageExample"/> and whether the navigation view is on, and changes them on keys:
/// B brush, Tab action, [ and ] size, - and = opacity, T texture (V, handled by <see cref="SandboxNavigation"/>,
/// toggles the navigation view). Texts are rebuilt only when a value changes.
/// </summary>
public sealed class SandboxHud : Component
{
    public const float MinSize = 1f, MaxSize = 16f, SizeStep = 0.5f;
    /// <summary>
    /// OpacityStep is tied to the factor 20 in OnUpdate (1 / 0.05 = 20); change them together, or
    /// the rounding there will undo the step.
    /// </summary>
    public const float MinOpacity = 0.05f, MaxOpacity = 1f, OpacityStep = 0.05f;

    public KeyCode keyBrush = KeyCode.B;
    public KeyCode keyAction = KeyCode.Tab;
    public KeyCode keySizeDown = KeyCode.LeftBracket;
    public KeyCode keySizeUp = KeyCode.RightBracket;
    public KeyCode keyOpacityDown = KeyCode.Minus;
    public KeyCode keyOpacityUp = KeyCode.Equals;
    public KeyCode keyTexture = KeyCode.T;

    /// <summary>The editing component whose settings the HUD shows and changes.</summary>
    public QuarrixRuntimeUsageExample? editor;

    /// <summary>Names of the texture layers, by index.</summary>
    public string[] textureNames = [];

    /// <summary>
    /// Null until Build has run; Refresh skips a line whose text is missing.
    /// </summary>
    private Text? brushText, actionText, sizeText, opacityText, textureText, navigationText;
    /// <summary>
    /// The values last written to the lines. They start at -1 to stand for nothing written yet, so
    /// the first Refresh fills the lines.
    /// </summary>
    private BrushType shownBrush = (BrushType)(-1);
    private ActionType shownAction = (ActionType)(-1);
    private float shownSize = -1f, shownOpacity = -1f;
    private int shownTexture = -1;
    private int shownNavigation = -1;

    /// <summary>
    /// Cached once for the key cycling; Enum.GetValues orders by numeric value, and that is the
    /// order in which the keys step through.
    /// </summary>
    private static readonly BrushType[] Brushes = Enum.GetValues<BrushType>();
    private static readonly ActionType[] Actions = Enum.GetValues<ActionType>();

    /// <summary>Builds the canvas and its panel, lines and key hints (call once, when building the scene).</summary>
    public void Build()
    {
        Engine engine = Engine;
        SceneObject canvasObject = SceneObject;
        // Laid out for 1280×720 and scaled with the window, like the game's menus.
        canvasObject.AddComponent<Canvas>().ReferenceResolution = SettingsMenu.ReferenceResolution;

        const float lineHeight = 26f, width = 300f;
        // Counts the title and the six rows, numbered 0 to 6 below. The panel height follows from
        // it: 16 + 7 × 26 = 198. A further row needs a higher count, or it will fall outside the
        // panel.
        const int lines = 7;
        SceneObject panel = Child(engine, canvasObject, "Panel");
        RectTransform panelRect = panel.AddComponent<RectTransform>();
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(1f, 0f);
        panelRect.Pivot = new Vector2(1f, 0f);
        // Anchor and pivot are the same corner, so this offset is the 12-unit gap to both screen
        // edges.
        panelRect.AnchoredPosition = new Vector2(-12f, 12f);
        panelRect.SizeDelta = new Vector2(width, 16f + lines * lineHeight);
        panel.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 0.72f);

        Line(engine, panel, "Title", 0, lineHeight, width, 22, TextAlignment.Left, new Color(1f, 0.82f, 0.45f)).Content = "Quarrix sandbox";
        brushText = Row(engine, panel, "Brush", 1, lineHeight, width, "B");
        actionText = Row(engine, panel, "Action", 2, lineHeight, width, "Tab");
        sizeText = Row(engine, panel, "Size", 3, lineHeight, width, "[  ]");
        opacityText = Row(engine, panel, "Opacity", 4, lineHeight, width, "-  =");
        textureText = Row(engine, panel, "Texture", 5, lineHeight, width, "T");
        navigationText = Row(engine, panel, "Navigation", 6, lineHeight, width, "V");

        SceneObject help = Child(engine, canvasObject, "Help");
        RectTransform helpRect = help.AddComponent<RectTransform>();
        helpRect.AnchorMin = new Vector2(0f, 1f);
        helpRect.AnchorMax = new Vector2(1f, 1f);
        helpRect.Pivot = new Vector2(0.5f, 1f);
        helpRect.AnchoredPosition = new Vector2(0f, -8f);
        // The anchors span the parent's width, so the x value is a difference, not a width: on a
        // canvas 1280 wide the bar is 1256, 12 less on either side.
        helpRect.SizeDelta = new Vector2(-24f, 30f);
        help.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 0.55f);
        SceneObject helpLine = Child(engine, help, "Text");
        helpLine.AddComponent<RectTransform>().Stretch();
        Text helpText = helpLine.AddComponent<Text>();
        helpText.FontSize = 18;
        helpText.Color = new Color(0.92f, 0.94f, 0.97f);
        helpText.Content = "Left button: edit   hold right button: look   WASD: fly   Q/E: down/up   Shift: fast   P: persist   K: delete data   N: refresh navigation";
        // Fills the lines at once if the editor is already set; otherwise they stay empty until an
        // update finds one.
        Refresh();
    }

    protected override void OnUpdate()
    {
        QuarrixRuntimeUsageExample? e = editor;
        if (e == null)
        {
            return;
        }

        Input input = Engine.Input;
        // The brush key is handled before the action key. If both go down in one frame, a switch
        // to Smooth comes last and still forces the sphere.
        if (input.GetKeyDown(keyBrush))
        {
            // A smooth works with the sphere only, so the brush stays a sphere while smoothing.
            e.brush = e.action == ActionType.Smooth ? BrushType.Sphere : Next(Brushes, e.brush);
        }

        if (input.GetKeyDown(keyAction))
        {
            // Moving on from Smooth leaves the brush a sphere; the brush used before it is not
            // remembered.
            e.action = Next(Actions, e.action);
            if (e.action == ActionType.Smooth)
            {
                e.brush = BrushType.Sphere;
            }
        }

        if (input.GetKeyDown(keySizeDown)) e.size = MathF.Max(MinSize, e.size - SizeStep);
        if (input.GetKeyDown(keySizeUp)) e.size = MathF.Min(MaxSize, e.size + SizeStep);
        // Rounding to the nearest twentieth keeps repeated float steps from drifting and pulls odd
        // values onto the grid: 0.33 goes up to 0.38, times 20 is 7.6, rounded 8, giving 0.40. At
        // 0.05 a step down stays at 0.05.
        if (input.GetKeyDown(keyOpacityDown)) e.opacity = MathF.Max(MinOpacity, MathF.Round((e.opacity - OpacityStep) * 20f) / 20f);
        if (input.GetKeyDown(keyOpacityUp)) e.opacity = MathF.Min(MaxOpacity, MathF.Round((e.opacity + OpacityStep) * 20f) / 20f);
        // Wraps to 0 after the last layer: with four names, 3 is followed by 0. The floor of 1
        // avoids a division by zero when no names are set, and the index then becomes 0.
        if (input.GetKeyDown(keyTexture)) e.textureIndex = (e.textureIndex + 1) % Math.Max(1, textureNames.Length);
        // Called even when no key was pressed, which is how a navigation view toggled by
        // SandboxNavigation reaches the panel.
        Refresh();
    }

    /// <summary>Rewrites the lines whose value changed since they were last written.</summary>
    private void Refresh()
    {
        QuarrixRuntimeUsageExample? e = editor;
        if (e == null)
        {
            return;
        }

        CultureInfo inv = CultureInfo.InvariantCulture;
        // The shown value is updated together with its text, so a change that finds no text object
        // stays pending instead of being lost. The other lines follow the same pattern.
        if (e.brush != shownBrush && brushText != null)
        {
            shownBrush = e.brush;
            brushText.Content = "Brush: " + BrushName(e.brush);
        }

        if (e.action != shownAction && actionText != null)
        {
            shownAction = e.action;
            actionText.Content = "Action: " + ActionName(e.action);
        }

        if (e.size != shownSize && sizeText != null)
        {
            shownSize = e.size;
            sizeText.Content = "Size: " + e.size.ToString("0.0", inv);
        }

        if (e.opacity != shownOpacity && opacityText != null)
        {
            shownOpacity = e.opacity;
            opacityText.Content = "Opacity: " + e.opacity.ToString("0.00", inv);
        }

        if (e.textureIndex != shownTexture && textureText != null)
        {
            shownTexture = e.textureIndex;
            // The unsigned comparison covers both ends in one test, as a negative index turns into
            // a huge number. An index without a name is shown as the bare number.
            string name = (uint)e.textureIndex < (uint)textureNames.Length ? textureNames[e.textureIndex] : "";
            textureText.Content = "Texture: " + e.textureIndex.ToString(inv) + " " + name;
        }

        // Held as 0 or 1 rather than a bool, so that -1 remains free for nothing written yet.
        int navigation = Engine.Navigation.ShowDebug ? 1 : 0;
        if (navigation != shownNavigation && navigationText != null)
        {
            shownNavigation = navigation;
            navigationText.Content = navigation == 1 ? "Navigation view: on" : "Navigation view: off";
        }
    }

    /// <summary>
    /// Values without a case of their own fall back to the enum name, so a new brush still gets a
    /// readable line.
    /// </summary>
    private static string BrushName(BrushType brush) => brush switch
    {
        BrushType.Sphere => "Sphere",
        BrushType.HalfSphere => "Half sphere",
        BrushType.RoundedCube => "Rounded cube",
        BrushType.Stalagmite => "Stalagmite",
        _ => brush.ToString(),
    };

    private static string ActionName(ActionType action) => action switch
    {
        ActionType.BETA_Sharpen => "Sharpen (beta)",
        _ => action.ToString(),
    };

    private static T Next<T>(T[] values, T current) where T : struct, Enum
    {
        // IndexOf gives -1 for a value not in the array, which makes the next index 0, so an
        // unknown setting moves to the first entry.
        int i = Array.IndexOf(values, current);
        return values[(i + 1) % values.Length];
    }

    /// <summary>
    /// Lays two texts over the same rectangle, the value aligned left and the key hint right. The
    /// value is returned empty for Refresh to fill; a long value can run into the hint.
    /// </summary>
    private static Text Row(Engine engine, SceneObject panel, string name, int line, float lineHeight, float width, string key)
    {
        Text value = Line(engine, panel, name, line, lineHeight, width, 20, TextAlignment.Left, Color.White);
        Text hint = Line(engine, panel, name + " key", line, lineHeight, width, 20, TextAlignment.Right, new Color(0.62f, 0.78f, 1f));
        hint.Content = "[" + key + "]";
        return value;
    }

    private static Text Line(Engine engine, SceneObject panel, string name, int line, float lineHeight, float width, int fontSize,
        TextAlignment alignment, Color color)
    {
        SceneObject obj = Child(engine, panel, name);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(12f, 8f + line * lineHeight);
        rect.SizeDelta = new Vector2(width - 24f, lineHeight);
        Text text = obj.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        return text;
    }

    private static SceneObject Child(Engine engine, SceneObject parent, string name)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }
}
