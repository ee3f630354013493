namespace Prospector.Platform.Tests.Rendering;

/// <summary>
/// Arrays come in size classes eight to an octave: a mesh's arrays are never much longer than its data, and every
/// class length maps back to its own class (so arrays given back land where the next rental looks).
/// </summary>
public sealed class MeshArrayPoolSizeTests
{
    [Fact]
    public void Every_class_length_maps_back_to_its_class_and_classes_grow_by_at_most_an_eighth()
    {
        int previous = 0;
        for (int c = 0; MeshArrayPool<byte>.LengthOf(c) <= 1 << 18; c++)
        {
            int length = MeshArrayPool<byte>.LengthOf(c);
            Assert.Equal(c, MeshArrayPool<byte>.ClassOf(length));
            Assert.True(length > previous, $"class {c} ({length}) does not grow past {previous}");
            if (previous >= 16) Assert.True(length <= previous * 1.125 + 1e-9, $"class {c}: {length} after {previous}");
            previous = length;
        }

        Assert.Equal(1 << 18, previous);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(100)]
    [InlineData(4097)]
    [InlineData(13_571)]
    [InlineData(65_532)]
    [InlineData(1 << 18)]
    public void A_new_rental_fits_its_length_within_a_quarter(int length)
    {
        var array = MeshArrayPool<short>.Rent(length);
        Assert.InRange(array.Length, length, Math.Max(18, (int)(length * 1.27) + 1));
        MeshArrayPool<short>.Return(array);
        Assert.Same(array, MeshArrayPool<short>.Rent(length));
    }
}
