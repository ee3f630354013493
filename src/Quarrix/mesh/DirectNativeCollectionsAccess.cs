using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Prospector.Platform;

namespace Quarrix;

/// <summary>Copies out of raw byte views of fixed-size records, such as a voxel file's bytes.</summary>
public static class DirectNativeCollectionsAccess
{
    /// <summary>
    /// Copies the records of <paramref name="slice"/>, viewed as consecutive records of the size of
    /// <typeparamref name="T"/> (record count = byte count ÷ record size), into <paramref name="destination"/>.
    /// </summary>
    public static void CopyTo<T>(ReadOnlySpan<byte> slice, T[] destination)
        where T : unmanaged
        => CopyTo(slice, Unsafe.SizeOf<T>(), destination);

    /// <summary>
    /// Copies the records of a strided view, one record of the size of <typeparamref name="T"/> every
    /// <paramref name="stride"/> bytes (record count = byte count ÷ stride), into <paramref name="destination"/>,
    /// which must have exactly that many entries.
    /// </summary>
    /// <exception cref="ArgumentException">The destination's length differs from the view's record count.</exception>
    public static void CopyTo<T>(ReadOnlySpan<byte> slice, int stride, T[] destination)
        where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(destination);
        int size = Unsafe.SizeOf<T>();
        ArgumentOutOfRangeException.ThrowIfLessThan(stride, size);
        int count = slice.Length / stride;
        if (count != destination.Length)
        {
            throw new ArgumentException("Source and destination arrays must have the same length");
        }
        try
        {
            if (stride == size)
            {
                MemoryMarshal.Cast<byte, T>(slice[..(count * size)]).CopyTo(destination);
            }
            else
            {
                ref byte source = ref MemoryMarshal.GetReference(slice);
                for (int i = 0; i < count; i++)
                {
                    destination[i] = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref source, i * stride));
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.CurrentOrNull?.Log.Warning("Failed to make a direct copy. Falling back to CopyTo method. Exception was: " + e.Message);
            for (int i = 0; i < count; i++)
            {
                destination[i] = MemoryMarshal.Read<T>(slice.Slice(i * stride, size));
            }
        }
    }
}
