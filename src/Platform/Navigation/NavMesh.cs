using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// An engine's navigation system: the navigation data in use and the queries over it. Several data instances may
/// be active at once (one per surface); a path is found inside the one instance whose surface lies nearest to its
/// start. Main thread only; the data's own contents may be swapped by background builds at any time.
/// </summary>
public sealed class NavMesh
{
    /// <summary>Area mask with every area.</summary>
    public const int AllAreas = -1;

    private readonly List<NavMeshData> data = new();
    private readonly List<int> ids = new();
    private readonly NavMeshQuery query = new();
    private int nextId;

    internal NavMesh(Engine engine)
    {
        Engine = engine;
    }

    /// <summary>The engine whose navigation this is.</summary>
    public Engine Engine { get; }

    /// <summary>Number of data instances in use.</summary>
    public int InstanceCount => data.Count;

    /// <summary>Whether the host draws the navigation data in use over the scene (a debugging view).</summary>
    public bool ShowDebug { get; set; }

    /// <summary>The data of instance <paramref name="index"/> (0 ≤ index &lt; <see cref="InstanceCount"/>), in the order added.</summary>
    public NavMeshData GetInstanceData(int index) => data[index];

    /// <summary>Puts <paramref name="navMeshData"/> in use and returns its instance handle.</summary>
    public NavMeshDataInstance AddNavMeshData(NavMeshData navMeshData)
    {
        ArgumentNullException.ThrowIfNull(navMeshData);
        int id = ++nextId;
        data.Add(navMeshData);
        ids.Add(id);
        return new NavMeshDataInstance(id);
    }

    /// <summary>Takes the instance out of use; nothing for a handle already removed or never given out.</summary>
    public void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        int at = ids.IndexOf(instance.Id);
        if (at < 0) return;
        ids.RemoveAt(at);
        data.RemoveAt(at);
    }

    /// <summary>Takes every instance of <paramref name="navMeshData"/> out of use; false when it had none.</summary>
    public bool RemoveNavMeshData(NavMeshData navMeshData)
    {
        bool removed = false;
        for (int i = data.Count - 1; i >= 0; i--)
        {
            if (data[i] != navMeshData) continue;
            data.RemoveAt(i);
            ids.RemoveAt(i);
            removed = true;
        }

        return removed;
    }

    /// <summary>Whether the instance is in use.</summary>
    public bool Contains(NavMeshDataInstance instance) => ids.Contains(instance.Id);

    /// <summary>Whether some instance of <paramref name="navMeshData"/> is in use.</summary>
    public bool Contains(NavMeshData navMeshData) => data.Contains(navMeshData);

    /// <summary>Removes every instance.</summary>
    public void RemoveAllNavMeshData()
    {
        data.Clear();
        ids.Clear();
    }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> over the walkable cells of any area.
    /// See <see cref="CalculatePath(Vector3, Vector3, int, NavMeshPath)"/>.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path) => CalculatePath(from, to, AllAreas, path);

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> over walkable cells whose area is in
    /// <paramref name="areaMask"/>. Both points are first moved onto the nearest walkable cell (within the agent's
    /// height). When the target cannot be reached the path ends at the reachable cell nearest to it and is partial.
    /// False, with an invalid empty path, when the start lies on no navigation data.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!IsFinite(from) || !IsFinite(to)) return false;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < data.Count; i++)
        {
            NavMeshData d = data[i];
            NavMeshGrid grid = d.Grid;
            if (grid.WalkableCount == 0) continue;
            Vector3 local = ToLocal(d, from);
            if (query.FindNearest(grid, local, LocateDistance(grid), areaMask, out _, out float distance) && distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        if (best < 0) return false;
        NavMeshData chosen = data[best];
        Matrix4x4 toWorld = chosen.LocalToWorldMatrix;
        return query.FindPath(chosen.Grid, ToLocal(chosen, from), ToLocal(chosen, to), areaMask, LocateDistance(chosen.Grid), toWorld, path);
    }

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>, over every area.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance) =>
        SamplePosition(sourcePosition, out hit, maxDistance, AllAreas);

    /// <summary>
    /// The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> whose
    /// area is in <paramref name="areaMask"/>, over every data instance. False, with a hit marked not hit, when none.
    /// </summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!IsFinite(sourcePosition) || !(maxDistance >= 0f)) return false;
        for (int i = 0; i < data.Count; i++)
        {
            NavMeshData d = data[i];
            NavMeshGrid grid = d.Grid;
            if (grid.WalkableCount == 0) continue;
            if (!query.FindNearest(grid, ToLocal(d, sourcePosition), maxDistance, areaMask, out int span, out float distance)) continue;
            if (hit.Hit && distance >= hit.Distance) continue;
            Vector3 local = query.NearestPoint;
            hit = new NavMeshHit
            {
                Position = Vector3.Transform(local, d.LocalToWorldMatrix),
                Distance = distance,
                Area = grid.Area[span] - 1,
                Hit = true,
            };
        }

        return hit.Hit;
    }

    private static float LocateDistance(NavMeshGrid grid) => MathF.Max(2f, 4f * grid.CellSize);

    private static Vector3 ToLocal(NavMeshData d, Vector3 world) =>
        Vector3.Transform(world - d.Position, Quaternion.Conjugate(d.Rotation));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
