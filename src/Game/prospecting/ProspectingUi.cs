using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Builds the UI pieces of Prospecting (panels and buttons; labels and buttons come from <see cref="UiBuilder"/>) in the look of the game's menus.</summary>
public static class ProspectingUi
{
    public static readonly Color Gold = UiBuilder.Gold;
    public static readonly Color Panel = UiBuilder.Panel;
    public static readonly Color Ink = UiBuilder.Ink;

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

    /// <summary>A gold button of the game's menus (see <see cref="UiBuilder.Button"/>).</summary>
    public static Button ButtonAt(Engine engine, Transform parent, string name, string label, Vector2 position, Vector2 size, int fontSize = 30) =>
        UiBuilder.Button(engine, parent, name, label, position, size, fontSize, out _);
}
