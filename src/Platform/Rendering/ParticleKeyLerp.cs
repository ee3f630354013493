namespace Prospector.Platform;

/// <summary>Piecewise-linear lookup over sorted key times, shared by particle curves and gradients.</summary>
internal static class ParticleKeyLerp
{
    /// <summary>Index i of the segment times[i]..times[i+1] that holds t (times[0] &lt; t &lt; times[^1]).</summary>
    public static int Segment(float[] times, float t)
    {
        int i = 0;
        while (i < times.Length - 2 && t >= times[i + 1]) i++;
        return i;
    }

    public static float Evaluate(float[] times, float[] values, float t)
    {
        int n = times.Length;
        if (n == 0) return 1f;
        if (t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int i = Segment(times, t);
        float span = times[i + 1] - times[i];
        float f = span > 0f ? (t - times[i]) / span : 1f;
        return values[i] + (values[i + 1] - values[i]) * f;
    }
}
