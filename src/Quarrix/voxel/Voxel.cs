using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarrix;

/// <summary>
/// The 8-byte voxel record: a density <see cref="Value"/> (negative is solid, zero or positive is air) and
/// packed <see cref="properties"/>. Its memory image is the on-disk and job-buffer format, so it must stay
/// a blittable float followed by a uint.
/// </summary>
/// <remarks>
/// Bits of <see cref="properties"/>, least significant first: 0–4 first texture, 5–9 second texture,
/// 10–15 texture blend, 16–18 wetness, 19–21 puddles, 22–24 streams, 25–27 lava, 28–31 alteration code.
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
public struct Voxel
{
    /// <summary>
    /// Density: negative is solid (<see cref="IsInside"/>), zero or positive is air; the surface lies where it changes
    /// sign. A voxel generated from the terrain holds its altitude minus the terrain height, in metres.
    /// </summary>
    public float Value;
    /// <summary>Packed textures, blend, weights and alteration code; see the type's remarks for the bit layout.</summary>
    public uint properties;

    /// <summary>As generated from the terrain; follows the terrain on refresh.</summary>
    public const uint Unaltered = 0;

    /// <summary>Value untouched but in the outer margin of an edit; still follows the terrain.</summary>
    public const uint OnSurface = 1;

    /// <summary>Dug by an edit, within the near band of the terrain surface.</summary>
    public const uint NearBelowSurface = 2;

    /// <summary>Filled by an edit, within the near band of the terrain surface.</summary>
    public const uint NearAboveSurface = 3;

    /// <summary>Dug by an edit, beyond the near band.</summary>
    public const uint FarBelowSurface = 4;

    /// <summary>Filled by an edit, beyond the near band.</summary>
    public const uint FarAboveSurface = 5;

    private const int FirstTextureShift = 0;
    private const int SecondTextureShift = 5;
    private const int TextureLerpShift = 10;
    private const int WetnessShift = 16;
    private const int PuddlesShift = 19;
    private const int StreamsShift = 22;
    private const int LavaShift = 25;
    private const int AlterationShift = 28;

    private const uint Mask3 = 0x7;
    private const uint Mask4 = 0xF;
    private const uint Mask5 = 0x1F;
    private const uint Mask6 = 0x3F;

    private const float LerpScale = 63f;
    private const float WeightScale = 7f;

    /// <summary>A voxel of <paramref name="value"/> with all properties 0: textures 0 and 0, blend 0, no weights, <see cref="Unaltered"/>.</summary>
    public Voxel(float value)
    {
        Value = value;
        properties = 0;
    }

    /// <summary>First terrain layer of the voxel, bits 0–4 (0–31). A write keeps only the low 5 bits and leaves the other fields.</summary>
    public uint FirstTextureIndex
    {
        readonly get => Get(FirstTextureShift, Mask5);
        set => Set(FirstTextureShift, Mask5, value);
    }

    /// <summary>Second terrain layer of the voxel, bits 5–9 (0–31). A write keeps only the low 5 bits.</summary>
    public uint SecondTextureIndex
    {
        readonly get => Get(SecondTextureShift, Mask5);
        set => Set(SecondTextureShift, Mask5, value);
    }

    /// <summary>Blend from the first (0) to the second (63) texture, bits 10–15. A write keeps only the low 6 bits.</summary>
    public uint TextureLerp
    {
        readonly get => Get(TextureLerpShift, Mask6);
        set => Set(TextureLerpShift, Mask6, value);
    }

    /// <summary>Wetness amount 0–7, bits 16–18. A write keeps only the low 3 bits.</summary>
    public uint WetnessWeight
    {
        readonly get => Get(WetnessShift, Mask3);
        set => Set(WetnessShift, Mask3, value);
    }

    /// <summary>Puddles amount 0–7, bits 19–21. A write keeps only the low 3 bits.</summary>
    public uint PuddlesWeight
    {
        readonly get => Get(PuddlesShift, Mask3);
        set => Set(PuddlesShift, Mask3, value);
    }

    /// <summary>Streams amount 0–7, bits 22–24. A write keeps only the low 3 bits.</summary>
    public uint StreamsWeight
    {
        readonly get => Get(StreamsShift, Mask3);
        set => Set(StreamsShift, Mask3, value);
    }

    /// <summary>Lava amount 0–7, bits 25–27. A write keeps only the low 3 bits.</summary>
    public uint LavaWeight
    {
        readonly get => Get(LavaShift, Mask3);
        set => Set(LavaShift, Mask3, value);
    }

    /// <summary>
    /// Alteration code, bits 28–31: <see cref="Unaltered"/> … <see cref="FarAboveSurface"/> (0–5). A write keeps only
    /// the low 4 bits.
    /// </summary>
    public uint Alteration
    {
        readonly get => Get(AlterationShift, Mask4);
        set => Set(AlterationShift, Mask4, value);
    }

    /// <summary>
    /// <see cref="TextureLerp"/> as 0–1 (field ÷ 63). A write clamps to [0, 1] (NaN becomes 1) and truncates
    /// value × 63, so a read after a write may return less: only exactly 1 reaches 63.
    /// </summary>
    public float NormalizedTextureLerp
    {
        readonly get => TextureLerp / LerpScale;
        set => TextureLerp = Quantize(value, LerpScale);
    }

    /// <summary><see cref="WetnessWeight"/> as 0–1 (field ÷ 7). A write clamps to [0, 1] (NaN becomes 1) and truncates value × 7.</summary>
    public float NormalizedWetnessWeight
    {
        readonly get => WetnessWeight / WeightScale;
        set => WetnessWeight = Quantize(value, WeightScale);
    }

    /// <summary><see cref="PuddlesWeight"/> as 0–1 (field ÷ 7). A write clamps to [0, 1] (NaN becomes 1) and truncates value × 7.</summary>
    public float NormalizedPuddlesWeight
    {
        readonly get => PuddlesWeight / WeightScale;
        set => PuddlesWeight = Quantize(value, WeightScale);
    }

    /// <summary><see cref="StreamsWeight"/> as 0–1 (field ÷ 7). A write clamps to [0, 1] (NaN becomes 1) and truncates value × 7.</summary>
    public float NormalizedStreamsWeight
    {
        readonly get => StreamsWeight / WeightScale;
        set => StreamsWeight = Quantize(value, WeightScale);
    }

    /// <summary><see cref="LavaWeight"/> as 0–1 (field ÷ 7). A write clamps to [0, 1] (NaN becomes 1) and truncates value × 7.</summary>
    public float NormalizedLavaWeight
    {
        readonly get => LavaWeight / WeightScale;
        set => LavaWeight = Quantize(value, WeightScale);
    }

    /// <summary>True when <see cref="Value"/> is below 0 (solid). NaN is not inside.</summary>
    public readonly bool IsInside => Value < 0f;

    /// <summary>Alteration is <see cref="NearBelowSurface"/> (dug, near the terrain surface).</summary>
    public readonly bool IsAlteredNearBelowSurface => Alteration == NearBelowSurface;

    /// <summary>Alteration is <see cref="NearAboveSurface"/> (filled, near the terrain surface).</summary>
    public readonly bool IsAlteredNearAboveSurface => Alteration == NearAboveSurface;

    /// <summary>Alteration is 2 or above: the value was changed by an edit and no longer follows the terrain.</summary>
    public readonly bool IsAlteredFarOrNearSurface => Alteration >= NearBelowSurface;

    /// <summary>Alteration is 4 or above: changed by an edit beyond the near band of the terrain surface.</summary>
    public readonly bool IsAlteredFarSurface => Alteration >= FarBelowSurface;

    /// <summary>
    /// Raises the share of a texture by <paramref name="intensity"/> (negative lowers it). A texture that is in
    /// neither slot replaces the weaker one.
    /// </summary>
    public void AddTexture(uint textureIndex, float intensity)
    {
        float t = NormalizedTextureLerp;
        if (textureIndex == FirstTextureIndex)
        {
            NormalizedTextureLerp = t - intensity;
        }
        else if (textureIndex == SecondTextureIndex)
        {
            NormalizedTextureLerp = t + intensity;
        }
        else if (t < 0.5f)
        {
            SecondTextureIndex = textureIndex;
            NormalizedTextureLerp = intensity;
        }
        else
        {
            FirstTextureIndex = textureIndex;
            NormalizedTextureLerp = 1f - intensity;
        }
    }

    /// <summary>Makes the share of a texture equal to <paramref name="intensity"/>.</summary>
    public void SetTexture(uint textureIndex, float intensity)
    {
        if (textureIndex == FirstTextureIndex)
        {
            NormalizedTextureLerp = 1f - intensity;
        }
        else if (textureIndex == SecondTextureIndex)
        {
            NormalizedTextureLerp = intensity;
        }
        else if (NormalizedTextureLerp < 0.5f)
        {
            SecondTextureIndex = textureIndex;
            NormalizedTextureLerp = intensity;
        }
        else
        {
            FirstTextureIndex = textureIndex;
            NormalizedTextureLerp = 1f - intensity;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly uint Get(int shift, uint mask) => (properties >> shift) & mask;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Set(int shift, uint mask, uint value) =>
        properties = (properties & ~(mask << shift)) | ((value & mask) << shift);

    /// <summary>NaN and values above 1 become 1, negatives 0; the product is truncated, so only 1 reaches the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Quantize(float value, float scale)
    {
        if (value > 1f || float.IsNaN(value))
        {
            value = 1f;
        }

        if (value < 0f)
        {
            value = 0f;
        }

        return (uint)(value * scale);
    }
}
