/*
 * Checks that AtomicCounter hands out ranges without overlap or gap, first step by step and then
 * from many threads, and that its value stops at the last granted end once a request no longer
 * fits.
 */
using Quarrix;

namespace Quarrix.Tests.Mesh;

public class AtomicCounterTests
{
    [Fact]
    public void Reservations_are_granted_up_to_the_capacity_and_the_value_stays_at_the_granted_end()
    {
        var counter = new AtomicCounter(3, 12);
        Assert.True(counter.TryReserve(2, out int first));
        Assert.Equal(0, first);
        Assert.True(counter.TryReserve(1, out first));
        Assert.Equal(6, first);
        Assert.False(counter.Overflowed);

        // Two steps of 3 from 9 would end at 15, past 12.
        Assert.False(counter.TryReserve(2, out first));
        Assert.Equal(-1, first);
        Assert.True(counter.Overflowed);
        Assert.Equal(9, counter.Value);
        // A single step would fit exactly (9 + 3 = 12), but after an overflow smaller requests are
        // refused too.
        Assert.False(counter.TryReserve(1, out _));
        Assert.Equal(9, counter.Value);
    }

    [Fact]
    public void Concurrent_reservations_cover_a_gap_free_prefix_exactly_once()
    {
        const int capacity = 65532;
        var counter = new AtomicCounter(1, capacity);
        var owner = new int[capacity];
        Parallel.For(0, 40000, i =>
        {
            int steps = 1 + (i % 12);
            if (counter.TryReserve(steps, out int first))
            {
                for (int k = 0; k < steps; k++)
                {
                    // Storing i + 1 keeps 0 free to mean unclaimed; a non-zero old value would
                    // reveal an overlap.
                    Assert.Equal(0, Interlocked.Exchange(ref owner[first + k], i + 1));
                }
            }
        });
        Assert.True(counter.Overflowed);
        int value = counter.Value;
        // The first refused request asked for at most 12, so at most 11 places stay free.
        Assert.InRange(value, capacity - 11, capacity);
        Assert.All(owner[..value], o => Assert.NotEqual(0, o));
        Assert.All(owner[value..], o => Assert.Equal(0, o));
    }
}
