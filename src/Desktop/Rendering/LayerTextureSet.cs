using System.Numerics;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// The ground layers on the GPU: one RGBA texture whose channel k holds the detail of layer slot k's kind, and
/// each slot's dark and light colours. Changing a slot repacks the texture.
/// </summary>
internal sealed unsafe class LayerTextureSet : IDisposable
{
    public const int TextureSize = 256;

    private readonly LayerDetail[] kinds = new LayerDetail[4];
    private readonly GroundKind[] slots = [GroundKind.Grass, GroundKind.Dirt, GroundKind.Rock, GroundKind.Sand];
    private readonly Vector3[] tints = [Vector3.One, Vector3.One, Vector3.One, Vector3.One];
    private readonly byte[] packed = new byte[TextureSize * TextureSize * 4];
    private Texture2D texture;
    private bool disposed;

    public LayerTextureSet()
    {
        for (int k = 0; k < kinds.Length; k++) kinds[k] = LayerDetail.From((GroundKind)k, TextureSize, 1234 + k * 77);
        Pack();
        fixed (byte* p = packed)
        {
            var image = new Image { Data = p, Width = TextureSize, Height = TextureSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        // Bilinear with nearest mip level: trilinear filtering costs a third more on the software rasteriser.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        Version = 1;
    }

    public Texture2D Texture => texture;

    /// <summary>Bumped when the slots or tints change (materials then reload the colours).</summary>
    public int Version { get; private set; }

    /// <summary>Chooses the kind of layer slot <paramref name="slot"/> (0..3) and a tint multiplied into its colours.</summary>
    public void SetSlot(int slot, GroundKind kind, Vector3 tint)
    {
        if ((uint)slot >= (uint)slots.Length || (slots[slot] == kind && tints[slot] == tint)) return;
        bool repack = slots[slot] != kind;
        slots[slot] = kind;
        tints[slot] = tint;
        if (repack)
        {
            Pack();
            fixed (byte* p = packed) Rlgl.UpdateTexture(texture.Id, 0, 0, TextureSize, TextureSize, PixelFormat.UncompressedR8G8B8A8, p);
            Raylib.GenTextureMipmaps(ref texture);
        }
        Version++;
    }

    public GroundKind GetSlot(int slot) => slots[slot];

    public Vector3 DarkColor(int slot) => kinds[(int)slots[slot]].Dark * tints[slot];

    public Vector3 LightColor(int slot) => kinds[(int)slots[slot]].Light * tints[slot];

    private void Pack()
    {
        for (int c = 0; c < 4; c++)
        {
            byte[] detail = kinds[(int)slots[c]].Detail;
            for (int i = 0; i < detail.Length; i++) packed[i * 4 + c] = detail[i];
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadTexture(texture);
    }
}
