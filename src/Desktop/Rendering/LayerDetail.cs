using System.Numerics;

namespace Prospector.Desktop;

/// <summary>
/// A ground kind reduced to what the ground shader blends cheaply: a detail value per texel (the texture's
/// brightness stretched to 0..1) and the colours at its dark and light ends.
/// </summary>
internal sealed class LayerDetail
{
    private const float Contrast = 1.5f;

    private LayerDetail(byte[] detail, Vector3 dark, Vector3 light)
    {
        Detail = detail;
        Dark = dark;
        Light = light;
    }

    /// <summary>One byte per texel, row-major.</summary>
    public byte[] Detail { get; }
    public Vector3 Dark { get; }
    public Vector3 Light { get; }

    public static LayerDetail From(GroundKind kind, int size, int seed)
    {
        byte[] rgba = new byte[size * size * 4];
        ProceduralTextures.Generate(kind, size, seed, rgba);
        return FromRgba(rgba, size * size);
    }

    /// <summary>Derives detail and the two end colours from RGBA pixels.</summary>
    public static LayerDetail FromRgba(ReadOnlySpan<byte> rgba, int pixels)
    {
        var luminance = new float[pixels];
        for (int i = 0; i < pixels; i++)
            luminance[i] = 0.299f * rgba[i * 4] + 0.587f * rgba[i * 4 + 1] + 0.114f * rgba[i * 4 + 2];

        float[] sorted = (float[])luminance.Clone();
        Array.Sort(sorted);
        float lo = sorted[(int)(pixels * 0.02f)], hi = sorted[Math.Min(pixels - 1, (int)(pixels * 0.98f))];
        float range = MathF.Max(hi - lo, 1f);

        var detail = new byte[pixels];
        Vector3 darkSum = Vector3.Zero, lightSum = Vector3.Zero;
        float darkWeight = 0f, lightWeight = 0f;
        for (int i = 0; i < pixels; i++)
        {
            float d = Math.Clamp((luminance[i] - lo) / range, 0f, 1f);
            detail[i] = (byte)(d * 255f + 0.5f);
            var c = new Vector3(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]) / 255f;
            // Fit the ramp's ends from the texels near each end, weighted by how near they are.
            float wd = MathF.Max(0f, 1f - d * 3f), wl = MathF.Max(0f, d * 3f - 2f);
            darkSum += c * wd; darkWeight += wd;
            lightSum += c * wl; lightWeight += wl;
        }
        Vector3 mean = Vector3.Zero;
        for (int i = 0; i < pixels; i++) mean += new Vector3(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]) / 255f;
        mean /= pixels;
        Vector3 dark = darkWeight > 0f ? darkSum / darkWeight : mean;
        Vector3 light = lightWeight > 0f ? lightSum / lightWeight : mean;
        // The blend of two detail scales flattens the ramp towards its middle; widen it to keep the contrast.
        dark = Vector3.Clamp(mean + (dark - mean) * Contrast, Vector3.Zero, Vector3.One);
        light = Vector3.Clamp(mean + (light - mean) * Contrast, Vector3.Zero, Vector3.One);
        return new LayerDetail(detail, dark, light);
    }
}
