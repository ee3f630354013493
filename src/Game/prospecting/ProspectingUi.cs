using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Builds the UI pieces of Prospecting (panels and buttons; labels come from <see cref="UiText"/>) in the look of the game's menus.</summary>
public static class ProspectingUi
{
    public static readonly Color Gold = new(0.98f, 0.78f, 0.22f);
    public static readonly Color Panel = new(0.08f, 0.06f, 0.04f, 0.72f);
    public static readonly Color Ink = new(0.18f, 0.1f, 0.02f);

    /// <summary>A panel of <paramref name="size"/> anchored at <paramref name="anchor"/> (fractions of the parent).</summary>
    public static SceneObject PanelAt(Engine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.SetParent(parent, false);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.SetAnchor(anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    public static Button ButtonAt(Engine engine, Transform parent, string name, string label, Vector2 position, Vector2 size, int fontSize = 30)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.SetParent(parent, false);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        obj.AddComponent<Image>().Color = Gold;
        Button button = obj.AddComponent<Button>();
        var text = new SceneObject(engine, "Label");
        text.Transform.SetParent(obj.Transform, false);
        text.AddComponent<RectTransform>().Stretch();
        Text t = text.AddComponent<Text>();
        t.Content = label;
        t.FontSize = fontSize;
        t.Color = Ink;
        return button;
    }
}
