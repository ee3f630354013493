using System.Threading;

namespace Quarrix;

/// <summary>
/// A counter shared by the invocations of one parallel job, advanced only by atomic adds of its step. The
/// marching cubes extraction reserves its output slots with it: the vertex counter steps by 1, the
/// triangle counter by 3 (one triangle's indices).
/// </summary>
/// <remarks>
/// Created by the caller of a job, read by the caller once the job has been waited for. A bounded
/// reservation (<see cref="TryReserve"/>) never moves the counter past its capacity, so the counter's final
/// value is always the number of slots actually written.
/// </remarks>
public sealed class AtomicCounter
{
    private int value;
    private int overflowed;

    /// <summary>Creates a counter at 0 that advances by <paramref name="step"/> per add.</summary>
    public AtomicCounter(int step, int capacity = int.MaxValue)
    {
        if (step < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "A counter's step must be at least 1.");
        }
        Step = step;
        Capacity = capacity;
    }

    /// <summary>Units added per step.</summary>
    public int Step { get; }

    /// <summary>The value <see cref="TryReserve"/> never goes beyond.</summary>
    public int Capacity { get; }

    /// <summary>The current value.</summary>
    public int Value => Volatile.Read(ref value);

    /// <summary>True once a reservation was refused because it would have passed <see cref="Capacity"/>.</summary>
    public bool Overflowed => Volatile.Read(ref overflowed) != 0;

    /// <summary>Advances the counter by one step and returns the value after the step.</summary>
    public int Increment() => Interlocked.Add(ref value, Step);

    /// <summary>
    /// Reserves <paramref name="steps"/> steps at once if they fit within <see cref="Capacity"/>; on success
    /// <paramref name="first"/> is the value before the reservation (the first reserved slot). On refusal the
    /// counter keeps its value and <see cref="Overflowed"/> becomes true.
    /// </summary>
    public bool TryReserve(int steps, out int first)
    {
        int amount = steps * Step;
        int current = Volatile.Read(ref value);
        while (true)
        {
            if (amount > Capacity - current)
            {
                Volatile.Write(ref overflowed, 1);
                first = -1;
                return false;
            }
            int seen = Interlocked.CompareExchange(ref value, current + amount, current);
            if (seen == current)
            {
                first = current;
                return true;
            }
            current = seen;
        }
    }

    /// <summary>Puts the counter back to 0 and clears the overflow mark.</summary>
    public void Reset()
    {
        Volatile.Write(ref value, 0);
        Volatile.Write(ref overflowed, 0);
    }
}
