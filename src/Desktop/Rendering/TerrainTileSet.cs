using System.Numerics;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// The GPU side of one terrain: CPU mirrors of its heights, holes and alphamap, and one uploaded mesh per
/// tile of <see cref="TileCells"/> × <see cref="TileCells"/> cells and level of detail. Only tiles marked
/// dirty are rebuilt, and a level is built when it is first drawn after a change.
/// </summary>
/// <remarks>
/// Level l samples every 2^l-th height; a tile is drawn at the coarsest level whose error on screen stays under
/// two pixels (see <see cref="LevelForTile"/>). Skirts along the tile borders hide the cracks between tiles of different levels.
/// </remarks>
internal sealed class TerrainTileSet : IDisposable
{
    public const int DefaultTileCells = 32;

    /// <summary>On-screen size, in pixels, a cell may reach before the next finer level is used.</summary>
    /// <remarks>This bounds how coarsely the layer weights and normals are sampled; the shape is bounded by
    /// <see cref="DefaultMaxPixelError"/>.</remarks>
    public const float DefaultPixelsPerCell = 64f;

    /// <summary>On-screen distance, in pixels, a level's surface may lie from the full heightmap's (two pixels kept
    /// the sandbox's start view all but unchanged, on a quarter fewer terrain triangles).</summary>
    public const float DefaultMaxPixelError = 2f;

    public const int LevelCount = 5;

    private readonly TerrainTileBuilder builder = new();
    private readonly GpuMesh[] meshes;
    private readonly int[] builtVersion;
    private readonly Vector2[] heightRange;
    private readonly int[] tileVersion;
    private readonly int[] drawOrder;
    private readonly float[] drawDistance;
    private readonly bool[] tileHasHoles;
    private readonly int[] holesCheckedVersion;
    private readonly float[] levelError;
    private readonly int[] errorVersion;

    public TerrainTileSet(int resolution, Vector3 heightmapScale, int tileCells = DefaultTileCells)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution));
        Resolution = resolution;
        HeightmapScale = heightmapScale;
        TileCells = Math.Clamp(tileCells, 1, 255);
        TilesPerSide = (resolution - 1 + TileCells - 1) / TileCells;
        Heights = new float[resolution * resolution];
        Solid = new bool[(resolution - 1) * (resolution - 1)];
        Array.Fill(Solid, true);
        tileVersion = new int[TilesPerSide * TilesPerSide];
        drawOrder = new int[tileVersion.Length];
        drawDistance = new float[tileVersion.Length];
        tileHasHoles = new bool[tileVersion.Length];
        holesCheckedVersion = new int[tileVersion.Length];
        Array.Fill(holesCheckedVersion, -1);
        errorVersion = new int[tileVersion.Length];
        Array.Fill(errorVersion, -1);
        meshes = new GpuMesh[tileVersion.Length * LevelCount];
        builtVersion = new int[meshes.Length];
        levelError = new float[meshes.Length];
        heightRange = new Vector2[meshes.Length];
        Array.Fill(builtVersion, -1);
    }

    public int Resolution { get; }
    public Vector3 HeightmapScale { get; }
    public int TileCells { get; }
    public int TilesPerSide { get; }
    /// <summary>Tiles changed since their level 0 mesh was last built.</summary>
    public int DirtyTileCount
    {
        get
        {
            int count = 0;
            for (int t = 0; t < tileVersion.Length; t++) if (builtVersion[t * LevelCount] != tileVersion[t]) count++;
            return count;
        }
    }

    /// <summary>Normalised heights, row z: index z × Resolution + x.</summary>
    public float[] Heights { get; }
    /// <summary>Holes map mirror, row z: index z × (Resolution − 1) + x, true = surface present.</summary>
    public bool[] Solid { get; }
    public float[] Alphamap { get; private set; } = [];
    public int AlphaWidth { get; private set; }
    public int AlphaHeight { get; private set; }
    public int AlphaLayers { get; private set; }

    /// <summary>Change count of tile (tx, tz): bumped whenever the tile must be rebuilt.</summary>
    public int TileVersion(int tx, int tz) => tileVersion[tz * TilesPerSide + tx];

    /// <summary>Triangles drawn by the last <see cref="Draw"/>.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>Total tile uploads since creation (for tests and the overlay).</summary>
    public int UploadCount { get; private set; }

    public void SetAlphamap(float[] weights, int width, int height, int layers)
    {
        Alphamap = weights;
        AlphaWidth = width;
        AlphaHeight = height;
        AlphaLayers = layers;
        MarkAllDirty();
    }

    public void MarkAllDirty()
    {
        for (int t = 0; t < tileVersion.Length; t++) tileVersion[t]++;
    }

    /// <summary>Marks the tiles whose vertices or normals read any sample of the block.</summary>
    /// <remarks>Normals read one sample either side, so vertices x − 1 .. x + width change; a vertex
    /// touches the cells on both of its sides.</remarks>
    public void MarkHeightsDirty(int x, int z, int width, int height) =>
        MarkCells(x - 2, z - 2, x + width, z + height);

    /// <summary>Marks the tiles holding any cell of the block.</summary>
    public void MarkHolesDirty(int x, int z, int width, int height) =>
        MarkCells(x, z, x + width - 1, z + height - 1);

    /// <summary>
    /// The level of detail for a tile at <paramref name="distance"/> world units: the coarsest level whose cells
    /// stay within <see cref="PixelsPerCell"/> pixels on a screen <paramref name="screenHeight"/> pixels high.
    /// </summary>
    public int LevelFor(float distance, float tanHalfFovY, float screenHeight)
    {
        float cell = MathF.Max(HeightmapScale.X, HeightmapScale.Z);
        float pixelsPerCell = cell * screenHeight / (2f * MathF.Max(distance, 1e-3f) * tanHalfFovY);
        int level = 0;
        while (level < LevelCount - 1 && pixelsPerCell * (2 << level) <= PixelsPerCell) level++;
        return level;
    }

    /// <summary>On-screen size, in pixels, a cell may reach before the next finer level is used.</summary>
    public float PixelsPerCell { get; set; } = DefaultPixelsPerCell;

    /// <summary>On-screen error, in pixels, a level may show before the next finer level is used.</summary>
    public float MaxPixelError { get; set; } = DefaultMaxPixelError;

    /// <summary>
    /// The level of detail for tile (tx, tz) whose nearest point lies <paramref name="distance"/> world units away:
    /// the coarsest level whose surface stays within <see cref="MaxPixelError"/> pixels of the full heightmap's on
    /// screen, and no coarser than <see cref="LevelFor"/> allows. Flat ground thus goes coarse near the camera while
    /// a steep slope keeps its detail further out.
    /// </summary>
    public int LevelForTile(int tx, int tz, float distance, float tanHalfFovY, float screenHeight)
    {
        int tile = tz * TilesPerSide + tx;
        int cap = LevelFor(distance, tanHalfFovY, screenHeight);
        if (cap == 0) return 0;
        UpdateErrors(tile);
        float pixelsPerUnit = screenHeight / (2f * MathF.Max(distance, 1e-3f) * tanHalfFovY);
        int level = 0;
        while (level < cap && levelError[tile * LevelCount + level + 1] * pixelsPerUnit <= MaxPixelError) level++;
        return level;
    }

    /// <summary>Geometric error, in world units, of tile (tx, tz) at <paramref name="level"/> (for tests and the overlay).</summary>
    public float LevelError(int tx, int tz, int level)
    {
        int tile = tz * TilesPerSide + tx;
        UpdateErrors(tile);
        return levelError[tile * LevelCount + level];
    }

    /// <summary>Recomputes a tile's per-level errors after its heights changed. Each level's error includes the
    /// finer levels', so the errors never fall with the level and the choice above can stop at the first miss.</summary>
    private void UpdateErrors(int tile)
    {
        if (errorVersion[tile] == tileVersion[tile]) return;
        bool first = errorVersion[tile] < 0;
        float before = levelError[tile * LevelCount + LevelCount - 1];
        errorVersion[tile] = tileVersion[tile];
        var input = new TerrainTileInput(Resolution, HeightmapScale, Heights, Solid, Alphamap, AlphaWidth, AlphaHeight, AlphaLayers);
        int x0 = tile % TilesPerSide * TileCells, z0 = tile / TilesPerSide * TileCells;
        int cx = Math.Min(TileCells, Resolution - 1 - x0), cz = Math.Min(TileCells, Resolution - 1 - z0);
        float worst = 0f;
        for (int level = 0; level < LevelCount; level++)
        {
            worst = MathF.Max(worst, TerrainTileError.MaxError(input, x0, z0, cx, cz, 1 << level));
            levelError[tile * LevelCount + level] = worst;
        }
        // The neighbours' skirts were made as deep as this tile's worst error: when it grew, they are made again.
        if (!first && worst > before + 1e-4f) MarkNeighbours(tile);
    }

    private void MarkNeighbours(int tile)
    {
        int tx = tile % TilesPerSide, tz = tile / TilesPerSide;
        if (tx > 0) tileVersion[tile - 1]++;
        if (tx < TilesPerSide - 1) tileVersion[tile + 1]++;
        if (tz > 0) tileVersion[tile - TilesPerSide]++;
        if (tz < TilesPerSide - 1) tileVersion[tile + TilesPerSide]++;
    }

    /// <summary>Builds every tile at level 0 now (for tests and start-up).</summary>
    public int RebuildAll(int level = 0)
    {
        int done = 0;
        for (int t = 0; t < tileVersion.Length; t++)
            if (EnsureBuilt(t, level)) done++;
        return done;
    }

    /// <summary>
    /// Draws the visible tiles nearest first (so the depth test rejects hidden ground before it is shaded),
    /// building stale levels on the way; returns the number drawn.
    /// </summary>
    public int Draw(Material material, Vector3 terrainPosition, in RenderView view)
    {
        Matrix4x4 transform = Raymath.MatrixTranslate(terrainPosition.X, terrainPosition.Y, terrainPosition.Z);
        float tileW = TileCells * HeightmapScale.X, tileL = TileCells * HeightmapScale.Z;
        float maxH = HeightmapScale.Y;
        int visible = 0;
        for (int t = 0; t < tileVersion.Length; t++)
        {
            int tx = t % TilesPerSide, tz = t / TilesPerSide;
            var min = new Vector3(terrainPosition.X + tx * tileW, terrainPosition.Y, terrainPosition.Z + tz * tileL);
            var max = new Vector3(min.X + tileW, terrainPosition.Y + maxH, min.Z + tileL);
            int built0 = t * LevelCount;
            if (builtVersion[built0] == tileVersion[t])
            {
                min.Y = terrainPosition.Y + heightRange[built0].X;
                max.Y = terrainPosition.Y + heightRange[built0].Y;
            }
            if (!view.MayBeVisible(min, max)) continue;
            Vector3 closest = Vector3.Clamp(view.Position, min, max);
            drawOrder[visible] = t;
            drawDistance[visible] = Vector3.Distance(closest, view.Position);
            visible++;
        }
        Array.Sort(drawDistance, drawOrder, 0, visible);

        int drawn = 0;
        DrawnTriangles = 0;
        for (int k = 0; k < visible; k++)
        {
            int t = drawOrder[k];
            // A tile with holes stays at full detail: a coarser level would bridge the holes where the voxel
            // meshes replace the ground, and show through them.
            int level = HasHoles(t) ? 0 : LevelForTile(t % TilesPerSide, t / TilesPerSide, drawDistance[k], view.TanHalfFovY, view.ScreenHeight);
            EnsureBuilt(t, level);
            ref GpuMesh mesh = ref meshes[t * LevelCount + level];
            if (!mesh.IsLoaded) continue;
            mesh.Draw(material, transform);
            DrawnTriangles += mesh.TriangleCount;
            drawn++;
        }
        return drawn;
    }

    /// <summary>Whether any cell of the tile is a hole; rescanned only after the tile changed.</summary>
    private bool HasHoles(int tile)
    {
        if (holesCheckedVersion[tile] == tileVersion[tile]) return tileHasHoles[tile];
        holesCheckedVersion[tile] = tileVersion[tile];
        int cells = Resolution - 1;
        int x0 = tile % TilesPerSide * TileCells, z0 = tile / TilesPerSide * TileCells;
        int x1 = Math.Min(x0 + TileCells, cells), z1 = Math.Min(z0 + TileCells, cells);
        bool any = false;
        for (int z = z0; z < z1 && !any; z++)
        {
            any = Solid.AsSpan(z * cells + x0, x1 - x0).Contains(false);
        }

        tileHasHoles[tile] = any;
        return any;
    }

    private bool EnsureBuilt(int tile, int level)
    {
        int slot = tile * LevelCount + level;
        if (builtVersion[slot] == tileVersion[tile]) return false;
        var input = new TerrainTileInput(Resolution, HeightmapScale, Heights, Solid, Alphamap, AlphaWidth, AlphaHeight, AlphaLayers);
        int tx = tile % TilesPerSide, tz = tile / TilesPerSide;
        int x0 = tx * TileCells, z0 = tz * TileCells;
        int cx = Math.Min(TileCells, Resolution - 1 - x0), cz = Math.Min(TileCells, Resolution - 1 - z0);
        int step = 1 << level;
        float skirt = SkirtDepth(tile, level);
        builder.Build(input, x0, z0, cx, cz, step, skirt);
        meshes[slot].Upload(builder.Positions, builder.Normals, builder.Colors, default, builder.Indices);
        heightRange[slot] = new Vector2(builder.MinHeight, builder.MaxHeight);
        builtVersion[slot] = tileVersion[tile];
        UploadCount++;
        return true;
    }

    /// <summary>Height, in world units, always added to a skirt beyond the crack it must cover.</summary>
    public const float SkirtSlack = 0.05f;

    /// <summary>
    /// How deep the skirts of a tile's level hang. A crack along a border is at most this level's error plus the
    /// neighbour's at whatever level it is drawn, so the skirt reaches that far (bounded by the coarsest level's
    /// error of each neighbour) and no further, at most two of its cells: a deeper skirt would hang into ground
    /// dug out under the surface beside a hole, and show there.
    /// </summary>
    public float SkirtDepth(int tile, int level)
    {
        UpdateErrors(tile);
        int tx = tile % TilesPerSide, tz = tile / TilesPerSide;
        float neighbours = 0f;
        for (int k = 0; k < 4; k++)
        {
            int nx = tx + (k == 0 ? -1 : k == 1 ? 1 : 0), nz = tz + (k == 2 ? -1 : k == 3 ? 1 : 0);
            if (nx < 0 || nz < 0 || nx >= TilesPerSide || nz >= TilesPerSide) continue;
            int neighbour = nz * TilesPerSide + nx;
            UpdateErrors(neighbour);
            neighbours = MathF.Max(neighbours, levelError[neighbour * LevelCount + LevelCount - 1]);
        }
        float cells = (1 << level) * MathF.Max(HeightmapScale.X, HeightmapScale.Z) * 2f;
        return MathF.Min(cells, levelError[tile * LevelCount + level] + neighbours + SkirtSlack);
    }

    private void MarkCells(int cx0, int cz0, int cx1, int cz1)
    {
        int last = Resolution - 2;
        if (cx1 < cx0 || cz1 < cz0 || cx1 < 0 || cz1 < 0 || cx0 > last || cz0 > last) return;
        cx0 = Math.Clamp(cx0, 0, last); cz0 = Math.Clamp(cz0, 0, last);
        cx1 = Math.Clamp(cx1, 0, last); cz1 = Math.Clamp(cz1, 0, last);
        int tx0 = cx0 / TileCells, tz0 = cz0 / TileCells, tx1 = cx1 / TileCells, tz1 = cz1 / TileCells;
        for (int tz = tz0; tz <= tz1; tz++)
        {
            for (int tx = tx0; tx <= tx1; tx++)
            {
                tileVersion[tz * TilesPerSide + tx]++;
            }
        }
    }

    public void Dispose()
    {
        for (int t = 0; t < meshes.Length; t++) meshes[t].Release();
    }
}
