namespace Prospector.Platform;

/// <summary>
/// How navigation data is built for one kind of agent: its size, what it can climb, and the resolution of the
/// walkable grid. Lengths are in world units, the slope in degrees.
/// </summary>
public struct NavMeshBuildSettings : IEquatable<NavMeshBuildSettings>
{
    /// <summary>Agent radius 0.5, height 2, slope 45°, step 0.4, cells of 0.5 by 0.2.</summary>
    public NavMeshBuildSettings()
    {
    }

    /// <summary>Radius of the agent: walkable cells keep at least this distance from every edge.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Height of the agent: a floor needs this much free space above it.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>Steepest ground, in degrees from horizontal, that counts as walkable.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Highest step the agent climbs between neighbouring cells (and over low obstacles).</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Horizontal size of a grid cell.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Vertical resolution of the height field.</summary>
    public float CellHeight { get; set; } = 0.2f;

    /// <summary>The default settings.</summary>
    public static NavMeshBuildSettings Default => new();

    /// <summary>Null when the settings can be built with, else a sentence that names the bad value.</summary>
    public readonly string? Validate()
    {
        if (!(CellSize > 0f) || !float.IsFinite(CellSize)) return $"Navigation cell size must be positive and finite, not {CellSize}.";
        if (!(CellHeight > 0f) || !float.IsFinite(CellHeight)) return $"Navigation cell height must be positive and finite, not {CellHeight}.";
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius)) return $"Agent radius must be zero or more and finite, not {AgentRadius}.";
        if (!(AgentHeight > 0f) || !float.IsFinite(AgentHeight)) return $"Agent height must be positive and finite, not {AgentHeight}.";
        if (!(StepHeight >= 0f) || !float.IsFinite(StepHeight)) return $"Step height must be zero or more and finite, not {StepHeight}.";
        if (!(MaxSlope >= 0f) || !(MaxSlope <= 90f)) return $"Maximum slope must lie between 0 and 90 degrees, not {MaxSlope}.";
        return null;
    }

    /// <summary>Every setting equal.</summary>
    public readonly bool Equals(NavMeshBuildSettings other) =>
        AgentRadius == other.AgentRadius && AgentHeight == other.AgentHeight && MaxSlope == other.MaxSlope
        && StepHeight == other.StepHeight && CellSize == other.CellSize && CellHeight == other.CellHeight;

    /// <summary>True for settings with every value equal.</summary>
    public override readonly bool Equals(object? obj) => obj is NavMeshBuildSettings other && Equals(other);

    /// <summary>A hash of every setting.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(AgentRadius, AgentHeight, MaxSlope, StepHeight, CellSize, CellHeight);

    /// <summary>Every setting equal.</summary>
    public static bool operator ==(NavMeshBuildSettings a, NavMeshBuildSettings b) => a.Equals(b);

    /// <summary>Some setting differs.</summary>
    public static bool operator !=(NavMeshBuildSettings a, NavMeshBuildSettings b) => !a.Equals(b);
}
