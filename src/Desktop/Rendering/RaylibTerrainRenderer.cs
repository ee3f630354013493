/*
 * Mirrors the heights, holes and alphamaps of an engine's active terrains into tile sets and draws
 * them. Sync must run before Draw in a frame: it refreshes the terrain list, drops outdated
 * entries, creates missing ones and pulls changes into each terrain whose heightmap is drawn. Draw
 * then walks that same list and only looks entries up. Each entry listens to its terrain data's
 * change events, which merely record rectangles; the copying waits for the next pull, where
 * version numbers decide whether anything is read.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Desktop;

/// <summary>
/// Keeps a <see cref="TerrainTileSet"/> for every active terrain of the engine: mirrors its heights, holes and
/// alphamap, follows the dirty regions the terrain data reports, and draws its tiles.
/// </summary>
internal sealed class RaylibTerrainRenderer : IDisposable
{
    private readonly Dictionary<Terrain, TerrainEntry> entries = new();
    /// <summary>
    /// Filled by Sync and reused by Draw and FirstTerrainData, so both see the terrains as of the
    /// last Sync.
    /// </summary>
    private readonly List<Terrain> terrains = new();
    private readonly List<Terrain> stale = new();

    public int TerrainCount => entries.Count;

    /// <summary>Triangles drawn in the last frame over all terrains.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>Tiles drawn in the last frame over all terrains.</summary>
    public int DrawnTiles { get; private set; }

    /// <summary>Tile uploads so far over all terrains.</summary>
    public int UploadCount
    {
        get
        {
            // Summed over the current entries, so the uploads of a removed entry drop out of the
            // total.
            int n = 0;
            foreach (TerrainEntry e in entries.Values) n += e.Tiles.UploadCount;
            return n;
        }
    }

    /// <summary>Brings the mirrors up to date with the engine's active terrains (call once per frame before drawing).</summary>
    public void Sync(Engine engine)
    {
        terrains.Clear();
        // The lookup takes no engine argument, so it runs inside this engine's Enter scope.
        using (engine.Enter()) Terrain.GetActiveTerrains(terrains);

        stale.Clear();
        foreach (KeyValuePair<Terrain, TerrainEntry> pair in entries)
        {
            // An entry is bound to one TerrainData through its events and mirror sizes, so a
            // terrain given other data loses its entry here and gets a new one below. Keys are
            // gathered first so the dictionary is not changed while it is enumerated.
            if (pair.Key.IsDestroyed || !terrains.Contains(pair.Key) || pair.Value.Data != pair.Key.TerrainData) stale.Add(pair.Key);
        }
        foreach (Terrain t in stale)
        {
            entries[t].Dispose();
            entries.Remove(t);
        }

        foreach (Terrain terrain in terrains)
        {
            // An existing entry is kept while drawing is off; its regions pile up and are applied
            // by the first pull after drawing is on again.
            if (!terrain.DrawHeightmap) continue;
            if (!entries.TryGetValue(terrain, out TerrainEntry? entry))
            {
                entry = new TerrainEntry(terrain.TerrainData);
                entries.Add(terrain, entry);
            }
            entry.Pull();
        }
    }

    /// <summary>The first terrain's layer names, for choosing the ground textures (null without terrain).</summary>
    public TerrainData? FirstTerrainData => terrains.Count > 0 ? terrains[0].TerrainData : null;

    public void Draw(GroundMaterial material, in RenderView view)
    {
        int triangles = 0, tiles = 0;
        foreach (Terrain terrain in terrains)
        {
            // Draw creates no entries, so a terrain switched on since the last Sync is skipped
            // until the next one.
            if (!terrain.DrawHeightmap || !entries.TryGetValue(terrain, out TerrainEntry? entry)) continue;
            tiles += entry.Tiles.Draw(material.Material, terrain.GetPosition(), view);
            triangles += entry.Tiles.DrawnTriangles;
        }
        DrawnTriangles = triangles;
        DrawnTiles = tiles;
    }

    public void Dispose()
    {
        foreach (TerrainEntry e in entries.Values) e.Dispose();
        entries.Clear();
    }

    /// <summary>The mirror and tiles of one terrain data, with the regions changed since the last pull.</summary>
    private sealed class TerrainEntry : IDisposable
    {
        private readonly List<RectInt> heightRegions = new();
        private readonly List<RectInt> holeRegions = new();
        private readonly Action<RectInt> onHeights;
        private readonly Action<RectInt> onHoles;
        private int heightsVersion, holesVersion, alphamapsVersion;

        public TerrainEntry(TerrainData data)
        {
            Data = data;
            Tiles = new TerrainTileSet(data.HeightmapResolution, data.HeightmapScale);
            // Kept in fields because Dispose must unsubscribe these same delegate instances; an
            // identical lambda written there would not match.
            onHeights = r => heightRegions.Add(r);
            onHoles = r => holeRegions.Add(r);
            data.HeightsChanged += onHeights;
            data.HolesChanged += onHoles;
            // Full copies fill the mirrors first, then the versions are noted, so the Pull that
            // follows in the same Sync finds nothing to do unless the data changes again.
            CopyHeights(0, 0, data.HeightmapResolution, data.HeightmapResolution);
            CopyHoles(0, 0, data.HolesResolution, data.HolesResolution);
            CopyAlphamap();
            heightsVersion = data.HeightsVersion;
            holesVersion = data.HolesVersion;
            alphamapsVersion = data.AlphamapsVersion;
        }

        public TerrainData Data { get; }
        public TerrainTileSet Tiles { get; }

        public void Pull()
        {
            if (Data.HeightsVersion != heightsVersion)
            {
                // A new version without a recorded region gives no clue where the change lies, so
                // the whole map is copied.
                if (heightRegions.Count == 0) heightRegions.Add(new RectInt(0, 0, Data.HeightmapResolution, Data.HeightmapResolution));
                foreach (RectInt r in heightRegions)
                {
                    // The mirror is updated before its tiles are marked, so tiles rebuilt from the
                    // mark read the new heights.
                    CopyHeights(r.X, r.Y, r.Width, r.Height);
                    Tiles.MarkHeightsDirty(r.X, r.Y, r.Width, r.Height);
                }
                heightsVersion = Data.HeightsVersion;
            }
            heightRegions.Clear();

            if (Data.HolesVersion != holesVersion)
            {
                if (holeRegions.Count == 0) holeRegions.Add(new RectInt(0, 0, Data.HolesResolution, Data.HolesResolution));
                foreach (RectInt r in holeRegions)
                {
                    CopyHoles(r.X, r.Y, r.Width, r.Height);
                    Tiles.MarkHolesDirty(r.X, r.Y, r.Width, r.Height);
                }
                holesVersion = Data.HolesVersion;
            }
            holeRegions.Clear();

            if (Data.AlphamapsVersion != alphamapsVersion)
            {
                CopyAlphamap();
                alphamapsVersion = Data.AlphamapsVersion;
            }
        }

        private void CopyHeights(int x, int z, int width, int height)
        {
            // Clips the rectangle to the mirror: x = -2 with width 5 covers columns 0 to 2. Rows
            // are res apart, so at resolution 513 the sample (2, 1) is stored at 515.
            int res = Tiles.Resolution;
            int x0 = Math.Max(x, 0), z0 = Math.Max(z, 0);
            int x1 = Math.Min(x + width, res), z1 = Math.Min(z + height, res);
            float[] mirror = Tiles.Heights;
            for (int j = z0; j < z1; j++)
                for (int i = x0; i < x1; i++)
                    mirror[j * res + i] = Data.GetNormalisedHeight(i, j);
        }

        private void CopyHoles(int x, int z, int width, int height)
        {
            // Holes belong to the cells between height samples, one fewer per side: 513 samples
            // give rows of 512. The mirror stores the opposite of the source, true where there is
            // ground.
            int res = Tiles.Resolution - 1;
            int x0 = Math.Max(x, 0), z0 = Math.Max(z, 0);
            int x1 = Math.Min(x + width, res), z1 = Math.Min(z + height, res);
            bool[] mirror = Tiles.Solid;
            for (int j = z0; j < z1; j++)
                for (int i = x0; i < x1; i++)
                    mirror[j * res + i] = !Data.IsHole(i, j);
        }

        private void CopyAlphamap()
        {
            int w = Data.AlphamapWidth, h = Data.AlphamapHeight, layers = Data.AlphamapLayers;
            // A map under 2 by 2 or without layers is replaced by an empty one, which also clears
            // weights set earlier.
            if (w < 2 || h < 2 || layers == 0)
            {
                Tiles.SetAlphamap([], 0, 0, 0);
                return;
            }
            float[,,]? block = Data.GetAlphamaps(0, 0, w, h);
            if (block is null) return;
            float[] flat = new float[w * h * layers];
            // BlockCopy counts bytes and keeps memory order, so the last index of the block runs
            // fastest in the flat array. A 2 by 2 map with 3 layers is 12 floats, or 48 bytes.
            Buffer.BlockCopy(block, 0, flat, 0, flat.Length * sizeof(float));
            Tiles.SetAlphamap(flat, w, h, layers);
        }

        public void Dispose()
        {
            // Unsubscribing comes first, since the terrain data can outlive this entry and would
            // otherwise keep it reachable through its events.
            Data.HeightsChanged -= onHeights;
            Data.HolesChanged -= onHoles;
            Tiles.Dispose();
        }
    }
}
