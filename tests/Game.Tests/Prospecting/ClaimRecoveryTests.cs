/*
 * Each test puts a save into the fixture's data folder before a claim is opened, then goes through
 * the menu and checks the claim that results. The theory writes a valid save, spoils it in one of
 * six ways and presses continue, expecting one logged error and a claim with another seed. The
 * other test writes a finished claim and starts a new one, expecting only the best score to carry
 * over. Files come first, then the menu's Refresh, then the button checks, because the menu
 * already exists when the save is written.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game.Tests.Prospecting;

/// <summary>A saved claim that cannot be continued gives a clear message and a fresh claim, and leaves the rest of the data folder alone.</summary>
public sealed class ClaimRecoveryTests
{
    /// <summary>
    /// The first three cases spoil the claim file itself; the other three leave it as written and
    /// put a bad file into the voxel folder beside it.
    /// </summary>
    public enum Damage
    {
        ClaimNotJson,
        ClaimTruncated,
        ClaimIsAFolder,
        ChunkFileTooShort,
        ChunkFileMisnamed,
        HolesFileTooLong,
    }

    /// <summary>
    /// Differs from what a fresh claim is expected to draw, so comparing seeds tells a new claim
    /// from the saved one.
    /// </summary>
    private const int Seed = 777;

    /// <summary>
    /// The second value is a fragment the logged error must contain, so each case proves that its
    /// own damage was noticed.
    /// </summary>
    [Theory]
    [InlineData(Damage.ClaimNotJson, "claim file")]
    [InlineData(Damage.ClaimTruncated, "claim file")]
    [InlineData(Damage.ClaimIsAFolder, "folder stands in its place")]
    [InlineData(Damage.ChunkFileTooShort, "Chunk_1_0_1.vox3 is not")]
    [InlineData(Damage.ChunkFileMisnamed, "does not name a chunk")]
    [InlineData(Damage.HolesFileTooLong, "holes file")]
    public void A_damaged_claim_gives_A_message_and_A_fresh_claim_and_touches_nothing_else(Damage damage, string reason)
    {
        using var claim = new ClaimFixture();
        string persistent = claim.Persistent;
        // Bystanders that must survive: files beside the saves, chunk files named like the claim's
        // own but in other folders, and a stray note inside the claim folder, which would be lost
        // if recovery deleted that folder whole.
        var others = new Dictionary<string, byte[]>
        {
            [Path.Combine(persistent, "Prospector.log")] = [1, 2, 3],
            [Path.Combine(persistent, "settings.json")] = "{\"volume\":3}"u8.ToArray(),
            [Path.Combine(persistent, QuarrixMaster.ParentFolder, "Chunk_2_0_2.vox3")] = new byte[17],
            [Path.Combine(persistent, QuarrixMaster.ParentFolder, "sandbox", "Chunk_0_0_0.vox3")] = new byte[5],
            [Path.Combine(persistent, ClaimStore.FolderName, "notes.txt")] = "mine"u8.ToArray(),
        };
        foreach ((string path, byte[] bytes) in others)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        string claimPath = ClaimStore.ClaimPath(claim.Engine);
        string voxels = ClaimStore.VoxelFolder(claim.Engine);
        Directory.CreateDirectory(voxels);
        // One of two nuggets is found and time remains, so without the damage this claim could be
        // continued.
        ClaimFile.Write(claimPath, new ClaimState { Seed = Seed, NuggetCount = 2, Found = [true, false], Score = 12f, TimeLeft = 100f, BestScore = 30f });
        switch (damage)
        {
            case Damage.ClaimNotJson:
                File.WriteAllText(claimPath, "gold!");
                break;
            case Damage.ClaimTruncated:
                byte[] whole = File.ReadAllBytes(claimPath);
                File.WriteAllBytes(claimPath, whole[..(whole.Length / 2)]);
                break;
            case Damage.ClaimIsAFolder:
                // The file has to go first, since a directory cannot be created where a file of
                // that name exists.
                File.Delete(claimPath);
                Directory.CreateDirectory(claimPath);
                break;
            case Damage.ChunkFileTooShort:
                File.WriteAllBytes(Path.Combine(voxels, "Chunk_1_0_1.vox3"), new byte[100]);
                break;
            case Damage.ChunkFileMisnamed:
                File.WriteAllBytes(Path.Combine(voxels, "Chunk_one.vox3"), new byte[100]);
                break;
            case Damage.HolesFileTooLong:
                // One byte over 256 x 256, so 65,537 instead of 65,536.
                File.WriteAllBytes(Path.Combine(voxels, "TransparencyMap.asset"), new byte[256 * 256 + 1]);
                break;
        }

        claim.Menu.Refresh();
        // Continue is offered even for a damaged save; the damage is reported only when the claim
        // is opened.
        Assert.True(claim.Menu.continueClaimButton!.SceneObject.ActiveSelf);
        claim.Open(claim.Menu.continueClaimButton);

        LogEntry error = Assert.Single(claim.Game.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith(ClaimStore.DamagedClaimMessage, error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Equal(ClaimStore.DamagedClaimNotice, claim.Engine.FindFirst<ClaimHud>()!.News);
        ClaimGame game = claim.Claim;
        Assert.NotEqual(Seed, game.state.Seed);
        Assert.Equal(0f, game.state.Score);
        Assert.Equal(NuggetField.DefaultCount, game.nuggets.Length);
        Assert.Empty(claim.Engine.FindAll<Chunk>());
        // A missing folder and an empty one both pass; the existence check comes first because
        // enumerating a missing folder throws.
        Assert.False(Directory.Exists(voxels) && Directory.EnumerateFileSystemEntries(voxels).Any());
        // The fresh claim is already on disk at this point, in the folder case as a readable file
        // where the directory stood.
        Assert.Equal(ClaimReadResult.Read, ClaimFile.TryRead(claimPath, out ClaimState fresh, out _));
        Assert.Equal(game.state.Seed, fresh.Seed);
        foreach ((string path, byte[] bytes) in others)
            Assert.Equal(bytes, File.ReadAllBytes(path));
        // Running on for 30 steps shows that the error is not logged again.
        claim.Step(30);
        Assert.Single(claim.Game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_best_score_outlives_A_new_claim()
    {
        using var claim = new ClaimFixture();
        // The only nugget is found, so there is nothing to continue although 3 seconds remain. The
        // best score of 44 differs from the score of 20, so the later check cannot confuse them.
        ClaimFile.Write(ClaimStore.ClaimPath(claim.Engine), new ClaimState { Seed = Seed, NuggetCount = 1, Found = [true], Score = 20f, TimeLeft = 3f, BestScore = 44f });
        claim.Menu.Refresh();
        Assert.False(claim.Menu.continueClaimButton!.SceneObject.ActiveSelf, "a worked-out claim offers to continue");
        Assert.True(claim.Menu.newClaimButton!.SceneObject.ActiveSelf);
        claim.Open(claim.Menu.newClaimButton);
        Assert.Equal(44f, claim.Claim.state.BestScore);
        Assert.Equal(0f, claim.Claim.state.Score);
        Assert.NotEqual(Seed, claim.Claim.state.Seed);
    }
}
