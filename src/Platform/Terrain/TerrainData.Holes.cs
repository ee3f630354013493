namespace Prospector.Platform;

public sealed partial class TerrainData
{
    internal const string HolesOutOfBoundsMessage = "Trying to access out-of-bounds terrain holes information.";

    private readonly int holesResolution;
    private readonly bool[] holes;
    private RectInt pendingHolesRegion;

    /// <summary>Holes-map samples per side: one per heightmap cell, so <see cref="HeightmapResolution"/> − 1.</summary>
    public int HolesResolution => holesResolution;

    /// <summary>Whether the renderer may compress the holes texture. Stored only; the data is unaffected.</summary>
    public bool EnableHolesTextureCompression { get; set; } = true;

    /// <summary>
    /// Bumped whenever holes become visible to the renderer and colliders: an immediate write, or
    /// <see cref="SyncTexture"/> after deferred writes.
    /// </summary>
    public int HolesVersion { get; private set; }

    /// <summary>
    /// Raised with the holes-map region (in samples) that the renderer and colliders must pick up: the smallest
    /// region holding every sample that changed. A write that changes nothing raises nothing.
    /// </summary>
    public event Action<RectInt>? HolesChanged;

    /// <summary>True while deferred holes writes wait for <see cref="SyncTexture"/>.</summary>
    public bool HasPendingHolesSync => !pendingHolesRegion.IsEmpty;

    /// <summary>The region written with deferred update since the last <see cref="SyncTexture"/> (empty if none).</summary>
    public RectInt PendingHolesRegion => pendingHolesRegion;

    /// <summary>
    /// A block of <paramref name="width"/> columns (x) by <paramref name="height"/> rows (z) of the holes map, indexed
    /// [row, column]; true = surface present, false = hole. Null with a logged error when the block leaves the map.
    /// Deferred writes are already visible here.
    /// </summary>
    public bool[,]? GetHoles(int xBase, int zBase, int width, int height)
    {
        if (!IsBlockInside(xBase, zBase, width, height, holesResolution))
        {
            Log?.Error(HolesOutOfBoundsMessage);
            return null;
        }

        var block = new bool[height, width];
        for (int r = 0; r < height; r++)
        {
            holes.AsSpan((zBase + r) * holesResolution + xBase, width).CopyTo(RowSpan(block, r));
        }

        return block;
    }

    /// <summary>Writes a block of the holes map (true = surface) and updates rendering and collision at once.</summary>
    public void SetHoles(int xBase, int zBase, bool[,] values)
    {
        if (!WriteHoles(xBase, zBase, values, out RectInt region)) return;
        HolesVersion++;
        HolesChanged?.Invoke(region);
    }

    /// <summary>
    /// Writes a block of the holes map (true = surface) with the level-of-detail, texture and collision update
    /// deferred until <see cref="SyncTexture"/>; the data itself changes at once.
    /// </summary>
    public void SetHolesDelayLOD(int xBase, int zBase, bool[,] values)
    {
        if (!WriteHoles(xBase, zBase, values, out RectInt region)) return;
        pendingHolesRegion = RectInt.Union(pendingHolesRegion, region);
    }

    /// <summary>Publishes the deferred holes writes (one change covering all of them); nothing when none are pending.</summary>
    public void SyncTexture()
    {
        if (pendingHolesRegion.IsEmpty) return;
        RectInt region = pendingHolesRegion;
        pendingHolesRegion = default;
        HolesVersion++;
        HolesChanged?.Invoke(region);
    }

    /// <summary>True when holes-map sample (x, z) is a hole; false for surface and outside the map.</summary>
    public bool IsHole(int x, int z) =>
        (uint)x < (uint)holesResolution && (uint)z < (uint)holesResolution && !holes[z * holesResolution + x];

    private bool WriteHoles(int xBase, int zBase, bool[,] values, out RectInt region)
    {
        ArgumentNullException.ThrowIfNull(values);
        int rows = values.GetLength(0), cols = values.GetLength(1);
        region = new RectInt(xBase, zBase, cols, rows);
        if (!IsBlockInside(xBase, zBase, cols, rows, holesResolution))
        {
            Log?.Error(HolesOutOfBoundsMessage);
            return false;
        }

        if (rows == 0 || cols == 0) return false;
        var changed = new DirtyRegion();
        for (int r = 0; r < rows; r++)
        {
            ReadOnlySpan<bool> src = RowSpan(values, r);
            Span<bool> dst = holes.AsSpan((zBase + r) * holesResolution + xBase, cols);
            for (int c = 0; c < cols; c++)
            {
                if (dst[c] == src[c]) continue;
                dst[c] = src[c];
                changed.Add(c, r);
            }
        }

        region = changed.ToRect(xBase, zBase);
        return !changed.IsEmpty;
    }
}
