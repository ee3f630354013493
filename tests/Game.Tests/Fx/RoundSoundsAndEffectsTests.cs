using Prospector.Game.Tests.Game;
using Prospector.Platform;
using N = Prospector.Game.GameSounds.Names;

namespace Prospector.Game.Tests.Fx;

/// <summary>A whole round, headless, checked through the audio layer's record and the particle systems.</summary>
public sealed class RoundSoundsAndEffectsTests
{
    [Fact]
    public void Every_event_of_A_round_sounds_and_shows_its_effect()
    {
        using var round = new RoundFixture();
        round.Step(3);
        AudioSystem audio = round.Engine.Audio;
        Ui_Manager ui = round.Ui!;
        MovementController player = round.Player;
        Animator animator = player.GetComponentInChildren<Animator>()!;
        Assert.Contains(audio.Played, s => s.Clip == N.Wind && s.Loop && s.Position == null);
        Assert.Equal(0, audio.CountPlayed(N.Footstep));
        Assert.Equal(0, audio.CountPlayed(N.DetectorBeep));

        round.Click(ui.startBtn!);
        Assert.Equal(1, audio.CountPlayed(N.UiClick));

        ParticleSystem dust = round.Engine.FindFirst<AnimationTriggers>()!.dust!;
        ParticleSystem glint = round.Engine.FindFirst<NuggetGlint>()!.Glint!;
        int mostDust = 0, mostGlint = 0;
        Assert.True(round.WalkUntil(() =>
        {
            mostGlint = Math.Max(mostGlint, glint.ParticleCount);
            return animator.IsInState("Dig");
        }, 600));
        Assert.True(round.StepUntil(() =>
        {
            mostDust = Math.Max(mostDust, dust.ParticleCount);
            if (!glint.IsDestroyed) mostGlint = Math.Max(mostGlint, glint.ParticleCount);
            return round.Manager!.hasGold;
        }, 400));
        Assert.True(mostGlint >= 3, $"the nugget glinted with {mostGlint} particles");

        // Footsteps in time with the run clip's strides, about 0.3 s apart.
        double[] steps = Times(audio, N.Footstep);
        Assert.True(steps.Length >= 8, $"{steps.Length} footsteps");
        for (int i = 1; i < steps.Length; i++)
        {
            double gap = steps[i] - steps[i - 1];
            if (gap < 1.0) Assert.InRange(gap, PlayerSounds.StridePeriod - 0.02, PlayerSounds.StridePeriod + 0.02);
        }

        // The detector beeped faster and higher as the nugget came nearer, then chimed once.
        PlayedSound[] beeps = audio.Played.Where(s => s.Clip == N.DetectorBeep).ToArray();
        Assert.True(beeps.Length >= 3, $"{beeps.Length} beeps");
        Assert.True(beeps[^1].Pitch > beeps[0].Pitch, "the beep's pitch did not rise");
        Assert.True(beeps[^1].Time - beeps[^2].Time < beeps[1].Time - beeps[0].Time, "the beeps did not quicken");
        Assert.Equal(1, audio.CountPlayed(N.DetectorFound));

        // The shovel bit at each thrust of the dig, and dirt fell after each bite.
        Assert.Equal(PlayerSounds.DigThrusts.Length, audio.CountPlayed(N.ShovelBite));
        double[] bites = Times(audio, N.ShovelBite), dirt = Times(audio, N.DirtFall);
        Assert.Equal(bites.Length, dirt.Length);
        for (int i = 0; i < bites.Length; i++) Assert.InRange(dirt[i] - bites[i], PlayerSounds.DirtDelay - 0.02, PlayerSounds.DirtDelay + 0.04);
        Assert.True(mostDust > 20, $"at most {mostDust} dust particles");

        round.Step();
        Gold_Process_Manager station = round.Engine.FindFirst<Gold_Process_Manager>()!;
        Animator stationAnimator = station.GetComponent<Animator>()!;
        Assert.True(round.WalkUntil(() => stationAnimator.IsInState("Process"), 900));

        StationParticles particles = station.GetComponent<StationParticles>()!;
        ParticleSystem flame = round.Engine.FindFirst<Torch>()!.flame!;
        int mostFlame = 0, mostSparks = 0, mostSand = 0;
        Assert.True(round.StepUntil(() =>
        {
            mostFlame = Math.Max(mostFlame, flame.ParticleCount);
            mostSparks = Math.Max(mostSparks, particles.Sparks!.ParticleCount);
            for (int d = 1; d <= 4; d++) mostSand = Math.Max(mostSand, particles.SandOf(d)!.ParticleCount);
            return ui.ContinueUi!.ActiveSelf;
        }, 60 * 20));
        Assert.True(mostFlame > 15 && mostSparks > 2 && mostSand > 20, $"flame {mostFlame}, sparks {mostSparks}, sand {mostSand}");

        // The station's stages sound in their order; the mould's lid shuts once the bar has left it, as the
        // polishing begins, so its clank comes after the torch and before the jingle.
        string[] order = [N.Water, N.SandPour, N.TorchRoar, N.PolisherWhine, N.Jingle];
        double[] firsts = order.Select(name => Times(audio, name).DefaultIfEmpty(double.NaN).First()).ToArray();
        Assert.All(firsts, t => Assert.False(double.IsNaN(t)));
        Assert.Equal(firsts.OrderBy(t => t), firsts);
        double clank = Times(audio, N.MoldClank).DefaultIfEmpty(double.NaN).First();
        Assert.InRange(clank, firsts[2], firsts[4]);
        Assert.Equal(4, audio.CountPlayed(N.SandPour));
        Assert.True(audio.Played.Single(s => s.Clip == N.TorchRoar).Loop);
        // The lid shuts once after the molding (and once more if the animation closes it again).
        Assert.InRange(audio.CountPlayed(N.MoldClank), 1, 2);
        Assert.Equal(1, audio.CountPlayed(N.Jingle));
        Assert.True(station.GetComponentsInChildren<AudioSource>().All(s => s.Loop ? !s.IsPlaying : true), "a station loop still plays at the end");
        Assert.Empty(round.Game.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
    }

    private static double[] Times(AudioSystem audio, string clip) =>
        audio.Played.Where(s => s.Clip == clip).Select(s => s.Time).ToArray();
}
