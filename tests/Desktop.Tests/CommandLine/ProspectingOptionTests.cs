/*
 * Covers the arguments that choose the prospecting scene and set its claim time in seconds.
 * Accepted rows check the scene, the demo flag and the time together, since they may come in any
 * order. Further rows show that a claim time leaves the choice of scene alone, and that bad values
 * are refused with a message naming them.
 */
namespace Prospector.Desktop.Tests.CommandLine;

/// <summary>The options that start Prospecting: its scene, a new claim's timer, and the run that plays it by itself.</summary>
public class ProspectingOptionTests
{
    /// <summary>
    /// Scene names ignore case and are stored in lower case. Both ends of the range, 1 and 86400,
    /// are accepted, as are fractions and exponents: "1e3" gives 1000 seconds. With the scene
    /// named, --demo-dig keeps it instead of switching to the sandbox.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "prospecting" }, false, null)]
    [InlineData(new[] { "--scene=Prospecting", "--claim-time", "90" }, false, 90f)]
    [InlineData(new[] { "--claim-time=2.5", "--scene", "prospecting", "--demo-dig" }, true, 2.5f)]
    [InlineData(new[] { "--demo-dig", "--scene", "PROSPECTING", "--claim-time", "1" }, true, 1f)]
    [InlineData(new[] { "--scene", "prospecting", "--claim-time", "86400", "--frames", "600" }, false, 86400f)]
    [InlineData(new[] { "--scene", "prospecting", "--claim-time", "1e3" }, false, 1000f)]
    public void The_prospecting_scene_is_started_with_the_claim_time_and_the_demo_as_given(string[] args, bool demo, float? seconds)
    {
        Assert.True(CommandLineParser.TryParse(args, out DesktopOptions o, out string? error), error);
        Assert.Null(error);
        Assert.Equal(("prospecting", demo, seconds), (o.Scene, o.DemoDig, o.ClaimSeconds));
    }

    [Theory]
    [InlineData(new string[0], "game")]
    [InlineData(new[] { "--claim-time", "120" }, "game")]
    [InlineData(new[] { "--claim-time", "120", "--demo-dig" }, "sandbox")]
    public void The_claim_time_alone_names_no_scene(string[] args, string scene)
    {
        Assert.True(CommandLineParser.TryParse(args, out DesktopOptions o, out string? error), error);
        Assert.Equal(scene, o.Scene);
        // Without arguments the time is null rather than zero, so "not given" stays apart from a
        // real value.
        Assert.Equal(args.Length > 0 ? 120f : null, o.ClaimSeconds);
    }

    /// <summary>
    /// Values just outside the range, 0.5 and 86401, are refused. NaN needs its own row because it
    /// compares false with both limits, so a check for "too small or too large" alone would let it
    /// pass. "1,5" is refused because a comma is no decimal mark here, whatever the machine's
    /// language.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "prospect" }, "Unknown scene 'prospect' for --scene (expected sandbox, game or prospecting).")]
    [InlineData(new[] { "--scene", "prospecting", "--claim-time" }, "Option --claim-time needs a value")]
    [InlineData(new[] { "--claim-time", "--demo-dig" }, "Option --claim-time needs a value")]
    [InlineData(new[] { "--claim-time=" }, "Option --claim-time needs a value")]
    [InlineData(new[] { "--claim-time", "0" }, "Invalid value '0' for --claim-time (expected seconds from 1 to 86400).")]
    [InlineData(new[] { "--claim-time", "0.5" }, "Invalid value '0.5' for --claim-time")]
    [InlineData(new[] { "--claim-time", "-60" }, "Invalid value '-60' for --claim-time")]
    [InlineData(new[] { "--claim-time", "86401" }, "Invalid value '86401' for --claim-time")]
    [InlineData(new[] { "--claim-time", "NaN" }, "Invalid value 'NaN' for --claim-time")]
    [InlineData(new[] { "--claim-time", "Infinity" }, "Invalid value 'Infinity' for --claim-time")]
    [InlineData(new[] { "--claim-time", "ten" }, "Invalid value 'ten' for --claim-time")]
    [InlineData(new[] { "--claim-time", "1,5" }, "Invalid value '1,5' for --claim-time")]
    [InlineData(new[] { "--scene", "prospecting", "--demo-dig", "--claim-time", "5m" }, "Invalid value '5m' for --claim-time")]
    public void Bad_prospecting_arguments_are_rejected_with_A_message_naming_the_problem(string[] args, string expected)
    {
        Assert.False(CommandLineParser.TryParse(args, out _, out string? error));
        Assert.NotNull(error);
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }
}
