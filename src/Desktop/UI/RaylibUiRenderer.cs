using System.Numerics;
using Prospector.Platform;
using Raylib_cs;
using Image = Prospector.Platform.Image;
using Texture2D = Prospector.Platform.Texture2D;

namespace Prospector.Desktop;

/// <summary>
/// Draws the platform's screen-space UI: every active <see cref="Canvas"/> in sort order, its panels
/// (<see cref="Image"/>, tinted by a <see cref="Button"/>'s state) and texts with raylib's default font.
/// Clicks are the canvases' own work, from the engine's input. Font sizes scale with the canvas, but a scaled-down
/// text is never drawn smaller than raylib's font is made (10 px), where its glyphs would lose strokes.
/// </summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> graphics = new();
    private readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private static readonly Comparison<Canvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    /// <summary>Size raylib's default font is drawn at natively.</summary>
    public const int SmallestFontPixels = 10;

    public int DrawnGraphics { get; private set; }

    public void Draw(Engine engine)
    {
        canvases.Clear();
        engine.FindAll(canvases);
        // Insertion sort keeps scene order among equal sort orders (List.Sort is not stable).
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && BySortOrder(canvases[j], c) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }

        int drawn = 0;
        foreach (Canvas canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.GetGraphics(graphics);
            foreach (Graphic g in graphics)
            {
                Rect r = g.ScreenRect;
                if (r.Width <= 0f || r.Height <= 0f) continue;
                if (g is Image image) DrawImage(image, r);
                else if (g is Text text) DrawText(text, r);
                drawn++;
            }
        }
        DrawnGraphics = drawn;
    }

    private void DrawImage(Image image, Rect r)
    {
        Prospector.Platform.Color color = image.Color;
        Button? button = image.SceneObject.GetComponent<Button>();
        if (button is not null) color *= button.CurrentColor;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib_cs.Color tint = ToRaylib(color);
        if (image.Texture is { } texture)
        {
            Raylib_cs.Texture2D gpu = Upload(texture);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), rect, Vector2.Zero, 0f, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, tint);
        }
    }

    private static void DrawText(Text text, Rect r)
    {
        string content = text.Content;
        if (string.IsNullOrEmpty(content)) return;
        float scale = text.ScaleFactor;
        int size = Math.Max((int)MathF.Round(text.FontSize * scale), 1);
        if (scale < 1f) size = Math.Max(size, Math.Min(text.FontSize, SmallestFontPixels));
        float spacing = size / 10f;
        Font font = Raylib.GetFontDefault();
        Vector2 measured = Raylib.MeasureTextEx(font, content, size, spacing);
        // A text never spills out of its rectangle: one too wide for it is drawn smaller.
        if (measured.X > r.Width && size > 1)
        {
            size = Math.Max(1, (int)(size * r.Width / measured.X));
            spacing = size / 10f;
            measured = Raylib.MeasureTextEx(font, content, size, spacing);
        }
        float x = text.Alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.X + r.Width - measured.X,
            _ => r.X + (r.Width - measured.X) * 0.5f,
        };
        float y = r.Y + (r.Height - measured.Y) * 0.5f;
        Raylib.DrawTextEx(font, content, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToRaylib(text.Color));
    }

    private unsafe Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Gpu;
        if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
        Raylib_cs.Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private static Raylib_cs.Color ToRaylib(Prospector.Platform.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        foreach (var entry in textures.Values) Raylib.UnloadTexture(entry.Gpu);
        textures.Clear();
    }
}
