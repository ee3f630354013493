namespace Prospector.Platform;

/// <summary>
/// Building blocks for sounds made in code, each working in place on a span of mono samples: noise, tones and
/// sweeps, one-pole filters, envelopes, a seamless loop seam and normalisation. Deterministic for a given
/// <see cref="Random"/>.
/// </summary>
public static class SoundSynth
{
    /// <summary>The rate of the game's clips: enough for what they hold, and cheap to make at start.</summary>
    public const int DefaultSampleRate = 22050;

    /// <summary>Peak that <see cref="Normalize"/> aims for: loud, with headroom below clipping.</summary>
    public const float DefaultPeak = 0.89f;

    /// <summary>
    /// Number of samples for <paramref name="seconds"/> at <paramref name="sampleRate"/>, rounded; at least 1.
    /// </summary>
    public static int FramesFor(float seconds, int sampleRate = DefaultSampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    /// <summary>Adds white noise of <paramref name="amplitude"/>.</summary>
    public static void AddNoise(Span<float> samples, Random random, float amplitude)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] += (random.NextSingle() * 2f - 1f) * amplitude;
    }

    /// <summary>Adds a sine whose frequency glides from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially) over the span.</summary>
    public static void AddSweep(Span<float> samples, float fromHz, float toHz, float amplitude, int sampleRate = DefaultSampleRate, float phase = 0f)
    {
        double p = phase;
        int n = samples.Length;
        double ratio = toHz / (double)fromHz;
        for (int i = 0; i < n; i++)
        {
            double f = fromHz * Math.Pow(ratio, n > 1 ? (double)i / (n - 1) : 0.0);
            samples[i] += (float)Math.Sin(p) * amplitude;
            p += 2.0 * Math.PI * f / sampleRate;
        }
    }

    /// <summary>Adds a sine of <paramref name="hz"/> at <paramref name="amplitude"/>.</summary>
    public static void AddTone(Span<float> samples, float hz, float amplitude, int sampleRate = DefaultSampleRate) =>
        AddSweep(samples, hz, hz, amplitude, sampleRate);

    /// <summary>Adds a square-ish tone (odd harmonics up to the fifth), brighter than a sine.</summary>
    public static void AddBuzz(Span<float> samples, float hz, float amplitude, int sampleRate = DefaultSampleRate)
    {
        AddTone(samples, hz, amplitude, sampleRate);
        AddTone(samples, hz * 3f, amplitude / 3f, sampleRate);
        AddTone(samples, hz * 5f, amplitude / 5f, sampleRate);
    }

    /// <summary>One-pole low-pass at <paramref name="cutoffHz"/>.</summary>
    public static void LowPass(Span<float> samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        float y = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
    }

    /// <summary>One-pole high-pass at <paramref name="cutoffHz"/>.</summary>
    public static void HighPass(Span<float> samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            low += a * (samples[i] - low);
            samples[i] -= low;
        }
    }

    /// <summary>A linear rise over <paramref name="attack"/> seconds and an exponential fall to −60 dB by the end.</summary>
    public static void PercussiveEnvelope(Span<float> samples, float attack, int sampleRate = DefaultSampleRate)
    {
        int rise = Math.Clamp((int)(attack * sampleRate), 1, samples.Length);
        int fall = Math.Max(1, samples.Length - rise);
        for (int i = 0; i < samples.Length; i++)
        {
            float g = i < rise ? (float)i / rise : MathF.Exp(-6.9f * (i - rise) / fall);
            samples[i] *= g;
        }
    }

    /// <summary>Linear fades at both ends, <paramref name="fadeIn"/> and <paramref name="fadeOut"/> seconds long.</summary>
    public static void Fade(Span<float> samples, float fadeIn, float fadeOut, int sampleRate = DefaultSampleRate)
    {
        int n = samples.Length;
        int a = Math.Min((int)(fadeIn * sampleRate), n);
        int b = Math.Min((int)(fadeOut * sampleRate), n);
        for (int i = 0; i < a; i++) samples[i] *= (float)i / a;
        for (int i = 0; i < b; i++) samples[n - 1 - i] *= (float)i / b;
    }

    /// <summary>Multiplies by a slow wobble: 1 − depth·(0.5 + 0.5·sin), at <paramref name="hz"/>.</summary>
    public static void Tremolo(Span<float> samples, float hz, float depth, int sampleRate = DefaultSampleRate)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= 1f - depth * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * hz * i / sampleRate));
    }

    /// <summary>
    /// Makes the span loop without a click: its last <paramref name="seam"/> seconds are cross-faded into its first,
    /// and the span is shortened by that much. Returns the new length in samples.
    /// </summary>
    public static int MakeLoop(Span<float> samples, float seam, int sampleRate = DefaultSampleRate)
    {
        int m = Math.Clamp((int)(seam * sampleRate), 1, samples.Length / 2);
        int n = samples.Length - m;
        for (int i = 0; i < m; i++)
        {
            float t = (float)i / m;
            // Equal power: the tail fades out as the head fades in.
            samples[i] = samples[i] * MathF.Sqrt(t) + samples[n + i] * MathF.Sqrt(1f - t);
        }
        return n;
    }

    /// <summary>Scales the samples so the largest is <paramref name="peak"/> (a silent span stays silent).</summary>
    public static void Normalize(Span<float> samples, float peak = DefaultPeak)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }
}
