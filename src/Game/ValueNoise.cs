namespace Prospector.Game;

/// <summary>
/// Seeded two-dimensional value noise: smoothly interpolated pseudo-random values on an integer lattice, and
/// fractal sums of it (<see cref="Fbm"/>). The same seed always gives the same field.
/// </summary>
public readonly struct ValueNoise
{
    private readonly uint seed;

    public ValueNoise(int seed)
    {
        this.seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;
    }

    /// <summary>Noise in [0, 1] at (x, y), with a lattice spacing of one unit.</summary>
    public float Sample(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0), b = Hash(x0 + 1, y0), c = Hash(x0, y0 + 1), d = Hash(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Fractal sum of <paramref name="octaves"/> layers, each at twice the frequency and half the weight of the
    /// one before, normalised back to [0, 1].
    /// </summary>
    public float Fbm(float x, float y, int octaves)
    {
        float sum = 0f, weight = 1f, total = 0f, frequency = 1f;
        for (int i = 0; i < octaves; i++)
        {
            // Each octave is shifted so the lattices do not line up at the origin.
            sum += weight * Sample(x * frequency + i * 17.31f, y * frequency - i * 9.73f);
            total += weight;
            weight *= 0.5f;
            frequency *= 2f;
        }

        return sum / total;
    }

    private float Hash(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
