using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The terrain component: places a <see cref="TerrainData"/> in the world at its object's position (the data's
/// sample (0, 0) lies at that position, x and z grow along world +x and +z; the terrain is not rotated or scaled)
/// and links to its neighbour terrains.
/// </summary>
public sealed class Terrain : Component
{
    private TerrainData terrainData = new(33, new Vector3(32f, 32f, 32f));

    /// <summary>The terrain's data; a small flat terrain until one is assigned.</summary>
    public TerrainData TerrainData
    {
        get => terrainData;
        set => terrainData = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The material the renderer draws the terrain with (also the template for voxel meshes).</summary>
    public Material? MaterialTemplate { get; set; }

    /// <summary>Neighbour along −x.</summary>
    public Terrain? LeftNeighbor { get; private set; }

    /// <summary>Neighbour along +x.</summary>
    public Terrain? RightNeighbor { get; private set; }

    /// <summary>Neighbour along −z.</summary>
    public Terrain? BottomNeighbor { get; private set; }

    /// <summary>Neighbour along +z.</summary>
    public Terrain? TopNeighbor { get; private set; }

    /// <summary>Baked lightmap scale (xy) and offset (zw).</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Real-time lightmap scale (xy) and offset (zw).</summary>
    public Vector4 RealtimeLightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Index of the baked lightmap the terrain uses; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Whether the renderer draws the heightmap surface.</summary>
    public bool DrawHeightmap { get; set; } = true;

    /// <summary>Whether the terrain casts shadows.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>The active terrain first enabled, of the engine active on this thread; null if none.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            Engine? engine = Engine.CurrentOrNull;
            return engine is null || engine.ActiveTerrains.Count == 0 ? null : engine.ActiveTerrains[0];
        }
    }

    /// <summary>The terrain's world position (its object's position).</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>Links the four neighbours (each may be null). Links are one-way, as given.</summary>
    public void SetNeighbors(Terrain? left, Terrain? top, Terrain? right, Terrain? bottom)
    {
        LeftNeighbor = left;
        TopNeighbor = top;
        RightNeighbor = right;
        BottomNeighbor = bottom;
    }

    /// <summary>
    /// Links every pair of the given terrains that lie edge to edge on the x–z grid: same size along x and z, and
    /// one's position offset from the other's by exactly that size along x (left/right) or z (bottom/top), within
    /// <paramref name="tolerance"/>. Heights (y) play no part. Existing links of these terrains are replaced.
    /// </summary>
    public static void ConnectNeighbors(IReadOnlyList<Terrain> terrains, float tolerance = 1e-3f)
    {
        ArgumentNullException.ThrowIfNull(terrains);
        foreach (Terrain t in terrains) t.SetNeighbors(null, null, null, null);
        for (int i = 0; i < terrains.Count; i++)
        {
            Terrain a = terrains[i];
            Vector3 sizeA = a.TerrainData.Size, posA = a.GetPosition();
            for (int j = 0; j < terrains.Count; j++)
            {
                Terrain b = terrains[j];
                if (a == b) continue;
                Vector3 sizeB = b.TerrainData.Size;
                if (MathF.Abs(sizeA.X - sizeB.X) > tolerance || MathF.Abs(sizeA.Z - sizeB.Z) > tolerance) continue;
                Vector3 d = b.GetPosition() - posA;
                if (MathF.Abs(d.Z) <= tolerance && MathF.Abs(d.X - sizeA.X) <= tolerance)
                {
                    a.RightNeighbor = b;
                    b.LeftNeighbor = a;
                }
                else if (MathF.Abs(d.X) <= tolerance && MathF.Abs(d.Z - sizeA.Z) <= tolerance)
                {
                    a.TopNeighbor = b;
                    b.BottomNeighbor = a;
                }
            }
        }
    }

    /// <summary>
    /// Height of the surface under a world position, in world units above the terrain's base (the terrain object's
    /// y), bilinear between samples; positions off the terrain take the nearest edge.
    /// </summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        Vector3 local = worldPosition - GetPosition();
        Vector3 size = terrainData.Size;
        return terrainData.GetInterpolatedHeight(local.X / size.X, local.Z / size.Z);
    }

    /// <summary>Fills <paramref name="results"/> with the active terrains of the engine active on this thread.</summary>
    public static void GetActiveTerrains(List<Terrain> results) => GetActiveTerrains(Engine.CurrentOrNull, results);

    /// <summary>Fills <paramref name="results"/> with the active terrains of <paramref name="engine"/>, in enable order.</summary>
    public static void GetActiveTerrains(Engine? engine, List<Terrain> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (engine is not null) results.AddRange(engine.ActiveTerrains);
    }

    /// <summary>Adds the terrain to the engine's active terrains.</summary>
    protected internal override void OnEnable() => Engine.ActiveTerrains.Add(this);

    /// <summary>Removes the terrain from the active terrains.</summary>
    protected internal override void OnDisable() => Engine.ActiveTerrains.Remove(this);

    /// <summary>Removes the terrain from the active terrains.</summary>
    protected internal override void OnDestroy() => Engine.ActiveTerrains.Remove(this);
}
