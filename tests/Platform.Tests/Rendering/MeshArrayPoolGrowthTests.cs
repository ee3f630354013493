namespace Prospector.Platform.Tests.Rendering;

/// <summary>
/// The pool meets a peak of arrays in use at once (a frame that rebuilds many chunk meshes) with a few misses, not
/// one per array: a miss grows the sizes it serves to twice what they have on loan. A kept array of any larger size
/// serves before a new one is made, the closest first. Each test rents an element type of its own, so it starts
/// from an empty pool.
/// </summary>
public sealed class MeshArrayPoolGrowthTests
{
    private readonly record struct PeakElement(int Value);

    private readonly record struct FitElement(int Value);

    private const int Peak = 100;

    [Fact]
    public void A_peak_of_rentals_misses_a_few_times_and_the_same_peak_again_reuses_what_it_made()
    {
        var held = new List<PeakElement[]>();
        var seen = new HashSet<PeakElement[]>(ReferenceEqualityComparer.Instance);
        int misses = 0;
        for (int i = 0; i < Peak; i++)
        {
            // Lengths spread over a little more than a size class, as a chunk's meshes vary from stroke to stroke.
            int length = 1000 + (i * 7 % 150);
            long before = GC.GetAllocatedBytesForCurrentThread();
            PeakElement[] array = MeshArrayPool<PeakElement>.Rent(length);
            if (GC.GetAllocatedBytesForCurrentThread() != before) misses++;
            Assert.True(array.Length >= length);
            held.Add(array);
            seen.Add(array);
        }

        // One miss per array would be 100; doubling the sizes' storage on each miss takes about log2(100) + 1.
        Assert.InRange(misses, 1, 10);
        foreach (PeakElement[] array in held) MeshArrayPool<PeakElement>.Return(array);
        held.Clear();

        for (int i = 0; i < Peak; i++)
        {
            PeakElement[] array = MeshArrayPool<PeakElement>.Rent(1000 + (i * 11 % 150));
            Assert.True(seen.Contains(array), "rental " + i + " of the second peak got a new array");
            held.Add(array);
        }

        foreach (PeakElement[] array in held) MeshArrayPool<PeakElement>.Return(array);

        // What the pool made ahead of need stays within twice the peak.
        int keptSpares = 0;
        while (true)
        {
            PeakElement[] array = MeshArrayPool<PeakElement>.Rent(1000);
            if (!seen.Contains(array)) break;
            keptSpares++;
        }

        Assert.InRange(keptSpares, Peak, 2 * Peak);
    }

    [Fact]
    public void The_closest_kept_array_serves_and_one_more_than_twice_as_long_serves_only_when_none_is_closer()
    {
        FitElement[] large = MeshArrayPool<FitElement>.Rent(4000);
        FitElement[] close = MeshArrayPool<FitElement>.Rent(110);
        FitElement[] small = MeshArrayPool<FitElement>.Rent(60);
        MeshArrayPool<FitElement>.Return(large);
        MeshArrayPool<FitElement>.Return(close);
        MeshArrayPool<FitElement>.Return(small);

        Assert.Same(close, MeshArrayPool<FitElement>.Rent(100));
        Assert.Same(large, MeshArrayPool<FitElement>.Rent(100));

        // Only the array too short for the rental is left: a new one is made.
        FitElement[] made = MeshArrayPool<FitElement>.Rent(100);
        Assert.NotSame(small, made);
        Assert.True(made.Length >= 100);
    }
}
