/*
 * Measures the game's sound clips sample by sample and checks how the detector's beeper responds
 * to distance. The clip table feeds the theory one row at a time, and a separate fact ties the
 * table's size to the shared clip list, so the two have to change together. The beeper test first
 * asks for pitches directly, then steps a headless engine and reads what the audio system
 * recorded.
 */
using Prospector.Platform;
using L = Prospector.Game.GameSounds.Lengths;
using N = Prospector.Game.GameSounds.Names;

namespace Prospector.Game.Tests.Fx;

public sealed class GameSoundsTests
{
    /// <summary>Every clip with its stated length and whether it loops.</summary>
    public static TheoryData<string, float, bool> Clips => new()
    {
        { N.Footstep, L.Footstep, false },
        { N.ShovelBite, L.ShovelBite, false },
        { N.DirtFall, L.DirtFall, false },
        { N.DetectorBeep, L.DetectorBeep, false },
        { N.DetectorFound, L.DetectorFound, false },
        { N.Water, L.Water, true },
        { N.TorchRoar, L.TorchRoar, true },
        { N.MoldClank, L.MoldClank, false },
        { N.PolisherWhine, L.PolisherWhine, true },
        { N.UiClick, L.UiClick, false },
        { N.Jingle, L.Jingle, false },
        { N.Wind, L.Wind, true },
        { N.SandPour, L.SandPour, false },
        { N.BrushAdd, L.BrushAdd, false },
        { N.BrushPaint, L.BrushPaint, false },
        { N.BrushReset, L.BrushReset, false },
        { N.BrushSmooth, L.BrushSmooth, false },
        { N.BrushSharpen, L.BrushSharpen, false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_of_its_stated_length_audible_and_does_not_clip(string name, float seconds, bool loops)
    {
        // Fails on a missing name as well as on a duplicate, and otherwise returns the one match.
        AudioClip clip = Assert.Single(GameSounds.Shared.All, c => c.Name == name);
        Assert.Equal(SoundSynth.DefaultSampleRate, clip.SampleRate);
        Assert.Equal(SoundSynth.FramesFor(seconds), clip.Frames);
        // Comes before the level checks because a single NaN or infinity would make peak and RMS
        // meaningless.
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(clip.Peak, 0.5f, 0.95f);
        Assert.True(clip.Rms > 0.03f, $"{name} is too quiet: rms {clip.Rms}");
        // Loud all through a loop; a one-shot ends in near silence, without a click.
        float[] s = clip.Samples;
        if (loops)
        {
            // Compares the first and last quarters separately: of 1000 samples, 0 to 249 and 750
            // to 999. A fade at either end would be heard on each repeat, though the whole clip's
            // RMS might still pass.
            Assert.True(Rms(s.AsSpan(0, s.Length / 4)) > 0.02f && Rms(s.AsSpan(s.Length * 3 / 4)) > 0.02f, $"{name} fades inside its loop");
            // When the clip repeats, its last sample is followed directly by its first, so a large
            // step between them is heard as a click.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.25f, $"{name} jumps at its loop seam: {s[^1]} to {s[0]}");
        }
        else
        {
            Assert.True(MathF.Abs(s[^1]) < 0.05f, $"{name} ends on {s[^1]}");
        }
    }

    [Fact]
    public void Every_clip_is_listed_once_and_made_once_per_process()
    {
        // The theory finds each row among the clips; equal counts add the reverse, so a new clip
        // without a row fails here.
        Assert.Equal(Clips.Count, GameSounds.Shared.All.Count);
        Assert.Equal(GameSounds.Shared.All.Count, GameSounds.Shared.All.Select(c => c.Name).Distinct().Count());
        Assert.Same(GameSounds.Shared, GameSounds.Shared);
    }

    [Fact]
    public void The_detector_beeps_faster_and_higher_as_it_nears_the_gold()
    {
        var f = new Game.GameFixture();
        var nugget = new SceneObject(f.Engine, "Nugget");
        var detectorObject = new SceneObject(f.Engine, "Detector");
        detectorObject.AddComponent<Gold_Detector>();
        DetectorBeeper beeper = detectorObject.AddComponent<DetectorBeeper>();
        beeper.nugget = nugget.Transform;
        float last = -1f;
        // Starts one unit outside the range and comes closer by whole units, without stepping the
        // engine. Equal pitches are allowed, so the check after the loop is what shows that the
        // top pitch is reached.
        for (float d = beeper.range + 1f; d >= 0f; d -= 1f)
        {
            nugget.Transform.Position = new System.Numerics.Vector3(0f, 0f, d);
            float pitch = beeper.PitchAt(beeper.Closeness(detectorObject.Transform.Position));
            Assert.True(pitch >= last);
            last = pitch;
        }
        Assert.Equal(beeper.highestPitch, last, 4);
        // On the nugget it beeps at its fastest and highest; once the detector has found it, it chimes once and stops.
        f.Step(120);
        AudioSystem audio = f.Engine.Audio;
        // 120 frames at 1/60 s are two seconds, so 15 to 18 beeps means one about every 0.11 to
        // 0.13 s.
        Assert.InRange(audio.CountPlayed(N.DetectorBeep), 15, 18);
        Assert.All(audio.Played, p => Assert.Equal(beeper.highestPitch, p.Pitch, 4));
        detectorObject.GetComponent<Gold_Detector>()!.hasFound = true;
        // Counted after the flag is set but before stepping, so that a single further beep would
        // show.
        int beeps = audio.CountPlayed(N.DetectorBeep);
        f.Step(120);
        Assert.Equal(beeps, audio.CountPlayed(N.DetectorBeep));
        Assert.Equal(1, audio.CountPlayed(N.DetectorFound));
    }

    /// <summary>
    /// Squares are summed in double before the root: samples 0.3 and -0.4 give sqrt(0.25 / 2),
    /// about 0.35. An empty span would give NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }
}
