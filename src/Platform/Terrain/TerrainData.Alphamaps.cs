namespace Prospector.Platform;

public sealed partial class TerrainData
{
    internal const string AlphamapsOutOfBoundsMessage = "Trying to access out-of-bounds terrain alphamap information.";
    internal const string AlphamapsLayerMismatchMessage = "Alphamaps to write must have one weight per terrain layer; nothing was written.";

    private readonly int alphamapResolution;
    private int alphamapLayerCount;
    private float[] alphamaps;
    private TerrainLayer[] terrainLayers;

    /// <summary>Alphamap texels per side.</summary>
    public int AlphamapResolution => alphamapResolution;

    /// <summary>Alphamap texels along x (= <see cref="AlphamapResolution"/>).</summary>
    public int AlphamapWidth => alphamapResolution;

    /// <summary>Alphamap texels along z (= <see cref="AlphamapResolution"/>).</summary>
    public int AlphamapHeight => alphamapResolution;

    /// <summary>Texture layers: one weight per layer in every texel.</summary>
    public int AlphamapLayers => alphamapLayerCount;

    /// <summary>Bumped by every alphamap write (and by a change of the layer count).</summary>
    public int AlphamapsVersion { get; private set; }

    /// <summary>Raised after every alphamap write with the written texel region.</summary>
    public event Action<RectInt>? AlphamapsChanged;

    /// <summary>
    /// The texture layers (name, tiling, colour). Assigning an array of another length resizes the alphamaps' layer
    /// count: weights of kept layers stay, new layers start at 0 (layer 0 at 1 when there were no layers before).
    /// </summary>
    public TerrainLayer[] TerrainLayers
    {
        get => (TerrainLayer[])terrainLayers.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            terrainLayers = (TerrainLayer[])value.Clone();
            if (value.Length != alphamapLayerCount) ResizeAlphamapLayers(value.Length);
        }
    }

    /// <summary>
    /// Weights of a block of <paramref name="width"/> texels along x by <paramref name="height"/> along z, indexed
    /// [row z, column x, layer]. Null with a logged error when the block leaves the alphamap.
    /// </summary>
    public float[,,]? GetAlphamaps(int xBase, int zBase, int width, int height)
    {
        if (!IsBlockInside(xBase, zBase, width, height, alphamapResolution))
        {
            Log?.Error(AlphamapsOutOfBoundsMessage);
            return null;
        }

        int layers = alphamapLayerCount;
        var block = new float[height, width, layers];
        if (layers == 0 || width == 0) return block;
        Span<float> dst = Flat<float>(block);
        for (int r = 0; r < height; r++)
        {
            alphamaps.AsSpan(((zBase + r) * alphamapResolution + xBase) * layers, width * layers)
                .CopyTo(dst.Slice(r * width * layers));
        }

        return block;
    }

    /// <summary>
    /// Writes a block of weights indexed [row z, column x, layer] at (xBase, zBase). The block must have
    /// <see cref="AlphamapLayers"/> entries in its third dimension and lie inside the alphamap; otherwise an error is
    /// logged and nothing is written. Weights are stored as given.
    /// </summary>
    public void SetAlphamaps(int xBase, int zBase, float[,,] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        int rows = values.GetLength(0), cols = values.GetLength(1), layers = values.GetLength(2);
        if (!IsBlockInside(xBase, zBase, cols, rows, alphamapResolution))
        {
            Log?.Error(AlphamapsOutOfBoundsMessage);
            return;
        }

        if (layers != alphamapLayerCount)
        {
            Log?.Error(AlphamapsLayerMismatchMessage);
            return;
        }

        if (rows == 0 || cols == 0 || layers == 0) return;
        ReadOnlySpan<float> src = Flat<float>(values);
        for (int r = 0; r < rows; r++)
        {
            src.Slice(r * cols * layers, cols * layers)
                .CopyTo(alphamaps.AsSpan(((zBase + r) * alphamapResolution + xBase) * layers));
        }

        AlphamapsVersion++;
        AlphamapsChanged?.Invoke(new RectInt(xBase, zBase, cols, rows));
    }

    private void ResizeAlphamapLayers(int layers)
    {
        int texels = alphamapResolution * alphamapResolution;
        var resized = new float[texels * layers];
        int keep = Math.Min(layers, alphamapLayerCount);
        for (int t = 0; t < texels; t++)
        {
            for (int k = 0; k < keep; k++) resized[t * layers + k] = alphamaps[t * alphamapLayerCount + k];
            if (alphamapLayerCount == 0 && layers > 0) resized[t * layers] = 1f;
        }

        alphamaps = resized;
        alphamapLayerCount = layers;
        AlphamapsVersion++;
        AlphamapsChanged?.Invoke(new RectInt(0, 0, alphamapResolution, alphamapResolution));
    }
}
