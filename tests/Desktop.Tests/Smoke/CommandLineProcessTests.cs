/*
 * Starts the real executable through ProspectorProcess.Run and checks its exit code and what it
 * wrote to each stream. Exit code 0 goes with an answered request, 2 with a bad option and 1 with
 * a missing display.
 */
namespace Prospector.Desktop.Tests.Smoke;

/// <summary>The executable's exits that need no window.</summary>
public class CommandLineProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Help_prints_the_options_and_exits_zero()
    {
        var (code, output, _) = ProspectorProcess.Run(["--help"], Timeout);
        Assert.Equal(0, code);
        foreach (string option in new[] { "--scene", "--width", "--height", "--fullscreen", "--windowed", "--vsync", "--data-dir", "--frames", "--screenshot", "--demo-dig", "--log-level", "--version", "--clear-color", "--view", "--rehearse" })
            Assert.Contains(option, output, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_version_and_exits_zero()
    {
        var (code, output, _) = ProspectorProcess.Run(["--version"], Timeout);
        Assert.Equal(0, code);
        // Only the start is anchored, so text may follow the three numbers: "Prospector 1.2.3-x"
        // passes.
        Assert.Matches(@"^Prospector \d+\.\d+\.\d+", output);
    }

    [Fact]
    public void Unknown_option_exits_two_with_A_clear_message()
    {
        var (code, output, errors) = ProspectorProcess.Run(["--frobnicate"], Timeout);
        Assert.Equal(2, code);
        Assert.Contains("Unknown option '--frobnicate'", errors, StringComparison.Ordinal);
        // The message must go to standard error alone, leaving standard output empty.
        Assert.Equal("", output);
    }

    [Fact]
    public void Without_A_display_exits_non_zero_with_A_clear_message_instead_of_crashing()
    {
        string data = Path.Combine(Path.GetTempPath(), "prospector-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A null value makes Run remove the variable from the child's environment; leaving the
            // key out would let the child inherit the display of the machine running the tests.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
            var (code, _, errors) = ProspectorProcess.Run(["--frames", "3", "--data-dir", data], Timeout, environment: env);
            Assert.Equal(1, code);
            Assert.Contains("no display", errors, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", errors, StringComparison.Ordinal);
        }
        finally
        {
            // The run can end before the folder exists, and Directory.Delete throws on a missing
            // one.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
