/*
 * Checks the contract of `CommandLineParser.TryParse` from the outside: an argument array goes in,
 * and a success flag, a `DesktopOptions` and an error text come out. The accepting tests compare
 * the resulting options, covering defaults, value forms, and options whose result depends on
 * another one. The rejecting test compares the start of the error text, so rewording a message in
 * the parser means changing its row here. Every test parses its own array and shares no state, so
 * they can run in any order.
 */
using Prospector.Platform;

namespace Prospector.Desktop.Tests.CommandLine;

public class CommandLineParserTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        Assert.True(CommandLineParser.TryParse([], out DesktopOptions o, out string? error));
        Assert.Null(error);
        // Zero frames can only mean that `--frames` was absent, because an explicit 0 is rejected
        // as invalid.
        Assert.Equal(("game", 1280, 720, false, 0, false), (o.Scene, o.Width, o.Height, o.Fullscreen, o.Frames, o.DemoDig));
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.DataDir);
        Assert.False(o.SizeGiven);
        // `VSync` has three states: null records that the option was not given, which differs from
        // an explicit off.
        Assert.Equal((false, (bool?)null), (o.Windowed, o.VSync));
        Assert.Equal(LogLevel.Info, o.LogLevel);
    }

    /// <summary>
    /// The last two rows swap the order of the same options, so the result must not depend on which
    /// comes first. They name "game", which is also the default, so the parser has to know that a
    /// scene was given; comparing the scene with its default would wrongly yield "sandbox".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--demo-dig" }, "sandbox")]
    [InlineData(new[] { "--demo-dig", "--scene", "game" }, "game")]
    [InlineData(new[] { "--scene", "game", "--demo-dig" }, "game")]
    public void Demo_dig_starts_the_sandbox_unless_A_scene_is_named(string[] args, string scene)
    {
        // Passing `error` as the assertion message makes a failing row show the parser's own
        // reason.
        Assert.True(CommandLineParser.TryParse(args, out DesktopOptions o, out string? error), error);
        Assert.Equal((scene, true), (o.Scene, o.DemoDig));
    }

    [Fact]
    public void Every_option_is_read_with_separate_or_inline_values()
    {
        string[] args =
        [
            "--scene", "GAME", "--width=800", "--height", "600", "--fullscreen", "--frames", "300",
            "--screenshot", "shots/last.png", "--data-dir=data", "--demo-dig", "--log-level", "warning", "--fixed-clock",
        ];
        Assert.True(CommandLineParser.TryParse(args, out DesktopOptions o, out string? error), error);
        // "GAME" comes back as "game": scene names match without regard to case and are stored in
        // lower case.
        Assert.Equal(("game", 800, 600, true, 300, true, LogLevel.Warning), (o.Scene, o.Width, o.Height, o.Fullscreen, o.Frames, o.DemoDig, o.LogLevel));
        // Accepted only because `--frames 300` is also present; alone, `--fixed-clock` is an
        // error.
        Assert.True(o.FixedClock);
        Assert.True(o.SizeGiven);
        // Relative paths are made absolute at once, so a later change of working folder cannot move them.
        Assert.Equal(Path.GetFullPath("shots/last.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("data"), o.DataDir);
    }

    /// <summary>
    /// The sizes 640 and 360 are the smallest accepted, so these rows also guard the lower bounds
    /// from the valid side.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--windowed", "--vsync", "off" }, true, false, false, false)]
    [InlineData(new[] { "--vsync=ON", "--width", "640" }, false, true, true, false)]
    [InlineData(new[] { "--height=360" }, false, null, false, true)]
    public void Window_options_are_read_each_on_its_own(string[] args, bool windowed, bool? vsync, bool widthGiven, bool heightGiven)
    {
        Assert.True(CommandLineParser.TryParse(args, out DesktopOptions o, out string? error), error);
        // `SizeGiven` must be true as soon as one dimension was given, so its expected value is
        // derived from the other two flags.
        Assert.Equal((windowed, vsync, widthGiven, heightGiven, widthGiven || heightGiven), (o.Windowed, o.VSync, o.WidthGiven, o.HeightGiven, o.SizeGiven));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg)
    {
        // Help counts as a successful parse, so a caller must look at `ShowHelp` itself.
        Assert.True(CommandLineParser.TryParse([arg], out DesktopOptions o, out _));
        Assert.True(o.ShowHelp);
    }

    /// <summary>
    /// A following `--fullscreen` is not swallowed as the value of `--width`, yet `-5` is taken as
    /// a value and then fails the range check. An empty inline value counts as missing. For
    /// `--view`, six finite numbers are not enough: 1,2,3,1,2,3 fails because both triples are
    /// equal.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--scene", "moon" }, "Unknown scene 'moon'")]
    [InlineData(new[] { "--width" }, "Option --width needs a value")]
    [InlineData(new[] { "--width", "--fullscreen" }, "Option --width needs a value")]
    [InlineData(new[] { "--width", "abc" }, "Invalid value 'abc' for --width")]
    [InlineData(new[] { "--height", "10" }, "Invalid value '10' for --height")]
    [InlineData(new[] { "--width", "100" }, "Invalid value '100' for --width (expected a whole number of at least 640)")]
    [InlineData(new[] { "--height", "359" }, "Invalid value '359' for --height (expected a whole number of at least 360)")]
    [InlineData(new[] { "--vsync", "maybe" }, "Invalid value 'maybe' for --vsync")]
    [InlineData(new[] { "--windowed=1" }, "Option --windowed takes no value")]
    [InlineData(new[] { "--fullscreen", "--windowed" }, "Options --fullscreen and --windowed exclude each other")]
    [InlineData(new[] { "--frames", "0" }, "Invalid value '0' for --frames")]
    [InlineData(new[] { "--frames", "-5" }, "Invalid value '-5' for --frames")]
    [InlineData(new[] { "--fixed-clock" }, "Option --fixed-clock moves the clock with the frames of a --frames run")]
    [InlineData(new[] { "--fixed-clock=on", "--frames", "5" }, "Option --fixed-clock takes no value")]
    [InlineData(new[] { "--log-level", "loud" }, "Invalid value 'loud' for --log-level")]
    [InlineData(new[] { "--screenshot=" }, "Option --screenshot needs a value")]
    [InlineData(new[] { "--fullscreen=yes" }, "Option --fullscreen takes no value")]
    [InlineData(new[] { "sandbox" }, "Unknown option 'sandbox'")]
    [InlineData(new[] { "--clear-color", "255,0" }, "Invalid value '255,0' for --clear-color")]
    [InlineData(new[] { "--clear-color", "256,0,0" }, "Invalid value '256,0,0' for --clear-color")]
    [InlineData(new[] { "--clear-color=-1,0,0" }, "Invalid value '-1,0,0' for --clear-color")]
    [InlineData(new[] { "--clear-color", "magenta" }, "Invalid value 'magenta' for --clear-color")]
    [InlineData(new[] { "--view", "1,2,3,4,5" }, "Invalid value '1,2,3,4,5' for --view")]
    [InlineData(new[] { "--view", "1,2,3,1,2,3" }, "Invalid value '1,2,3,1,2,3' for --view")]
    [InlineData(new[] { "--view", "1,2,NaN,4,5,6" }, "Invalid value '1,2,NaN,4,5,6' for --view")]
    public void Bad_arguments_are_rejected_with_A_message_naming_the_problem(string[] args, string expected)
    {
        Assert.False(CommandLineParser.TryParse(args, out _, out string? error));
        Assert.NotNull(error);
        // Only the beginning is compared, so a row may leave out the hint about expected values
        // that follows.
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Debug_drawing_options_are_read_and_absent_by_default()
    {
        Assert.True(CommandLineParser.TryParse([], out DesktopOptions plain, out _));
        Assert.Null(plain.ClearColor);
        Assert.Null(plain.View);

        Assert.True(CommandLineParser.TryParse(["--clear-color", "255, 0,255", "--view=10.5,20,-3,0,1e1,4"], out DesktopOptions o, out string? error), error);
        // The blank after the first comma is tolerated.
        Assert.Equal(new ClearColor(255, 0, 255), o.ClearColor);
        // Exponent notation is read too: `1e1` becomes 10.
        Assert.Equal(new ViewPoint(new System.Numerics.Vector3(10.5f, 20f, -3f), new System.Numerics.Vector3(0f, 10f, 4f)), o.View);
    }
}
