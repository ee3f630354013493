using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game.Tests.Prospecting;

/// <summary>A whole claim played with scripted input on a fixed seed, saved, continued in a fresh engine and replaced.</summary>
public sealed class ProspectingPlayThroughTests
{
    [Fact]
    public void A_claim_is_dug_processed_saved_continued_and_replaced()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-claim-" + Guid.NewGuid().ToString("N"));
        try
        {
            Vector3 pit;
            float score;
            int seed;
            Vector3 left;
            using (var claim = new ClaimFixture(folder))
            {
                ProspectingMenu menu = claim.Menu;
                Assert.True(menu.prospectingButton!.SceneObject.ActiveSelf);
                Assert.False(menu.continueClaimButton!.SceneObject.ActiveSelf);
                claim.Open(menu.prospectingButton);
                Assert.False(menu.mainMenu!.ActiveSelf);
                ClaimGame game = claim.Claim;
                seed = game.state.Seed;
                Assert.Equal(NuggetField.DefaultCount, game.nuggets.Length);
                Assert.Equal(ProspectingOptions.DefaultRoundSeconds, game.state.TimeLeft, 0);
                Assert.Empty(claim.Engine.FindAll<Chunk>());

                // Walk towards the nearest nugget: the detector's signal rises and its beeps quicken and rise.
                // The nearest nugget buried deeper than the spade reaches from the surface.
                ClaimNugget nugget = game.nuggets
                    .Where(n => NuggetField.SurfaceHeight(new Vector2(n.Transform.Position.X, n.Transform.Position.Z)) - n.Transform.Position.Y > 2.5f)
                    .OrderBy(n => Vector3.Distance(n.Transform.Position, claim.Player.Transform.Position)).First();
                Vector3 at = nugget.Transform.Position;
                var signals = new List<float>();
                var pitches = new List<float>();
                Vector3 rampStart = claim.RampStart(at);
                Assert.True(claim.WalkTo(rampStart, 0.4f, 3000, () =>
                {
                    if (claim.Detector.Signal > 0f)
                    {
                        signals.Add(claim.Detector.Signal);
                        pitches.Add(claim.Detector.BeepPitch);
                    }
                }), "did not reach the ramp's start");
                Assert.True(signals.Count > 30, "the detector never read the nugget");
                Assert.True(signals[^1] > signals[0] + 0.2f, $"signal {signals[0]} -> {signals[^1]}");
                Assert.True(pitches[^1] > pitches[0]);
                Assert.True(claim.Detector.Beeps > 1);
                Assert.False(claim.Detector.red!.ActiveSelf && claim.Detector.green!.ActiveSelf);

                // Dig a ramp down to it through the voxel front: the nugget lies free, the prospector is in the pit.
                float ground = claim.Player.Transform.Position.Y;
                Assert.True(claim.StepUntil(() =>
                {
                    claim.DigTowards(at);
                    return nugget.state != NuggetState.Buried;
                }, 3000), $"not dug free; player at {claim.Player.Transform.Position}, {claim.Errors}");
                Assert.True(claim.Digger.Strokes > 5);
                Assert.NotEmpty(claim.Engine.FindAll<Chunk>());
                Assert.True(nugget.marker!.ActiveSelf);
                pit = at + new Vector3(0f, ClaimGame.FreeClearance, 0f);
                Assert.False(VoxelProbe.IsSolid(claim.System, pit));

                // Walk into it: it is picked up. Carry it out of the pit into the station: it is processed.
                Assert.True(claim.WalkTo(at, 0.5f, 600, () => { }) || nugget.state == NuggetState.Carried);
                Assert.True(claim.StepUntil(() => nugget.state == NuggetState.Carried, 60));
                Assert.Same(nugget, game.Carried);
                Vector3 inPit = claim.Player.Transform.Position;
                Assert.True(inPit.Y < ground - 1f, $"the prospector did not walk down into the pit: {inPit} from {ground}, nugget {at}");
                Assert.True(claim.Engine.Physics.Raycast(inPit, -Vector3.UnitY, out RaycastHit under, 3f));
                Assert.NotNull(under.Collider.SceneObject.GetComponentInParent<Chunk>());
                // Standing down in the pit without digging, the view stays above the ground, on the pit camera.
                claim.Step(90);
                Assert.Same(claim.Digger.pitCam, CameraBrain.FindLive(claim.Engine));
                // Climb out of the pit up the ramp that was dug to it.
                Assert.True(claim.WalkTo(rampStart, 0.6f, 900), $"could not climb out; player at {claim.Player.Transform.Position}");
                Assert.True(claim.Player.Transform.Position.Y > ground - 0.2f);
                Vector3 station = LevelScene.StationSpot;
                var seen = new List<string>();
                Assert.True(claim.StepUntil(() =>
                {
                    claim.Drive(station, walk: true, dig: false);
                    return game.processing!.IsProcessing;
                }, 3000), $"no processing; player at {claim.Player.Transform.Position}");
                Assert.Equal(0f, claim.Player.walkSpeed);
                Assert.True(claim.StepUntil(() =>
                {
                    string? live = CameraBrain.FindLive(claim.Engine)?.Name;
                    if (live != null && (seen.Count == 0 || seen[^1] != live)) seen.Add(live);
                    return !game.processing!.IsProcessing;
                }, 60 * 10));
                Assert.Equal(["PlayerFollowCam", "WashingCam", "MeltingCam1", "MeltingCam2", "MoldingCam", "PolishCam1", "PolishCam2", "PlayerFollowCam"], seen);
                Assert.Equal(NuggetState.Processed, nugget.state);
                Assert.Equal(nugget.weight, game.state.Score, 3);
                Assert.Equal(1, game.state.FoundCount);
                Assert.True(claim.Player.walkSpeed > 0f);
                score = game.state.Score;
                left = claim.Player.Transform.Position;

                // Leave: the claim is saved and the main menu comes back over a round on undug ground.
                claim.Input.Enqueue().Tap(ClaimGame.LeaveKey);
                Assert.True(claim.StepUntil(() => claim.Engine.Scene.BuildIndex == GameScenes.LevelBuildIndex, 120));
                claim.Step(2);
                Assert.True(menu.mainMenu.ActiveSelf);
                Assert.True(menu.continueClaimButton.SceneObject.ActiveSelf);
                Assert.True(File.Exists(ClaimStore.ClaimPath(claim.Engine)));
                Assert.NotEmpty(Directory.GetFiles(ClaimStore.VoxelFolder(claim.Engine), "*.vox3"));
                AssertRoundUndug(claim);
            }

            // A fresh engine continues the claim: the pit and the score are as they were.
            using (var claim = new ClaimFixture(folder, seed: 2))
            {
                Assert.True(claim.Menu.continueClaimButton!.SceneObject.ActiveSelf);
                claim.Open(claim.Menu.continueClaimButton);
                ClaimGame game = claim.Claim;
                Assert.Equal(seed, game.state.Seed);
                Assert.Equal(score, game.state.Score, 3);
                Assert.Equal(1, game.state.FoundCount);
                Assert.Equal(NuggetField.DefaultCount - 1, game.nuggets.Length);
                Assert.True(game.state.TimeLeft < ProspectingOptions.DefaultRoundSeconds - 10f);
                Assert.False(VoxelProbe.IsSolid(claim.System, pit), "the pit was not restored");
                Assert.True(Vector3.Distance(left, claim.Player.Transform.Position) < 0.5f, $"left at {left}, back at {claim.Player.Transform.Position}");
                Assert.NotEmpty(claim.Engine.FindAll<Chunk>());
                Assert.Contains(claim.Game.Log.Entries, e => e.Message.StartsWith("Claim continued", StringComparison.Ordinal));

                // A new claim deletes it: undug ground, no score, the best score kept.
                claim.Input.Enqueue().Tap(ClaimGame.LeaveKey);
                Assert.True(claim.StepUntil(() => claim.Engine.Scene.BuildIndex == GameScenes.LevelBuildIndex, 120));
                claim.Step(2);
                claim.Open(claim.Menu.newClaimButton!);
                game = claim.Claim;
                Assert.Equal(0f, game.state.Score);
                Assert.Equal(score, game.state.BestScore, 3);
                Assert.Equal(NuggetField.DefaultCount, game.nuggets.Length);
                Assert.True(VoxelProbe.IsSolid(claim.System, pit), "the new claim's ground is dug");
                Assert.Empty(claim.Engine.FindAll<Chunk>());
                Assert.Equal(string.Empty, claim.Errors);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The round's level, loaded after Prospecting, has no chunks and no holes in its terrain.</summary>
    private static void AssertRoundUndug(ClaimFixture claim)
    {
        Assert.Empty(claim.Engine.FindAll<Chunk>());
        TerrainData data = claim.Engine.FindFirst<Terrain>()!.TerrainData;
        int w = data.HolesResolution;
        bool[,] holes = data.GetHoles(0, 0, w, w)!;
        foreach (bool solid in holes)
            Assert.True(solid, "the round's terrain has a hole");
    }
}
