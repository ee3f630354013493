namespace Prospector.Platform;

/// <summary>
/// A mono sound held in memory as float samples in −1..1 at <see cref="SampleRate"/>. Clips are made in code (see
/// <see cref="SoundSynth"/>); the host's audio backend uploads each clip once, on its first play.
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// Wraps <paramref name="samples"/> as a clip. They are not copied: the clip keeps the array, so do not change it
    /// after the first play (the backend uploads it once). Throws <see cref="ArgumentNullException"/> for null
    /// samples and <see cref="ArgumentOutOfRangeException"/> for a sample rate of 0 or less.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip needs a positive sample rate");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// The name the audio layer's record (<see cref="AudioSystem.Played"/>) and tests know the clip by.
    /// </summary>
    public string Name { get; }

    /// <summary>The mono samples, −1..1, one per frame.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of samples (mono: one per frame).</summary>
    public int Frames => Samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (float s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    /// <summary>Root mean square of the samples, a measure of loudness.</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0) return 0f;
            double sum = 0;
            foreach (float s in Samples) sum += s * s;
            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    /// <summary>The clip's name.</summary>
    public override string ToString() => Name;
}
