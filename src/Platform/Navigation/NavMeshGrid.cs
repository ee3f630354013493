using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The walkable surface of one build, immutable once built and safe to read from any thread. Columns of
/// <see cref="Width"/> × <see cref="Depth"/> cells (index x + z · Width) each hold their walkable spans
/// bottom to top (<see cref="CellStart"/>[c] .. <see cref="CellStart"/>[c + 1]). A span is a floor at
/// <see cref="Floor"/> cell heights above <see cref="Origin"/>; <see cref="Connections"/> holds, per direction
/// (8 bits each: −x, +z, +x, −z), the index of the connected span within the neighbour column, or
/// <see cref="NotConnected"/>. Spans connected through any chain share a <see cref="Region"/> (1-based).
/// </summary>
internal sealed class NavMeshGrid
{
    internal const int NotConnected = 0xFF;

    public static readonly NavMeshGrid Empty = new();

    private NavMeshGrid()
    {
        CellStart = [0];
        Floor = [];
        Area = [];
        Region = [];
        Connections = [];
        Column = [];
    }

    public NavMeshGrid(Bounds localBounds, Vector3 origin, float cellSize, float cellHeight, int width, int depth,
        int[] cellStart, ushort[] floor, byte[] area, int[] region, uint[] connections, int[] column, int regionCount)
    {
        LocalBounds = localBounds;
        Origin = origin;
        CellSize = cellSize;
        CellHeight = cellHeight;
        Width = width;
        Depth = depth;
        CellStart = cellStart;
        Floor = floor;
        Area = area;
        Region = region;
        Connections = connections;
        Column = column;
        RegionCount = regionCount;
        int walkable = 0;
        for (int i = 0; i < area.Length; i++)
            if (area[i] != 0) walkable++;
        WalkableCount = walkable;
    }

    public Bounds LocalBounds { get; }
    public Vector3 Origin { get; }
    public float CellSize { get; } = 1f;
    public float CellHeight { get; } = 1f;
    public int Width { get; }
    public int Depth { get; }
    public int[] CellStart { get; }
    public ushort[] Floor { get; }

    /// <summary>0 = not walkable (eroded), else area id + 1.</summary>
    public byte[] Area { get; }

    public int[] Region { get; }
    public uint[] Connections { get; }

    /// <summary>Column (x + z · Width) of each span.</summary>
    public int[] Column { get; }
    public int RegionCount { get; }
    public int WalkableCount { get; }

    /// <summary>Column offsets of the four directions −x, +z, +x, −z.</summary>
    public static int OffsetX(int dir) => dir switch { 0 => -1, 2 => 1, _ => 0 };

    public static int OffsetZ(int dir) => dir switch { 1 => 1, 3 => -1, _ => 0 };

    /// <summary>The span connected to span <paramref name="span"/> of column (x, z) in direction <paramref name="dir"/>, or −1.</summary>
    public int Neighbour(int x, int z, int span, int dir)
    {
        int layer = (int)(Connections[span] >> (dir * 8)) & 0xFF;
        if (layer == NotConnected) return -1;
        int nx = x + OffsetX(dir), nz = z + OffsetZ(dir);
        return CellStart[nx + nz * Width] + layer;
    }

    /// <summary>Local-frame point on the floor of a span: the column's centre at the floor height.</summary>
    public Vector3 SpanPoint(int x, int z, int span) =>
        new(Origin.X + (x + 0.5f) * CellSize, Origin.Y + Floor[span] * CellHeight, Origin.Z + (z + 0.5f) * CellSize);

    /// <summary>Whether the walkable area of a span is in <paramref name="areaMask"/>.</summary>
    public bool InMask(int span, int areaMask)
    {
        int a = Area[span];
        return a != 0 && (areaMask & (1 << (a - 1))) != 0;
    }
}
