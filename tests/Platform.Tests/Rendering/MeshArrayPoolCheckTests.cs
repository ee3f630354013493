#if DEBUG
namespace Prospector.Platform.Tests.Rendering;

/// <summary>
/// Debug builds refuse the mistakes that would hand one array to two owners: a second give-back, an array the
/// pool never rented, or one that belongs to another pool. Rentals and give-backs in the normal cycle pass.
/// </summary>
public sealed class MeshArrayPoolCheckTests
{
    private sealed class OtherPool;

    [Fact]
    public void The_rent_and_give_back_cycle_passes_and_a_second_give_back_throws()
    {
        int[] first = MeshArrayPool<int>.Rent(100);
        MeshArrayPool<int>.Return(first);
        int[] again = MeshArrayPool<int>.Rent(100);
        Assert.Same(first, again);
        MeshArrayPool<int>.Return(again);

        var error = Assert.Throws<InvalidOperationException>(() => MeshArrayPool<int>.Return(again));
        Assert.Contains("given back to MeshArrayPool<Int32> twice", error.Message);

        // The refused give-back left the pool as it was: the array comes out once, then a fresh one.
        Assert.Same(again, MeshArrayPool<int>.Rent(100));
        Assert.NotSame(again, MeshArrayPool<int>.Rent(100));
    }

    public static TheoryData<string> Strangers() => ["made with new", "odd length", "another pool's"];

    [Theory]
    [MemberData(nameof(Strangers))]
    public void An_array_the_pool_did_not_hand_out_is_refused(string kind)
    {
        float[] array = kind == "odd length" ? new float[100] : new float[128];
        if (kind == "another pool's")
        {
            PooledArrayChecks.Created(array, typeof(OtherPool));
        }

        var error = Assert.Throws<InvalidOperationException>(() => MeshArrayPool<float>.Return(array));
        Assert.Contains(kind == "another pool's" ? "came from OtherPool" : "never handed it out", error.Message);
        Assert.NotSame(array, MeshArrayPool<float>.Rent(128));
    }

    [Fact]
    public void Arrays_beyond_what_the_pool_keeps_are_left_alone()
    {
        int[] huge = MeshArrayPool<int>.Rent((1 << 18) + 1);
        MeshArrayPool<int>.Return(huge);
        MeshArrayPool<int>.Return(huge);
        MeshArrayPool<int>.Return([]);
    }
}
#endif
