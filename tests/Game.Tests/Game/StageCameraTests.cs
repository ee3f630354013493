using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

public sealed class StageCameraTests
{
    private static readonly string[] StageCameras = ["WashingCam", "MeltingCam1", "MeltingCam2", "MoldingCam", "PolishCam1", "PolishCam2"];

    [Fact]
    public void Each_of_the_six_stage_cameras_shows_the_gold_whole_centred_and_large_enough_to_read()
    {
        using var round = new RoundFixture();
        Gold_Process_Manager station = round.PlayIntoTheStation();
        SceneObject gold = station.goldNugget!;
        CameraBrain brain = round.Engine.FindFirst<CameraBrain>()!;
        Animator animator = station.GetComponent<Animator>()!;
        var looks = StageCameras.ToDictionary(name => name, _ => 0);
        var faults = new List<string>();

        // Every third frame of the processing on which a stage camera is live and the blend to it has ended.
        bool ended = round.StepUntil(() =>
        {
            string? live = round.LiveCamera?.Name;
            if (round.Engine.FrameCount % 3 == 0 && live != null && looks.ContainsKey(live) && !brain.IsBlending)
            {
                looks[live]++;
                StageView view = StageViewProbe.Look(round.Engine, gold);
                if (!view.WhollyInView || view.CentreOffset > 0.25f || view.ScreenHeight < 0.08f || view.VisibleFraction < 0.9f)
                    faults.Add($"{live} at {animator.StateTime:0.00} s: {view}");
            }
            return round.Ui!.ContinueUi!.ActiveSelf;
        }, 60 * 20);

        Assert.True(ended);
        Assert.Empty(faults);
        // Each camera held the settled view for a good part of a second at least.
        Assert.All(looks, pair => Assert.True(pair.Value >= 10, $"{pair.Key} was looked through {pair.Value} times"));
    }
}
