using System.Numerics;

namespace Prospector.Platform;

/// <summary>How a sound at a place is heard from the listener: its attenuation with distance and its stereo pan.</summary>
public static class AudioSpatial
{
    /// <summary>
    /// Gain at <paramref name="distance"/>: 1 up to <paramref name="minDistance"/>, then falling as
    /// minDistance / distance, faded out to 0 over the last quarter before <paramref name="maxDistance"/>.
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (!float.IsFinite(distance)) return 0f;
        minDistance = MathF.Max(minDistance, 1e-3f);
        maxDistance = MathF.Max(maxDistance, minDistance);
        if (distance >= maxDistance) return 0f;
        float gain = distance <= minDistance ? 1f : minDistance / distance;
        float fadeStart = maxDistance * 0.75f;
        if (distance > fadeStart) gain *= (maxDistance - distance) / (maxDistance - fadeStart);
        return gain;
    }

    /// <summary>Pan −1 (left) .. 1 (right) of a sound at <paramref name="source"/> heard at <paramref name="listener"/> facing with <paramref name="listenerRight"/> on its right.</summary>
    public static float Pan(Vector3 source, Vector3 listener, Vector3 listenerRight)
    {
        Vector3 d = source - listener;
        float length = d.Length();
        if (length < 1e-4f || !float.IsFinite(length)) return 0f;
        // Never fully in one ear: a sound to the side is still heard a little on the other.
        return Math.Clamp(Vector3.Dot(d / length, listenerRight) * 0.8f, -1f, 1f);
    }

    /// <summary>Equal-power gains of the left and right channels for <paramref name="pan"/>.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        return (MathF.Cos(angle), MathF.Sin(angle));
    }
}
