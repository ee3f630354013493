using System.Runtime.InteropServices;
using System.Threading;

namespace Quarrix;

/// <summary>
/// A counter shared by the invocations of one parallel job, advanced only by atomic adds of its step. The
/// marching cubes extraction reserves its output slots with it: the vertex counter steps by 1, the
/// triangle counter by 3 (one triangle's indices).
/// </summary>
/// <remarks>
/// Created by the caller of a job, read by the caller once the job has been waited for. The counted value
/// sits on a cache line of its own, so two counters used side by side do not slow each other down. A bounded
/// reservation (<see cref="TryReserve"/>) is a single atomic add; one that would pass <see cref="Capacity"/>
/// is refused and remembered, and since the adds are ordered, the granted reservations always form the
/// gap-free prefix [0, <see cref="Value"/>).
/// </remarks>
[StructLayout(LayoutKind.Explicit, Size = 192)]
public sealed class AtomicCounter
{
    [FieldOffset(0)]
    private readonly int step;

    [FieldOffset(4)]
    private readonly int capacity;

    [FieldOffset(64)]
    private int value;

    [FieldOffset(128)]
    private int firstRefused = int.MaxValue;

    /// <summary>Creates a counter at 0 that advances by <paramref name="step"/> per add.</summary>
    public AtomicCounter(int step, int capacity = int.MaxValue)
    {
        if (step < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "A counter's step must be at least 1.");
        }
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        this.step = step;
        this.capacity = capacity;
    }

    /// <summary>Units added per step.</summary>
    public int Step => step;

    /// <summary>The value <see cref="TryReserve"/> never grants beyond.</summary>
    public int Capacity => capacity;

    /// <summary>The current value: the end of the granted reservations.</summary>
    public int Value => Math.Min(Volatile.Read(ref value), Volatile.Read(ref firstRefused));

    /// <summary>True once a reservation was refused because it would have passed <see cref="Capacity"/>.</summary>
    public bool Overflowed => Volatile.Read(ref firstRefused) != int.MaxValue;

    /// <summary>Sets the counter back to zero and clears <see cref="Overflowed"/>, for the next job that uses it.</summary>
    public void Reset()
    {
        Volatile.Write(ref value, 0);
        Volatile.Write(ref firstRefused, int.MaxValue);
    }

    /// <summary>Advances the counter by one step and returns the value after the step.</summary>
    public int Increment() => Interlocked.Add(ref value, step);

    /// <summary>
    /// Reserves <paramref name="steps"/> steps at once only if they end within <see cref="Capacity"/>; unlike
    /// <see cref="TryReserve"/> a refusal leaves the counter untouched (not marked <see cref="Overflowed"/>), so
    /// the caller can still reserve a smaller part. On success <paramref name="first"/> is the first reserved slot.
    /// </summary>
    public bool TryReserveWhole(int steps, out int first)
    {
        long amount = (long)steps * step;
        int current = Volatile.Read(ref value);
        while (current >= 0 && current + amount <= capacity)
        {
            int seen = Interlocked.CompareExchange(ref value, current + (int)amount, current);
            if (seen == current)
            {
                first = current;
                return true;
            }
            current = seen;
        }
        first = -1;
        return false;
    }

    /// <summary>
    /// Reserves <paramref name="steps"/> steps at once if they end within <see cref="Capacity"/>; on success
    /// <paramref name="first"/> is the value before the reservation (the first reserved slot). A refusal marks
    /// the counter as <see cref="Overflowed"/> and leaves <see cref="Value"/> at the end of what was granted.
    /// </summary>
    public bool TryReserve(int steps, out int first)
    {
        int amount = steps * step;
        int end = Interlocked.Add(ref value, amount);
        if (end <= capacity && end >= amount)
        {
            first = end - amount;
            return true;
        }

        int start = end - amount;
        int seen = Volatile.Read(ref firstRefused);
        while (start < seen)
        {
            int previous = Interlocked.CompareExchange(ref firstRefused, start, seen);
            if (previous == seen)
            {
                break;
            }
            seen = previous;
        }
        first = -1;
        return false;
    }
}
