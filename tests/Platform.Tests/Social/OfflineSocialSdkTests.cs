/*
 * Checks that the offline social SDK reports completion of Init once, counts activations only
 * after a successful initialisation, and is a separate instance per engine.
 */
namespace Prospector.Platform.Tests.Social;

public sealed class OfflineSocialSdkTests
{
    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 0)]
    public void Init_calls_back_once_and_activations_count_only_when_initialised(bool fail, bool initialised, int activations)
    {
        var sdk = new OfflineSocialSdk { FailInit = fail };
        int completions = 0;
        // Completion is called even with FailInit set, so it does not signal success;
        // IsInitialized does.
        sdk.Init(() => completions++, _ => { });
        sdk.ActivateApp();
        Assert.Equal(1, completions);
        Assert.Equal(initialised, sdk.IsInitialized);
        Assert.Equal(activations, sdk.Activations);
    }

    [Fact]
    public void Each_engine_has_its_own_offline_sdk()
    {
        var a = new Engine(new ManualClock(), new CapturingLogSink());
        var b = new Engine(new ManualClock(), new CapturingLogSink());
        Assert.IsType<OfflineSocialSdk>(a.Social);
        Assert.NotSame(a.Social, b.Social);
        Assert.False(a.IsEditor);
    }
}
