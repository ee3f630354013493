#if DEBUG
using Prospector.Platform;

namespace Quarrix.Tests.Edit;

/// <summary>
/// The job buffer pool takes in grids made elsewhere (a chunk's grid that a stroke replaced), but debug builds
/// refuse a second give-back of one array and an array that belongs to another pool.
/// </summary>
public sealed class JobBufferPoolTests
{
    private sealed class OtherPool;

    public static TheoryData<string> Arrays() => ["rented", "a grid made elsewhere"];

    [Theory]
    [MemberData(nameof(Arrays))]
    public void An_array_goes_back_once_and_a_second_give_back_throws(string kind)
    {
        int[] array = kind == "rented" ? JobBufferPool<int>.Rent(777) : new int[777];
        JobBufferPool<int>.Return(array);

        var error = Assert.Throws<InvalidOperationException>(() => JobBufferPool<int>.Return(array));
        Assert.Contains("given back to JobBufferPool<Int32> twice", error.Message);

        int[] again = JobBufferPool<int>.Rent(777);
        Assert.Same(array, again);
        Assert.NotSame(array, JobBufferPool<int>.Rent(777));
        JobBufferPool<int>.Return(again);
    }

    [Fact]
    public void An_array_of_another_pool_is_refused_naming_both_pools()
    {
        var array = new int[778];
        PooledArrayChecks.Created(array, typeof(OtherPool));

        var error = Assert.Throws<InvalidOperationException>(() => JobBufferPool<int>.Return(array));
        Assert.Contains("given back to JobBufferPool<Int32> but came from OtherPool", error.Message);
        Assert.NotSame(array, JobBufferPool<int>.Rent(778));
    }
}
#endif
