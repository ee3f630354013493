using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Prospector.Platform;

/// <summary>
/// Writes that go past the caches (x64 non-temporal stores): the target's cache lines are neither read first nor
/// fetched from the core that last held them. For bulk output that workers write into a buffer used over and over,
/// for other threads to read once (a mesh extraction's output, read by the assembly of the mesh): written the usual
/// way, every line of such output is first pulled over from the core that read it in the build before, and the
/// workers wait on each other's caches. Data that is read again soon and often (the mesh itself) is better left in
/// the caches.
/// </summary>
/// <remarks>
/// The stores are weakly ordered: a thread that has streamed data calls <see cref="Fence"/> before it tells
/// anyone the data is there (before a job piece returns, say). Where the processor has no such stores
/// (<see cref="IsSupported"/> false) or they are switched off (<see cref="Enabled"/>), callers write as usual;
/// both ways give the same bytes.
/// </remarks>
public static unsafe class StreamingStore
{
    /// <summary>Whether this processor has the stores (x64).</summary>
    public static bool IsSupported => Sse2.X64.IsSupported;

    /// <summary>
    /// Whether callers stream their output (default: where supported). Switching it off makes them write through
    /// the caches, with the same bytes; read once per call of the writer, so it may change between calls.
    /// </summary>
    public static bool Enabled
    {
        get => enabled && IsSupported;
        set => enabled = value;
    }

    private static bool enabled = true;

    /// <summary>
    /// <paramref name="target"/>[i] = <paramref name="source"/>[i] for every i, streamed; the lengths must match.
    /// Callers check <see cref="Enabled"/> and fence afterwards.
    /// </summary>
    public static void Copy<T>(ReadOnlySpan<T> source, Span<T> target) where T : unmanaged
    {
        if (source.Length != target.Length)
        {
            throw new ArgumentException("A streamed copy needs a target as long as its source.", nameof(target));
        }

        ReadOnlySpan<byte> from = MemoryMarshal.AsBytes(source);
        Span<byte> to = MemoryMarshal.AsBytes(target);
        fixed (byte* s = from)
        fixed (byte* t = to)
        {
            Bytes(s, t, from.Length);
        }
    }

    /// <summary>
    /// Stores <paramref name="value"/> at <paramref name="target"/> (pinned memory), streamed. The type's size must be
    /// a multiple of 4 bytes (a float, int or vector of them).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write<T>(T* target, T value) where T : unmanaged
    {
        if (sizeof(T) % 4 != 0)
        {
            throw new ArgumentException("Streamed stores write whole 4-byte words: " + typeof(T).Name + " is " + sizeof(T) + " bytes.");
        }

        byte* t = (byte*)target;
        byte* v = (byte*)&value;
        int i = 0;
        for (; i + 8 <= sizeof(T); i += 8)
        {
            Sse2.X64.StoreNonTemporal((ulong*)(t + i), *(ulong*)(v + i));
        }
        if (i + 4 <= sizeof(T))
        {
            Sse2.StoreNonTemporal((uint*)(t + i), *(uint*)(v + i));
        }
    }

    /// <summary>Orders this thread's streamed stores before its later stores (and so before any completion it publishes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fence()
    {
        if (Sse.IsSupported)
        {
            Sse.StoreFence();
        }
    }

    private static void Bytes(byte* source, byte* target, int length)
    {
        int i = 0;
        // Byte by byte up to the target's next 8-byte boundary and after its last one, 8 bytes a store between.
        for (; i < length && ((nuint)(target + i) & 7) != 0; i++)
        {
            target[i] = source[i];
        }
        for (; i + 8 <= length; i += 8)
        {
            Sse2.X64.StoreNonTemporal((ulong*)(target + i), *(ulong*)(source + i));
        }
        for (; i < length; i++)
        {
            target[i] = source[i];
        }
    }
}
