using Prospector.Platform;

namespace Prospector.Game;

public sealed partial class GameSounds
{
    private const int Rate = SoundSynth.DefaultSampleRate;

    /// <summary>A soft thud of a boot on dry ground.</summary>
    private static void SynthFootstep(Span<float> s, Random random)
    {
        SoundSynth.AddNoise(s, random, 1f);
        SoundSynth.LowPass(s, 900f);
        SoundSynth.AddSweep(s, 140f, 60f, 0.6f);
        SoundSynth.PercussiveEnvelope(s, 0.004f);
    }

    /// <summary>The blade cutting in: a crunchy burst of grit over a dull knock.</summary>
    private static void SynthShovelBite(Span<float> s, Random random)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // Grit: noise whose loudness jumps every couple of milliseconds.
            float grain = (i / 40 % 3 == 0) ? 1f : 0.35f;
            s[i] = (random.NextSingle() * 2f - 1f) * grain;
        }
        SoundSynth.LowPass(s, 3200f);
        SoundSynth.HighPass(s, 250f);
        SoundSynth.AddSweep(s, 220f, 90f, 0.5f);
        SoundSynth.PercussiveEnvelope(s, 0.006f);
    }

    /// <summary>Clods and crumbs landing: sparse little impacts, thinning out.</summary>
    private static void SynthDirtFall(Span<float> s, Random random) => Patter(s, random, 1400f, 0.004f, 0.9f);

    private static void SynthSandPour(Span<float> s, Random random)
    {
        Patter(s, random, 5000f, 0.0015f, 0.6f);
        SoundSynth.AddNoise(s, random, 0.05f);
        SoundSynth.HighPass(s, 1500f);
        SoundSynth.Fade(s, 0.03f, 0.25f);
    }

    /// <summary>Short decaying impulses at random moments, denser at the start.</summary>
    private static void Patter(Span<float> s, Random random, float cutoff, float density, float thinning)
    {
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / s.Length;
            if (random.NextSingle() < density * (1f - thinning * t))
            {
                float amplitude = 0.3f + random.NextSingle() * 0.7f;
                int length = Math.Min(s.Length - i, 60 + random.Next(200));
                for (int k = 0; k < length; k++) s[i + k] += (random.NextSingle() * 2f - 1f) * amplitude * MathF.Exp(-k / 40f);
            }
        }
        SoundSynth.LowPass(s, cutoff);
        SoundSynth.Fade(s, 0.005f, 0.1f);
    }

    /// <summary>The detector's pip: a pure tone with quick edges; its pitch is set at each play.</summary>
    private static void SynthBeep(Span<float> s, Random random)
    {
        SoundSynth.AddTone(s, 1150f, 1f);
        SoundSynth.AddTone(s, 2300f, 0.15f);
        SoundSynth.Fade(s, 0.005f, 0.03f);
    }

    /// <summary>Two rising pips: gold is right here.</summary>
    private static void SynthFound(Span<float> s, Random random)
    {
        int half = s.Length / 2;
        SoundSynth.AddTone(s[..half], 1320f, 1f);
        SoundSynth.Fade(s[..half], 0.005f, 0.04f);
        SoundSynth.AddTone(s[half..], 1760f, 1f);
        SoundSynth.PercussiveEnvelope(s[half..], 0.005f);
    }

    /// <summary>Swirling water in the pan: a low rush with bubbles.</summary>
    private static void SynthWater(Span<float> s, Random random)
    {
        SoundSynth.AddNoise(s, random, 0.5f);
        SoundSynth.LowPass(s, 1100f);
        SoundSynth.HighPass(s, 180f);
        SoundSynth.Tremolo(s, 1.5f, 0.4f);
        int i = 0;
        while (i < s.Length)
        {
            int length = Math.Min(s.Length - i, SoundSynth.FramesFor(0.02f + random.NextSingle() * 0.03f));
            Span<float> bubble = s.Slice(i, length);
            float from = 500f + random.NextSingle() * 500f;
            var tone = new float[length];
            SoundSynth.AddSweep(tone, from, from * 1.8f, 0.35f * random.NextSingle());
            SoundSynth.Fade(tone, 0.003f, 0.01f);
            for (int k = 0; k < length; k++) bubble[k] += tone[k];
            i += length + SoundSynth.FramesFor(0.02f + random.NextSingle() * 0.15f);
        }
    }

    /// <summary>The torch's roar: deep rumbling noise that breathes, with crackles.</summary>
    private static void SynthRoar(Span<float> s, Random random)
    {
        SoundSynth.AddNoise(s, random, 1f);
        SoundSynth.LowPass(s, 380f);
        SoundSynth.LowPass(s, 700f);
        SoundSynth.Tremolo(s, 5.3f, 0.25f);
        for (int i = 0; i < s.Length; i++)
        {
            if (random.NextSingle() < 0.0008f)
            {
                int length = Math.Min(s.Length - i, 50);
                for (int k = 0; k < length; k++) s[i + k] += (random.NextSingle() * 2f - 1f) * 0.25f * MathF.Exp(-k / 8f);
            }
        }
    }

    /// <summary>The mould's iron lid: inharmonic ringing partials over a hard click.</summary>
    private static void SynthClank(Span<float> s, Random random)
    {
        ReadOnlySpan<float> partials = [310f, 785f, 1240f, 2150f, 3020f];
        for (int p = 0; p < partials.Length; p++)
        {
            float decay = 6f + p * 5f;
            float amplitude = 1f / (1f + p * 0.6f);
            for (int i = 0; i < s.Length; i++)
                s[i] += MathF.Sin(2f * MathF.PI * partials[p] * i / Rate) * amplitude * MathF.Exp(-decay * i / Rate);
        }
        int click = Math.Min(s.Length, SoundSynth.FramesFor(0.008f));
        for (int i = 0; i < click; i++) s[i] += (random.NextSingle() * 2f - 1f) * (1f - (float)i / click);
        SoundSynth.Fade(s, 0.001f, 0.05f);
    }

    /// <summary>The polishing wheel: a steady whine with a little wobble and a hiss.</summary>
    private static void SynthWhine(Span<float> s, Random random)
    {
        // Whole cycles over the loop keep its seam smooth before the cross-fade.
        SoundSynth.AddBuzz(s, 660f, 0.5f);
        SoundSynth.AddTone(s, 1322f, 0.2f);
        var hiss = new float[s.Length];
        SoundSynth.AddNoise(hiss, random, 0.25f);
        SoundSynth.HighPass(hiss, 3000f);
        for (int i = 0; i < s.Length; i++) s[i] += hiss[i];
        SoundSynth.Tremolo(s, 7f, 0.15f);
        SoundSynth.LowPass(s, 6000f);
    }

    private static void SynthClick(Span<float> s, Random random)
    {
        SoundSynth.AddTone(s, 2100f, 0.7f);
        SoundSynth.AddNoise(s, random, 0.4f);
        SoundSynth.PercussiveEnvelope(s, 0.001f);
    }

    /// <summary>A bright rising arpeggio of bells: C, E, G, high C.</summary>
    private static void SynthJingle(Span<float> s, Random random)
    {
        ReadOnlySpan<float> notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        int step = SoundSynth.FramesFor(0.16f);
        for (int n = 0; n < notes.Length; n++)
        {
            int start = n * step;
            Span<float> note = s[start..];
            var bell = new float[note.Length];
            SoundSynth.AddTone(bell, notes[n], 1f);
            SoundSynth.AddTone(bell, notes[n] * 2.01f, 0.35f);
            SoundSynth.AddTone(bell, notes[n] * 3.02f, 0.12f);
            SoundSynth.PercussiveEnvelope(bell, 0.004f);
            for (int i = 0; i < note.Length; i++) note[i] += bell[i] * (n == notes.Length - 1 ? 1f : 0.8f);
        }
        SoundSynth.Fade(s, 0f, 0.08f);
    }

    /// <summary>Wind over open ground: low noise swelling and easing slowly.</summary>
    private static void SynthWind(Span<float> s, Random random)
    {
        SoundSynth.AddNoise(s, random, 1f);
        SoundSynth.LowPass(s, 450f);
        SoundSynth.LowPass(s, 900f);
        SoundSynth.HighPass(s, 60f);
        SoundSynth.Tremolo(s, 0.4f, 0.6f);
    }

    /// <summary>Earth dropped on earth: a low thud.</summary>
    private static void SynthThud(Span<float> s, Random random)
    {
        SoundSynth.AddNoise(s, random, 0.6f);
        SoundSynth.LowPass(s, 600f);
        SoundSynth.AddSweep(s, 160f, 55f, 0.8f);
        SoundSynth.PercussiveEnvelope(s, 0.008f);
    }

    /// <summary>A brush stroke: band-passed noise swelling and fading.</summary>
    private static void SynthSwish(Span<float> s, Random random)
    {
        SoundSynth.AddNoise(s, random, 1f);
        SoundSynth.LowPass(s, 4200f);
        SoundSynth.HighPass(s, 1200f);
        SoundSynth.Fade(s, 0.1f, 0.18f);
    }

    private static void SynthSmooth(Span<float> s, Random random)
    {
        SoundSynth.AddNoise(s, random, 1f);
        SoundSynth.LowPass(s, 1500f);
        SoundSynth.HighPass(s, 300f);
        SoundSynth.Fade(s, 0.12f, 0.16f);
    }

    /// <summary>Ground put back as it was: a rising whoosh.</summary>
    private static void SynthWhoosh(Span<float> s, Random random)
    {
        SoundSynth.AddNoise(s, random, 1f);
        SoundSynth.LowPass(s, 2000f);
        SoundSynth.AddSweep(s, 200f, 600f, 0.15f);
        SoundSynth.Fade(s, 0.3f, 0.18f);
    }

    /// <summary>A rasp of stone on stone.</summary>
    private static void SynthScrape(Span<float> s, Random random)
    {
        SoundSynth.AddNoise(s, random, 1f);
        SoundSynth.HighPass(s, 1800f);
        SoundSynth.Tremolo(s, 32f, 0.7f);
        SoundSynth.Fade(s, 0.02f, 0.12f);
    }
}
