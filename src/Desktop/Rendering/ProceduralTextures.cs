/*
 * Computes ground colours per pixel from hashed lattice noise, without keeping any state. KindFor
 * chooses a kind, and Generate runs that kind's colour function for each pixel and packs the
 * result into bytes. The colour functions mix Fbm, which sums octaves of Noise, which in turn
 * blends the Hash values of four lattice corners. Each pattern adds its own offset to the seed so
 * that the patterns do not repeat one another.
 */
namespace Prospector.Desktop;

/// <summary>Kinds of ground texture the host generates in code (no image files ship with the game).</summary>
internal enum GroundKind
{
    /// <summary>
    /// The numeric order matters: KindFor and the layer texture set cast indices 0 to 3 to these
    /// values.
    /// </summary>
    Grass,
    Dirt,
    Rock,
    Sand,
}

/// <summary>
/// Generates tileable RGBA32 ground textures from periodic value noise. Pure and deterministic: the same
/// kind, size and seed give the same bytes.
/// </summary>
internal static class ProceduralTextures
{
    /// <summary>Picks the texture kind for a terrain layer from its name, falling back to the layer index.</summary>
    public static GroundKind KindFor(string? layerName, int layerIndex)
    {
        if (!string.IsNullOrEmpty(layerName))
        {
            // The first match wins, so the order of the tests decides mixed names: "Sandstone"
            // contains both "sand" and "stone" and becomes Sand.
            string n = layerName.ToLowerInvariant();
            if (n.Contains("grass", StringComparison.Ordinal) || n.Contains("meadow", StringComparison.Ordinal)) return GroundKind.Grass;
            if (n.Contains("sand", StringComparison.Ordinal) || n.Contains("beach", StringComparison.Ordinal)) return GroundKind.Sand;
            if (n.Contains("rock", StringComparison.Ordinal) || n.Contains("stone", StringComparison.Ordinal) || n.Contains("cliff", StringComparison.Ordinal)) return GroundKind.Rock;
            if (n.Contains("dirt", StringComparison.Ordinal) || n.Contains("soil", StringComparison.Ordinal) || n.Contains("mud", StringComparison.Ordinal) || n.Contains("earth", StringComparison.Ordinal)) return GroundKind.Dirt;
        }
        // The double modulo keeps negative indices in range: -1 gives 3 (Sand), 5 gives 1 (Dirt).
        return (GroundKind)(((layerIndex % 4) + 4) % 4);
    }

    /// <summary>Fills <paramref name="rgba"/> (size × size × 4 bytes) with a tileable texture of the kind.</summary>
    public static void Generate(GroundKind kind, int size, int seed, Span<byte> rgba)
    {
        // A power of two shares no bits with the number below it: 256 & 255 is 0, while 100 & 99
        // is 96 and throws.
        if (size <= 0 || (size & (size - 1)) != 0) throw new ArgumentException("Texture size must be a power of two.", nameof(size));
        if (rgba.Length < size * size * 4) throw new ArgumentException("Pixel buffer too small for the texture size.", nameof(rgba));

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Runs from 0 up to but not including 1, because coordinate 1 is where the next
                // repeat begins.
                float u = (float)x / size, v = (float)y / size;
                (float r, float g, float b) = kind switch
                {
                    GroundKind.Grass => Grass(u, v, seed),
                    GroundKind.Dirt => Dirt(u, v, seed),
                    GroundKind.Rock => Rock(u, v, seed),
                    _ => Sand(u, v, seed),
                };
                int o = (y * size + x) * 4;
                rgba[o] = ToByte(r);
                rgba[o + 1] = ToByte(g);
                rgba[o + 2] = ToByte(b);
                rgba[o + 3] = 255;
            }
        }
    }

    private static (float, float, float) Grass(float u, float v, int seed)
    {
        float broad = Fbm(u, v, 4, 4, seed);
        float blades = Fbm(u, v * 0.5f, 64, 2, seed + 11);
        // The weighted sum spans -0.1 to 1.1, hence the clamp; both noises at 0.5 give 0.5.
        float t = Math.Clamp(broad * 0.7f + blades * 0.5f - 0.1f, 0f, 1f);
        float dry = Smooth(0.55f, 0.8f, Fbm(u, v, 8, 3, seed + 5));
        // Dry patches raise red far more than green, which shifts them towards yellow.
        float r = Lerp(0.16f, 0.32f, t) + dry * 0.14f;
        float g = Lerp(0.34f, 0.55f, t) + dry * 0.02f;
        float b = Lerp(0.08f, 0.16f, t);
        return (r, g, b);
    }

    private static (float, float, float) Dirt(float u, float v, int seed)
    {
        float t = Fbm(u, v, 8, 5, seed + 21);
        // Only noise above 0.72 shows, so pebbles are sparse spots that reach full strength at
        // 0.8.
        float pebbles = Smooth(0.72f, 0.8f, Noise(u, v, 32, seed + 23));
        float r = Lerp(0.30f, 0.46f, t) + pebbles * 0.12f;
        float g = Lerp(0.20f, 0.32f, t) + pebbles * 0.10f;
        float b = Lerp(0.12f, 0.20f, t) + pebbles * 0.08f;
        return (r, g, b);
    }

    private static (float, float, float) Rock(float u, float v, int seed)
    {
        float t = Fbm(u, v, 4, 6, seed + 31);
        // Folds the noise so that its middle value becomes a crest: 0.5 gives 1, a full crack,
        // while 0.4 gives 0.8, below the crack threshold. Cracks thus follow thin contour lines.
        float ridge = 1f - MathF.Abs(Fbm(u, v, 8, 4, seed + 37) * 2f - 1f);
        float cracks = Smooth(0.88f, 0.97f, ridge);
        float grey = Lerp(0.36f, 0.58f, t) - cracks * 0.2f;
        return (grey * 1.02f, grey, grey * 0.95f);
    }

    private static (float, float, float) Sand(float u, float v, int seed)
    {
        float t = Fbm(u, v, 8, 3, seed + 41);
        float grain = Noise(u, v, 128, seed + 43);
        // 24 whole waves fit across v, so the sine meets itself at the edge; the noise bends them
        // by up to three wavelengths.
        float ripple = 0.5f + 0.5f * MathF.Sin((v * 24f + Fbm(u, v, 4, 2, seed + 47) * 3f) * MathF.Tau);
        float s = Lerp(0.66f, 0.80f, t) + (grain - 0.5f) * 0.08f + ripple * 0.04f;
        return (s, s * 0.88f, s * 0.64f);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 becomes 128; the clamp catches colours outside 0..1.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Smoothstep: 0 up to e0, 1 from e1, with flat ends. The edges must differ, as their distance
    /// is the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Fractal value noise, periodic over the unit square, in 0..1.</summary>
    private static float Fbm(float u, float v, int baseCells, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        int cells = baseCells;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise(u, v, cells, seed + i * 101) * amp;
            norm += amp;
            amp *= 0.5f;
            // Doubling keeps the cell count whole, so each octave still wraps at the unit square's
            // edge.
            cells *= 2;
        }
        // Dividing by the summed weights restores 0..1 for any octave count; four octaves sum to
        // 0.9375.
        return sum / norm;
    }

    /// <summary>Value noise on a cells × cells lattice that wraps, so the texture tiles without seams.</summary>
    private static float Noise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Easing the fractions makes the slope zero at lattice points, which hides the grid: 0.25
        // becomes about 0.156.
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, cells, seed), b = Hash(x0 + 1, y0, cells, seed);
        float c = Hash(x0, y0 + 1, cells, seed), d = Hash(x0 + 1, y0 + 1, cells, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        // Wrapping makes column 'period' hash like column 0, which joins opposite edges; it also
        // handles negative coordinates.
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        // The mixing relies on unsigned multiplication wrapping on overflow.
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps the low 24 bits, which a float holds exactly, and scales them to 0..1 with both
        // ends included.
        return (h & 0xFFFFFF) / 16777215f;
    }
}
