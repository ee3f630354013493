/*
 * Pins down the eight-byte voxel record: a float value followed by 32 packed bits holding two
 * texture slots, their blend, four weights and an alteration code. The tests first fix the memory
 * layout and each field's place in the word, then the predicates and normalised accessors, and
 * finally the texture painting built on them. Tables of cases drive most tests, and each test
 * builds its own record. Many start from set bits or preset neighbouring fields, so that a write
 * spilling outside its field shows up.
 */
using System.Runtime.CompilerServices;
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class VoxelTests
{
    [Fact]
    public void Record_is_eight_bytes_with_value_first()
    {
        Assert.Equal(8, Unsafe.SizeOf<Voxel>());
        // Bits are written and read back in the machine's own byte order, so the check is about
        // field offsets: the value at byte 0, the packed word at byte 4.
        var v = new Voxel(1.5f) { properties = 0xA1B2C3D4 };
        Span<byte> bytes = stackalloc byte[8];
        System.Runtime.InteropServices.MemoryMarshal.Write(bytes, in v);
        Assert.Equal(1.5f, BitConverter.ToSingle(bytes[..4]));
        Assert.Equal(0xA1B2C3D4u, BitConverter.ToUInt32(bytes[4..]));
    }

    /// <summary>
    /// Zero counts as outside, as the comparison is strict. Since a new record has an all-zero word
    /// and reads as Unaltered, that code must stay 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0f, false)]
    [InlineData(-0.001f, true)]
    public void New_voxel_is_unaltered_and_inside_only_when_negative(float value, bool inside)
    {
        var v = new Voxel(value);
        Assert.Equal(value, v.Value);
        Assert.Equal(0u, v.properties);
        Assert.Equal(Voxel.Unaltered, v.Alteration);
        Assert.Equal(inside, v.IsInside);
    }

    public delegate uint Getter(Voxel v);

    /// <summary>
    /// Takes the record by reference because Voxel is a struct; by value, the write would land in a
    /// copy and be lost.
    /// </summary>
    public delegate void Setter(ref Voxel v, uint value);

    /// <summary>
    /// The expected bit layout, kept apart from the record's own code. Each shift is the previous
    /// shift plus the previous width, and the widths add up to 32, so the fields neither overlap
    /// nor leave a gap. Moving or widening a field means changing the shifts after it too.
    /// </summary>
    private static readonly Dictionary<string, (int Shift, int Width, Getter Get, Setter Set)> Fields = new()
    {
        ["FirstTextureIndex"] = (0, 5, v => v.FirstTextureIndex, (ref Voxel v, uint x) => v.FirstTextureIndex = x),
        ["SecondTextureIndex"] = (5, 5, v => v.SecondTextureIndex, (ref Voxel v, uint x) => v.SecondTextureIndex = x),
        ["TextureLerp"] = (10, 6, v => v.TextureLerp, (ref Voxel v, uint x) => v.TextureLerp = x),
        ["WetnessWeight"] = (16, 3, v => v.WetnessWeight, (ref Voxel v, uint x) => v.WetnessWeight = x),
        ["PuddlesWeight"] = (19, 3, v => v.PuddlesWeight, (ref Voxel v, uint x) => v.PuddlesWeight = x),
        ["StreamsWeight"] = (22, 3, v => v.StreamsWeight, (ref Voxel v, uint x) => v.StreamsWeight = x),
        ["LavaWeight"] = (25, 3, v => v.LavaWeight, (ref Voxel v, uint x) => v.LavaWeight = x),
        ["Alteration"] = (28, 4, v => v.Alteration, (ref Voxel v, uint x) => v.Alteration = x),
    };

    public static TheoryData<string> FieldNames => new(Fields.Keys);

    [Theory]
    [MemberData(nameof(FieldNames))]
    public void Each_field_owns_only_its_bits(string name)
    {
        var (shift, width, get, set) = Fields[name];
        // For TextureLerp, width 6 and shift 10 give 63 << 10 = 0xFC00.
        uint mask = ((1u << width) - 1) << shift;

        // Writing all ones into a cleared record sets exactly the field's bits.
        var v = new Voxel(2f);
        set(ref v, uint.MaxValue);
        Assert.Equal(mask, v.properties);
        Assert.Equal((1u << width) - 1, get(v));

        // Writing zero into a full record clears exactly the field's bits; the value is untouched.
        v.properties = uint.MaxValue;
        set(ref v, 0);
        Assert.Equal(~mask, v.properties);
        Assert.Equal(2f, v.Value);

        // A value wider than the field keeps only its low bits.
        v.properties = 0;
        set(ref v, (1u << width) + 1);
        // With width 3 the written value is 9 (binary 1001), which must read back as 1; unmasked,
        // its top bit would set the lowest bit of the next field.
        Assert.Equal(1u, get(v));
        Assert.Equal(1u << shift, v.properties);
    }

    [Fact]
    public void Texture_write_keeps_the_alteration()
    {
        var v = new Voxel(0f) { Alteration = 5 };
        // 33 is binary 100001: the low five bits hold 1, and the sixth would spill into the second
        // texture slot.
        v.FirstTextureIndex = 33;
        Assert.Equal(5u, v.Alteration);
        Assert.Equal(1u, v.FirstTextureIndex);
    }

    /// <summary>
    /// Codes 2 and 3 are the near cases, 4 and 5 the far ones. Code 1 differs from Unaltered yet
    /// answers false to all four predicates, as 0 does.
    /// </summary>
    [Theory]
    [InlineData(0u, false, false, false, false)]
    [InlineData(1u, false, false, false, false)]
    [InlineData(2u, true, false, true, false)]
    [InlineData(3u, false, true, true, false)]
    [InlineData(4u, false, false, true, true)]
    [InlineData(5u, false, false, true, true)]
    public void Alteration_predicates(uint code, bool nearBelow, bool nearAbove, bool farOrNear, bool far)
    {
        var v = new Voxel(0f) { Alteration = code };
        Assert.Equal(nearBelow, v.IsAlteredNearBelowSurface);
        Assert.Equal(nearAbove, v.IsAlteredNearAboveSurface);
        Assert.Equal(farOrNear, v.IsAlteredFarOrNearSurface);
        Assert.Equal(far, v.IsAlteredFarSurface);
    }

    /// <summary>
    /// The field is the input clamped to 0..1, times 7, truncated: 0.99 gives 6.93 → 6 and 0.5
    /// gives 3.5 → 3. NaN must end at the full weight, not at zero.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 6u)]
    [InlineData(float.NaN, 7u)]
    [InlineData(-3f, 0u)]
    [InlineData(5f, 7u)]
    [InlineData(1f, 7u)]
    [InlineData(0.5f, 3u)]
    [InlineData(float.NegativeInfinity, 0u)]
    [InlineData(float.PositiveInfinity, 7u)]
    public void Normalised_weight_writes_clamp_and_truncate(float written, uint field)
    {
        var v = new Voxel(0f) { properties = uint.MaxValue };
        v.NormalizedWetnessWeight = written;
        v.NormalizedPuddlesWeight = written;
        v.NormalizedStreamsWeight = written;
        v.NormalizedLavaWeight = written;
        Assert.Equal(field, v.WetnessWeight);
        Assert.Equal(field, v.PuddlesWeight);
        Assert.Equal(field, v.StreamsWeight);
        Assert.Equal(field, v.LavaWeight);
        // Reading back gives the stored step, not the written number: 0.5 comes back as 3/7, about
        // 0.43.
        Assert.Equal(field / 7f, v.NormalizedWetnessWeight);
        Assert.Equal(field / 7f, v.NormalizedLavaWeight);

        // Texture slots, blend and alteration are untouched.
        Assert.Equal(0xF000FFFFu, v.properties & 0xF000FFFFu);
    }

    /// <summary>
    /// Same rule as the weights with 63 steps: 0.999 × 63 = 62.9 → 62, so only an input of 1 or
    /// more, or NaN, reaches 63.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 62u)]
    [InlineData(1f, 63u)]
    [InlineData(0.3f, 18u)]
    [InlineData(float.NaN, 63u)]
    [InlineData(-0.1f, 0u)]
    public void Normalised_lerp_writes_clamp_and_truncate(float written, uint field)
    {
        var v = new Voxel(0f) { properties = uint.MaxValue };
        v.NormalizedTextureLerp = written;
        Assert.Equal(field, v.TextureLerp);
        Assert.Equal(field / 63f, v.NormalizedTextureLerp);
        Assert.Equal(~(0x3Fu << 10), v.properties & ~(0x3Fu << 10));
    }

    /// <summary>
    /// The blend is the second slot's share, 0 to 63. A texture in neither slot evicts the weaker
    /// one: at 31 (31/63 &lt; 0.5) the second goes, at 32 the first. With equal slots, 20 − 6.3 =
    /// 13.7 → 13; the second slot's rule would give 26.
    /// </summary>
    public static TheoryData<uint, uint, uint, uint, float, uint, uint, uint> AddTextureCases => new()
    {
        // first, second, lerp field, texture, intensity → first, second, lerp field
        { 0, 1, 0, 4, 0.3f, 0, 4, 18 },            // blend below half: replaces the second slot
        { 0, 1, 40, 4, 0.3f, 4, 1, 44 },           // blend at least half: replaces the first slot, 1 − 0.3
        { 0, 1, 63, 0, 0.5f, 0, 1, 31 },           // first texture gains: t − intensity
        { 0, 1, 0, 1, 0.5f, 0, 1, 31 },            // second texture gains: t + intensity
        { 0, 1, 10, 1, -1f, 0, 1, 0 },             // lowering below zero clamps
        { 2, 2, 20, 2, 0.1f, 2, 2, 13 },           // both slots equal: the first slot's rule applies
        { 0, 1, 31, 6, 1f, 0, 6, 63 },             // AddTexture(i, 1) shows texture i alone
        { 0, 1, 32, 6, 1f, 6, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(AddTextureCases))]
    public void Add_texture_blends_into_the_two_slots(uint first, uint second, uint lerp, uint texture, float intensity,
        uint expectedFirst, uint expectedSecond, uint expectedLerp)
    {
        // Alteration, lava weight and a negative value are preset so the last assertion can show
        // that painting leaves them alone.
        var v = new Voxel(-1f) { FirstTextureIndex = first, SecondTextureIndex = second, TextureLerp = lerp, Alteration = 3, LavaWeight = 5 };
        v.AddTexture(texture, intensity);
        Assert.Equal((expectedFirst, expectedSecond, expectedLerp), (v.FirstTextureIndex, v.SecondTextureIndex, v.TextureLerp));
        Assert.Equal((3u, 5u, -1f), (v.Alteration, v.LavaWeight, v.Value));
    }

    /// <summary>
    /// Unlike adding, the intensity becomes the texture's share outright, so the old blend matters
    /// only for choosing which slot a new texture replaces.
    /// </summary>
    public static TheoryData<uint, uint, uint, uint, float, uint, uint, uint> SetTextureCases => new()
    {
        { 0, 1, 30, 0, 1f, 0, 1, 0 },              // first texture alone
        { 0, 1, 30, 1, 1f, 0, 1, 63 },             // second texture alone
        { 0, 1, 30, 0, 0.25f, 0, 1, 47 },          // 1 − 0.25 = 0.75 → 47
        { 0, 1, 30, 9, 0.5f, 0, 9, 31 },           // blend below half: replaces the second slot
        { 0, 1, 50, 9, 0.25f, 9, 1, 47 },          // at least half: replaces the first slot
    };

    [Theory]
    [MemberData(nameof(SetTextureCases))]
    public void Set_texture_sets_the_share(uint first, uint second, uint lerp, uint texture, float intensity,
        uint expectedFirst, uint expectedSecond, uint expectedLerp)
    {
        var v = new Voxel(0f) { FirstTextureIndex = first, SecondTextureIndex = second, TextureLerp = lerp };
        v.SetTexture(texture, intensity);
        Assert.Equal((expectedFirst, expectedSecond, expectedLerp), (v.FirstTextureIndex, v.SecondTextureIndex, v.TextureLerp));
    }

    [Fact]
    public void Repeated_paint_accumulates_truncation()
    {
        var v = new Voxel(0f) { FirstTextureIndex = 0, SecondTextureIndex = 1 };
        for (int i = 0; i < 10; i++)
        {
            // The blend is read back from its six bits on each call, so the lost 0.15 is never
            // carried over.
            v.AddTexture(1, 0.05f);
        }

        // Each step adds 0.05 × 63 = 3.15 and truncates to +3, so ten steps reach 30, not 31.5.
        Assert.Equal(30u, v.TextureLerp);
    }
}
