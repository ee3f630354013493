using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Prospector.Platform;

/// <summary>
/// Heightmap, holes map, alphamaps and trees of one terrain. The heightmap is square: <see cref="HeightmapResolution"/>
/// samples per side spread evenly over <see cref="Size"/>.X along x and <see cref="Size"/>.Z along z; heights are
/// normalised, 0 at the terrain's base and 1 at <see cref="Size"/>.Y above it.
/// Blocks are two-dimensional arrays indexed [row, column]: the row runs along z and the column along x, so
/// element [r, c] of a block at (xBase, zBase) is sample (xBase + c, zBase + r). A block that does not lie wholly
/// inside its map is rejected with a logged error and has no effect.
/// Every write bumps a version and raises a changed event with the dirty region, so a renderer or collider
/// re-uploads only what changed. Main thread only.
/// </summary>
public sealed partial class TerrainData
{
    internal const string HeightsOutOfBoundsMessage = "Trying to access out-of-bounds terrain height information.";
    internal const string HeightsNotANumberMessage = "Terrain heights to write contain a value that is not a number; nothing was written.";

    private readonly int resolution;
    private readonly float[] heights;
    private Vector3 size;

    /// <param name="heightmapResolution">Height samples per side, at least 2 (e.g. 513).</param>
    /// <param name="size">Extent along x, height range along y, extent along z, in world units.</param>
    /// <param name="alphamapResolution">Alphamap texels per side (0 for none).</param>
    /// <param name="alphamapLayers">Texture layers of the alphamap (0 for none).</param>
    public TerrainData(int heightmapResolution, Vector3 size, int alphamapResolution = 0, int alphamapLayers = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(heightmapResolution, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(heightmapResolution, 8193);
        ArgumentOutOfRangeException.ThrowIfNegative(alphamapResolution);
        ArgumentOutOfRangeException.ThrowIfNegative(alphamapLayers);
        CheckSize(size);
        resolution = heightmapResolution;
        this.size = size;
        heights = new float[resolution * resolution];
        holesResolution = resolution - 1;
        holes = new bool[holesResolution * holesResolution];
        Array.Fill(holes, true);
        this.alphamapResolution = alphamapResolution;
        alphamapLayerCount = alphamapLayers;
        alphamaps = new float[alphamapResolution * alphamapResolution * alphamapLayers];
        if (alphamapLayers > 0)
        {
            for (int i = 0; i < alphamaps.Length; i += alphamapLayers) alphamaps[i] = 1f;
        }

        terrainLayers = new TerrainLayer[alphamapLayers];
        for (int i = 0; i < alphamapLayers; i++) terrainLayers[i] = new TerrainLayer { Name = "Layer " + i };
    }

    /// <summary>The terrain's name, used in log lines.</summary>
    public string Name { get; set; } = "";

    /// <summary>Height samples per side.</summary>
    public int HeightmapResolution => resolution;

    /// <summary>Extent along x, height range along y, extent along z. Changing it moves the surface (heights changed).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            CheckSize(value);
            size = value;
            HeightsWritten(new RectInt(0, 0, resolution, resolution));
        }
    }

    /// <summary>(Size.X / (resolution − 1), Size.Y, Size.Z / (resolution − 1)): sample spacing and height range.</summary>
    public Vector3 HeightmapScale => new(size.X / (resolution - 1), size.Y, size.Z / (resolution - 1));

    /// <summary>The log of the engine active on this thread, if any.</summary>
    public Log? Log => Engine.CurrentOrNull?.Log;

    /// <summary>Bumped by every heights write that changes a sample.</summary>
    public int HeightsVersion { get; private set; }

    /// <summary>
    /// Raised after a heights write that changed something, with the smallest region holding every changed sample
    /// (x along columns, y along rows), so a write of a whole map that changes a few samples re-uploads little.
    /// </summary>
    public event Action<RectInt>? HeightsChanged;

    /// <summary>Height in world units above the base at sample (x, z); coordinates are clamped to the map.</summary>
    public float GetHeight(int x, int z) => GetNormalisedHeight(x, z) * size.Y;

    /// <summary>Normalised height (0..1) at sample (x, z); coordinates are clamped to the map.</summary>
    public float GetNormalisedHeight(int x, int z)
    {
        x = Math.Clamp(x, 0, resolution - 1);
        z = Math.Clamp(z, 0, resolution - 1);
        return heights[z * resolution + x];
    }

    /// <summary>
    /// Normalised heights of a block of <paramref name="width"/> columns (x) by <paramref name="height"/> rows (z),
    /// indexed [row, column]; null with a logged error when the block leaves the map.
    /// </summary>
    public float[,]? GetHeights(int xBase, int zBase, int width, int height)
    {
        if (!IsBlockInside(xBase, zBase, width, height, resolution))
        {
            Log?.Error(HeightsOutOfBoundsMessage);
            return null;
        }

        var block = new float[height, width];
        for (int r = 0; r < height; r++)
        {
            heights.AsSpan((zBase + r) * resolution + xBase, width).CopyTo(RowSpan(block, r));
        }

        return block;
    }

    /// <summary>
    /// Reads a block of normalised heights into <paramref name="destination"/> ([row z, column x], its own size), so
    /// a caller that reads the same block every frame allocates nothing. False with a logged error when the block
    /// leaves the map (the array is then untouched).
    /// </summary>
    public bool GetHeights(int xBase, int zBase, float[,] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int rows = destination.GetLength(0), cols = destination.GetLength(1);
        if (!IsBlockInside(xBase, zBase, cols, rows, resolution))
        {
            Log?.Error(HeightsOutOfBoundsMessage);
            return false;
        }

        for (int r = 0; r < rows; r++)
        {
            heights.AsSpan((zBase + r) * resolution + xBase, cols).CopyTo(RowSpan(destination, r));
        }

        return true;
    }

    /// <summary>
    /// Writes a block of normalised heights indexed [row z, column x] at (xBase, zBase), each value clamped to 0..1.
    /// A block that leaves the map, or that holds a NaN, is rejected with a logged error and nothing is written.
    /// Only the samples that change count as changed (see <see cref="HeightsChanged"/>).
    /// </summary>
    public void SetHeights(int xBase, int zBase, float[,] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        int rows = values.GetLength(0), cols = values.GetLength(1);
        if (!IsBlockInside(xBase, zBase, cols, rows, resolution))
        {
            Log?.Error(HeightsOutOfBoundsMessage);
            return;
        }

        if (rows == 0 || cols == 0) return;
        foreach (float v in values)
        {
            if (float.IsNaN(v))
            {
                Log?.Error(HeightsNotANumberMessage);
                return;
            }
        }

        var changed = new DirtyRegion();
        for (int r = 0; r < rows; r++)
        {
            ReadOnlySpan<float> src = RowSpan(values, r);
            Span<float> dst = heights.AsSpan((zBase + r) * resolution + xBase, cols);
            for (int c = 0; c < cols; c++)
            {
                float v = Math.Clamp(src[c], 0f, 1f);
                if (dst[c] == v) continue;
                dst[c] = v;
                changed.Add(c, r);
            }
        }

        if (!changed.IsEmpty) HeightsWritten(changed.ToRect(xBase, zBase));
    }

    /// <summary>
    /// Height in world units above the base at normalised coordinates (u along x, v along z, 0..1 across the
    /// terrain, clamped), bilinear between the four surrounding samples.
    /// </summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        Locate(u, v, out int ix, out int iz, out float fx, out float fz);
        float h00 = heights[iz * resolution + ix];
        float h10 = heights[iz * resolution + ix + 1];
        float h01 = heights[(iz + 1) * resolution + ix];
        float h11 = heights[(iz + 1) * resolution + ix + 1];
        float h = (1f - fz) * ((1f - fx) * h00 + fx * h10) + fz * ((1f - fx) * h01 + fx * h11);
        return h * size.Y;
    }

    /// <summary>
    /// Unit surface normal at normalised coordinates (u along x, v along z, clamped): the normals of the four
    /// surrounding samples (from central height differences, one-sided at the map's edges) blended bilinearly and
    /// normalised. Flat ground gives (0, 1, 0).
    /// </summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        Locate(u, v, out int ix, out int iz, out float fx, out float fz);
        Vector3 n00 = SampleNormal(ix, iz);
        Vector3 n10 = SampleNormal(ix + 1, iz);
        Vector3 n01 = SampleNormal(ix, iz + 1);
        Vector3 n11 = SampleNormal(ix + 1, iz + 1);
        Vector3 n = (1f - fz) * ((1f - fx) * n00 + fx * n10) + fz * ((1f - fx) * n01 + fx * n11);
        float len = n.Length();
        return len > 0f ? n / len : Vector3.UnitY;
    }

    internal static bool IsBlockInside(int xBase, int zBase, int width, int height, int mapResolution) =>
        xBase >= 0 && zBase >= 0 && width >= 0 && height >= 0
        && (long)xBase + width <= mapResolution && (long)zBase + height <= mapResolution;

    /// <summary>Row <paramref name="row"/> of a [row, column] block as a span.</summary>
    internal static Span<T> RowSpan<T>(T[,] block, int row)
    {
        int cols = block.GetLength(1);
        return Flat<T>(block).Slice(row * cols, cols);
    }

    /// <summary>All elements of a multi-dimensional array in memory order (last index fastest).</summary>
    internal static Span<T> Flat<T>(Array array) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(array)), array.Length);

    private void HeightsWritten(RectInt region)
    {
        HeightsVersion++;
        HeightsChanged?.Invoke(region);
    }

    /// <summary>Cell (ix, iz) of the sample grid holding (u, v), and the fractions inside it.</summary>
    private void Locate(float u, float v, out int ix, out int iz, out float fx, out float fz)
    {
        int last = resolution - 1;
        float px = Clamp01(u) * last, pz = Clamp01(v) * last;
        ix = Math.Min((int)px, last - 1);
        iz = Math.Min((int)pz, last - 1);
        fx = px - ix;
        fz = pz - iz;
    }

    private Vector3 SampleNormal(int x, int z)
    {
        int last = resolution - 1;
        int xl = Math.Max(x - 1, 0), xr = Math.Min(x + 1, last);
        int zl = Math.Max(z - 1, 0), zr = Math.Min(z + 1, last);
        Vector3 scale = HeightmapScale;
        float dhdx = (heights[z * resolution + xr] - heights[z * resolution + xl]) * size.Y / ((xr - xl) * scale.X);
        float dhdz = (heights[zr * resolution + x] - heights[zl * resolution + x]) * size.Y / ((zr - zl) * scale.Z);
        return Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    private static float Clamp01(float t) => t > 0f ? (t < 1f ? t : 1f) : 0f; // NaN maps to 0

    private static void CheckSize(Vector3 size)
    {
        if (!(size.X > 0f) || !(size.Z > 0f) || !(size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)
            || !float.IsFinite(size.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "Terrain size must be finite, positive along x and z and not negative along y.");
        }
    }
}
