using System.Diagnostics;
using System.Globalization;

namespace Prospector.Game.Tests.Sandbox;

/// <summary>
/// The sandbox dug for real (opacity 0.5, dig and fill loops alternating) allocates nothing on any thread once
/// its pools have reached their size. The digging runs in a child process (<see cref="RealDiggingChild"/>):
/// the test runner's own threads allocate now and then, and the count of the whole process must hold nothing
/// but the digging.
/// </summary>
public sealed class RealDiggingAllocationTests
{
    /// <summary>
    /// Warm-up: 36 loops of 100 frames, 60 s of digging at 60 frames a second. The mesh storage and the spare
    /// meshes reach their size in the first 10 s; the last allocations come at about 18 s. From about 100 s the hole
    /// reaches chunks no stroke had touched (14 chunks in memory until then, 26 at 125 s), and those need memory of
    /// their own.
    /// </summary>
    private const int WarmUpLoops = 36;

    /// <summary>The measured window: 2,000 steps (60 s to 93 s), ten loops of digging and ten of filling.</summary>
    private const int WindowLoops = 20;

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    [Fact]
    public async Task After_the_warm_up_no_step_of_digging_and_filling_allocates_on_any_thread()
    {
        var info = new ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(RealDiggingChild).Assembly.Location);
        info.ArgumentList.Add(RealDiggingChild.Command);
        info.ArgumentList.Add(WarmUpLoops.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(WindowLoops.ToString(CultureInfo.InvariantCulture));

        using Process child = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + info.FileName);
        Task<string> errors = child.StandardError.ReadToEndAsync();
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(Timeout))
        {
            try
            {
                await child.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                child.Kill();
                Assert.Fail("the digging child did not finish within " + Timeout);
            }
        }

        string error = await errors;
        string text = await output;
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(child.ExitCode == 0, "the child failed (" + child.ExitCode + "): " + error + text);
        string? summary = lines.LastOrDefault(l => l.StartsWith("window ", StringComparison.Ordinal));
        Assert.True(summary != null, "the child reported no window: " + error + text);
        long[] figures = summary.Split(' ').Skip(1).Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();

        // The strokes really changed the ground during the window: meshes were handed over, grids changed.
        Assert.Equal(WindowLoops * RealDiggingChild.LoopFrames, figures[0]);
        Assert.True(figures[3] > 0, "no chunk mesh was replaced during the window");
        Assert.True(figures[4] > 0, "no chunk grid changed during the window");
        Assert.True(figures[1] == 0,
            figures[1] + " of " + figures[0] + " steps allocated " + figures[2] + " B (step, process bytes, stepping thread bytes): "
            + string.Join("; ", lines.Where(l => l.StartsWith("step ", StringComparison.Ordinal)).Take(20)));
    }
}
