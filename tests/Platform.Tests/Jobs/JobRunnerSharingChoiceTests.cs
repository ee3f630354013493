namespace Prospector.Platform.Tests.Jobs;

/// <summary>Which calls of a job type run alone, from what its calls took alone and shared on the caller's clock.</summary>
public sealed class JobRunnerSharingChoiceTests
{
    [Theory]
    // Nothing shared yet: share (the first calls learn what sharing takes).
    [InlineData(0, 0, 0)]
    [InlineData(1000, 0, 0)]
    // Shared cost known, alone cost not: one call in 64 runs alone to learn it.
    [InlineData(0, 500, 16)]
    // Sharing takes as long or longer than the caller alone: alone, but one call in 16 is shared again.
    [InlineData(1000, 1000, 960)]
    [InlineData(1000, 2300, 960)]
    // Sharing saves less than a quarter: shared, one call in 64 alone to check that it still saves anything.
    [InlineData(1000, 800, 16)]
    // Sharing saves a quarter or more: always shared, no probe costs the fast path anything.
    [InlineData(1000, 750, 0)]
    [InlineData(1000, 120, 0)]
    public void Calls_run_alone_where_sharing_does_not_pay_and_probe_the_other_way_now_and_then(long alone, long shared, int expectedAlone)
    {
        int ran = 0;
        for (long call = 1; call <= 1024; call++)
        {
            if (JobRunner.ChoosesAlone(alone, shared, call))
                ran++;
        }

        Assert.Equal(expectedAlone, ran);
    }
}
