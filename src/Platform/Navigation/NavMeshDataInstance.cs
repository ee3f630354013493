namespace Prospector.Platform;

/// <summary>Handle of navigation data added to an engine's <see cref="NavMesh"/>; default is no instance.</summary>
public readonly struct NavMeshDataInstance : IEquatable<NavMeshDataInstance>
{
    internal NavMeshDataInstance(int id)
    {
        Id = id;
    }

    internal int Id { get; }

    /// <summary>True for a handle given out by <see cref="NavMesh.AddNavMeshData"/> (it may since have been removed).</summary>
    public bool Valid => Id != 0;

    /// <summary>The same handle.</summary>
    public bool Equals(NavMeshDataInstance other) => Id == other.Id;

    /// <summary>True for the same handle.</summary>
    public override bool Equals(object? obj) => obj is NavMeshDataInstance other && Equals(other);

    /// <summary>The handle's id.</summary>
    public override int GetHashCode() => Id;

    /// <summary>The same handle.</summary>
    public static bool operator ==(NavMeshDataInstance a, NavMeshDataInstance b) => a.Id == b.Id;

    /// <summary>Different handles.</summary>
    public static bool operator !=(NavMeshDataInstance a, NavMeshDataInstance b) => a.Id != b.Id;
}
