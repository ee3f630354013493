/*
 * Checks the option that names a moment of the round to rehearse. The name is matched without
 * regard to case and stored in lower case, and the scene stays the game; an unknown name, a
 * missing value or the sandbox scene makes parsing fail.
 */
namespace Prospector.Desktop.Tests.CommandLine;

public class RehearseOptionTests
{
    [Theory]
    [InlineData(new[] { "--rehearse", "molding" }, "molding")]
    [InlineData(new[] { "--rehearse=Polishing2", "--scene", "game" }, "polishing2")]
    [InlineData(new[] { "--rehearse", "boulder", "--frames", "300" }, "boulder")]
    public void A_moment_of_the_round_is_read(string[] args, string moment)
    {
        Assert.True(CommandLineParser.TryParse(args, out DesktopOptions o, out string? error), error);
        Assert.Equal(("game", moment), (o.Scene, o.Rehearse));
    }

    [Theory]
    [InlineData(new[] { "--rehearse", "smelting" }, "Unknown moment 'smelting'")]
    [InlineData(new[] { "--rehearse" }, "needs a value")]
    [InlineData(new[] { "--rehearse", "washing", "--scene", "sandbox" }, "cannot be used with --scene sandbox")]
    public void An_unknown_moment_or_the_sandbox_is_refused(string[] args, string message)
    {
        Assert.False(CommandLineParser.TryParse(args, out _, out string? error));
        // The rows hold fragments from different places in the message, hence Contains rather than
        // a comparison of its start.
        Assert.Contains(message, error);
    }
}
