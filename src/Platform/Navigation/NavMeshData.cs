using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Built navigation data: the walkable grid of one area, placed in the world by <see cref="Position"/> and
/// <see cref="Rotation"/> (the grid is built in that local frame). An update builds a new grid in the background
/// and swaps it in whole when done, so a query sees either the old grid or the new one, never a mix; of two
/// overlapping updates the one requested last wins.
/// </summary>
public sealed class NavMeshData
{
    private readonly object gate = new();
    private volatile NavMeshGrid grid;
    private long requested;
    private long published;
    private int version;

    /// <summary>Empty navigation data at the origin.</summary>
    public NavMeshData()
        : this(Vector3.Zero, Quaternion.Identity)
    {
    }

    /// <summary>Empty navigation data placed at <paramref name="position"/>, turned by <paramref name="rotation"/>.</summary>
    public NavMeshData(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
        grid = NavMeshGrid.Empty;
    }

    /// <summary>World position of the data's local frame.</summary>
    public Vector3 Position { get; set; }

    /// <summary>World rotation of the data's local frame.</summary>
    public Quaternion Rotation { get; set; }

    /// <summary>The box, in the local frame, that the current grid was built for.</summary>
    public Bounds SourceBounds => grid.LocalBounds;

    /// <summary>True when the current grid holds no walkable cell.</summary>
    public bool IsEmpty => grid.WalkableCount == 0;

    /// <summary>Number of walkable cells (spans) in the current grid.</summary>
    public int WalkableCellCount => grid.WalkableCount;

    /// <summary>Number of connected walkable regions in the current grid.</summary>
    public int RegionCount => grid.RegionCount;

    /// <summary>Bumped each time a new grid is swapped in.</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>Horizontal size of a cell of the current grid.</summary>
    public float CellSize => grid.CellSize;

    /// <summary>
    /// Appends to <paramref name="points"/> the floor point (local frame: cell centre at floor height) of every
    /// walkable cell of the current grid, and returns the grid's <see cref="Version"/> they belong to.
    /// </summary>
    public int GetWalkablePoints(List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int seen;
        NavMeshGrid g;
        lock (gate)
        {
            g = grid;
            seen = version;
        }

        for (int z = 0; z < g.Depth; z++)
        {
            for (int x = 0; x < g.Width; x++)
            {
                int c = x + z * g.Width;
                for (int span = g.CellStart[c]; span < g.CellStart[c + 1]; span++)
                {
                    if (g.Area[span] != 0) points.Add(g.SpanPoint(x, z, span));
                }
            }
        }

        return seen;
    }

    /// <summary>Local to world matrix of the data's frame.</summary>
    public Matrix4x4 LocalToWorldMatrix => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    internal NavMeshGrid Grid => grid;

    /// <summary>Managed id of the thread that built the current grid (0 before the first build).</summary>
    internal int BuiltOnThread { get; private set; }

    /// <summary>A ticket for a build about to start; later tickets win over earlier ones.</summary>
    internal long NextTicket() => Interlocked.Increment(ref requested);

    /// <summary>Swaps in <paramref name="built"/> unless a build requested later has already been swapped in.</summary>
    internal bool Publish(NavMeshGrid built, long ticket)
    {
        lock (gate)
        {
            if (ticket < published) return false;
            published = ticket;
            grid = built;
            BuiltOnThread = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref version);
            return true;
        }
    }
}
