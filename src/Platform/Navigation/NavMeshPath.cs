using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The result of a path query: the corners to walk through in order (the start first, the end last) and how far
/// the path gets. Reused across queries; a query replaces its contents.
/// </summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> corners = new();

    /// <summary>The corners in walking order.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Whether the last query found a whole path, a partial one, or none.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Copies the corners into <paramref name="results"/> and returns how many there are (at most its length).</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, corners.Count);
        for (int i = 0; i < n; i++) results[i] = corners[i];
        return n;
    }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>Empties the path and marks it invalid.</summary>
    public void ClearCorners()
    {
        corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void AddCorner(Vector3 corner) => corners.Add(corner);
}
