namespace Prospector.Platform;

/// <summary>Which objects a <see cref="NavMeshSurface"/> gathers geometry from.</summary>
public enum NavMeshCollectObjects
{
    /// <summary>Every active object of the scene.</summary>
    All,

    /// <summary>The objects whose geometry meets the surface's volume.</summary>
    Volume,

    /// <summary>The surface's own object and its children.</summary>
    Children,
}
