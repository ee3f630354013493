/*
 * Pins how a claim is stored as JSON: a serialized state parses back with equal values, and
 * damaged input is refused with a message that names what is wrong. The parsing tests work on
 * bytes in memory; the last one uses a temporary folder to check how TryRead tells an absent file
 * from an unusable path.
 */
using System.Text;

namespace Prospector.Game.Tests.Prospecting;

public sealed class ClaimFileTests
{
    [Fact]
    public void A_claim_reads_back_as_it_was_written()
    {
        // The numbers with fractions are exact in binary, so the comparisons below need no
        // tolerance. The negative seed, coordinate and angle check that signs survive.
        var state = new ClaimState
        {
            Seed = -12345, NuggetCount = 3, Found = [true, false, true], Score = 61.5f, TimeLeft = 123.25f, BestScore = 80f,
            Player = new System.Numerics.Vector4(10.5f, -1.25f, 99f, -135f),
        };
        // The parser's error is passed as the assertion's message, so a failure shows why the
        // claim was refused.
        Assert.True(ClaimFile.TryParse(ClaimFile.Serialize(state), out ClaimState read, out string error), error);
        Assert.Equal(state.Seed, read.Seed);
        Assert.Equal(state.Found, read.Found);
        Assert.Equal(state.Score, read.Score);
        Assert.Equal(state.TimeLeft, read.TimeLeft);
        Assert.Equal(state.BestScore, read.BestScore);
        Assert.Equal(state.Player, read.Player);
        // FoundCount follows from the two true entries in Found; with one nugget unfound and time
        // left the claim is not finished.
        Assert.Equal(2, read.FoundCount);
        Assert.False(read.IsFinished);
    }

    /// <summary>
    /// The rows go from broken JSON, through a wrong root and version, to single bad fields. 1e300
    /// is valid JSON but too large for a float, and 1.5 is a number but no whole seed.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{\"version\":1,\"seed\":1,\"nugg", "not valid JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"version\":2,\"seed\":1,\"nuggets\":1,\"found\":[false],\"score\":0,\"timeLeft\":1,\"bestScore\":0}", "version")]
    [InlineData("{\"version\":1,\"seed\":1.5,\"nuggets\":1,\"found\":[false],\"score\":0,\"timeLeft\":1,\"bestScore\":0}", "seed")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":0,\"found\":[],\"score\":0,\"timeLeft\":1,\"bestScore\":0}", "nuggets")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":1000,\"found\":[],\"score\":0,\"timeLeft\":1,\"bestScore\":0}", "nuggets")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":2,\"found\":[false],\"score\":0,\"timeLeft\":1,\"bestScore\":0}", "found")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":1,\"found\":[1],\"score\":0,\"timeLeft\":1,\"bestScore\":0}", "found")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":1,\"found\":[false],\"score\":-3,\"timeLeft\":1,\"bestScore\":0}", "score")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":1,\"found\":[false],\"score\":0,\"timeLeft\":\"x\",\"bestScore\":0}", "timeLeft")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":1,\"found\":[false],\"score\":0,\"timeLeft\":1e300,\"bestScore\":0}", "timeLeft")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":1,\"found\":[false],\"score\":0,\"timeLeft\":1}", "bestScore")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":1,\"found\":[false],\"score\":0,\"timeLeft\":1,\"bestScore\":0,\"player\":[1,2,3]}", "player")]
    [InlineData("{\"version\":1,\"seed\":1,\"nuggets\":1,\"found\":[false],\"score\":0,\"timeLeft\":1,\"bestScore\":0,\"player\":[1,2,\"x\",4]}", "player")]
    public void A_damaged_claim_is_refused_with_its_reason(string json, string reason)
    {
        Assert.False(ClaimFile.TryParse(Encoding.UTF8.GetBytes(json), out _, out string error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_and_A_folder_in_its_place_are_told_apart()
    {
        // A new GUID keeps parallel or repeated runs out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "prospector-claimfile-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(folder, "claim.json");
            // Neither the file nor its parent folder exists yet, and that counts as missing, not
            // as damaged.
            Assert.Equal(ClaimReadResult.Missing, ClaimFile.TryRead(path, out _, out _));
            // Makes a folder named claim.json and its parent with it, so the path exists but
            // cannot be read as a file.
            Directory.CreateDirectory(path);
            Assert.Equal(ClaimReadResult.Damaged, ClaimFile.TryRead(path, out _, out string error));
            Assert.Contains("folder", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
