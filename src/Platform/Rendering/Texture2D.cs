namespace Prospector.Platform;

/// <summary>
/// An RGBA32 image: <see cref="Width"/> × <see cref="Height"/> texels of four bytes, stored row by row from row
/// y = 0.
/// Pixel writes change the data at once; <see cref="Apply"/> bumps <see cref="Version"/> so the renderer re-uploads.
/// </summary>
public sealed class Texture2D
{
    private readonly byte[] pixels;

    /// <summary>A transparent black RGBA texture of <paramref name="width"/> × <paramref name="height"/> texels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is below 1.</exception>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>The texture's name.</summary>
    public string Name { get; set; } = "";
    /// <summary>Texels per row.</summary>
    public int Width { get; }
    /// <summary>Rows.</summary>
    public int Height { get; }
    /// <summary>How coordinates outside 0..1 are read.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>How texels are filtered.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Whether the renderer builds mipmaps for it.</summary>
    public bool MipMaps { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The raw RGBA32 bytes, row by row, four per texel.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Writable view of the raw bytes; call <see cref="Apply"/> afterwards.</summary>
    public Span<byte> GetPixelData() => pixels;

    /// <summary>The texel at column <paramref name="x"/>, row <paramref name="y"/>.</summary>
    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Sets one texel; call <see cref="Apply"/> when done so the renderer uploads it.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        int i = Index(x, y);
        pixels[i] = color.R;
        pixels[i + 1] = color.G;
        pixels[i + 2] = color.B;
        pixels[i + 3] = color.A;
    }

    /// <summary>Fills every texel with one colour.</summary>
    public void Fill(Color32 color)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R;
            pixels[i + 1] = color.G;
            pixels[i + 2] = color.B;
            pixels[i + 3] = color.A;
        }
    }

    /// <summary>Marks the pixel data as changed.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Texel ({x}, {y}) lies outside the {Width}×{Height} texture.");
        return (y * Width + x) * 4;
    }
}
