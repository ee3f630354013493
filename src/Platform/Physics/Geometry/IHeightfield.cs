namespace Prospector.Platform;

/// <summary>
/// A height grid read by the heightfield queries: samples (x, z) at (x·spacing.X, height, z·spacing.Z) in the
/// field's own frame, cells between four samples, each cell either solid or a hole.
/// </summary>
internal interface IHeightfield
{
    /// <summary>Samples along x (columns).</summary>
    int SamplesX { get; }

    /// <summary>Samples along z (rows).</summary>
    int SamplesZ { get; }

    /// <summary>Distance between neighbouring samples along x and z (the Y component is unused).</summary>
    System.Numerics.Vector3 Spacing { get; }

    /// <summary>The height of sample (x, z) in the field's frame.</summary>
    float Height(int x, int z);

    /// <summary>Whether the cell whose lowest corner is sample (x, z) has a surface (false for a hole).</summary>
    bool IsCellSolid(int x, int z);
}
