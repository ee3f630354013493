using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Builds the menus' and HUDs' text objects, laid out in the canvas's reference units.</summary>
internal static class UiText
{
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
}
