using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Builds the menus' and HUDs' labels and buttons in the game's look, laid out in the canvas's reference units.</summary>
internal static class UiBuilder
{
    /// <summary>The gold of titles and buttons.</summary>
    public static readonly Color Gold = new(0.98f, 0.78f, 0.22f);

    /// <summary>The dark see-through brown of menu panels.</summary>
    public static readonly Color Panel = new(0.08f, 0.06f, 0.04f, 0.72f);

    /// <summary>The dark brown of text on a gold button.</summary>
    public static readonly Color Ink = new(0.18f, 0.1f, 0.02f);

    /// <summary>A text object named <paramref name="name"/> under <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static Text Label(Engine engine, Transform parent, string name, string content, int fontSize, Color color,
        Vector2 position, Vector2 size, TextAlignment alignment = TextAlignment.Center)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.SetParent(parent, false);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        Text text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A gold button named <paramref name="name"/> centred at <paramref name="position"/>, with its label in <paramref name="text"/>.</summary>
    public static Button Button(Engine engine, Transform parent, string name, string label, Vector2 position, Vector2 size,
        int fontSize, out Text text)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.SetParent(parent, false);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        obj.AddComponent<Image>().Color = Gold;
        Button button = obj.AddComponent<Button>();
        var labelObj = new SceneObject(engine, "Label");
        labelObj.Transform.SetParent(obj.Transform, false);
        labelObj.AddComponent<RectTransform>().Stretch();
        text = labelObj.AddComponent<Text>();
        text.Content = label;
        text.FontSize = fontSize;
        text.Color = Ink;
        return button;
    }
}
