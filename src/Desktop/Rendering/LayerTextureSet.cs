using Raylib_cs;

namespace Prospector.Desktop.Rendering;

/// <summary>The generated ground textures, one per <see cref="GroundKind"/>, and which kind each layer slot shows.</summary>
internal sealed unsafe class LayerTextureSet : IDisposable
{
    public const int TextureSize = 256;

    private readonly Texture2D[] kindTextures = new Texture2D[4];
    private readonly GroundKind[] slots = [GroundKind.Grass, GroundKind.Dirt, GroundKind.Rock, GroundKind.Sand];
    private bool disposed;

    public LayerTextureSet()
    {
        byte[] pixels = new byte[TextureSize * TextureSize * 4];
        for (int k = 0; k < kindTextures.Length; k++)
        {
            ProceduralTextures.Generate((GroundKind)k, TextureSize, 1234 + k * 77, pixels);
            kindTextures[k] = Upload(pixels, TextureSize);
        }
    }

    /// <summary>Chooses the texture of layer slot <paramref name="slot"/> (0..3).</summary>
    public void SetSlot(int slot, GroundKind kind)
    {
        if ((uint)slot < (uint)slots.Length) slots[slot] = kind;
    }

    public GroundKind GetSlot(int slot) => slots[slot];

    public Texture2D TextureForSlot(int slot) => kindTextures[(int)slots[slot]];

    private static Texture2D Upload(byte[] pixels, int size)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        // Bilinear with nearest mip level: trilinear filtering costs a third more on the software rasteriser.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int k = 0; k < kindTextures.Length; k++) Raylib.UnloadTexture(kindTextures[k]);
    }
}
