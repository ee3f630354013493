using System.Numerics;

namespace Prospector.Platform;

/// <summary>One piece of geometry handed to the navigation builder.</summary>
public struct NavMeshBuildSource
{
    /// <summary>The area id that marks geometry as an obstacle: it blocks but is never walked on.</summary>
    public const int NotWalkableArea = 1;

    /// <summary>Highest area id (area masks have one bit per id).</summary>
    public const int MaxArea = 31;

    /// <summary>What kind of geometry <see cref="SourceObject"/> is.</summary>
    public NavMeshBuildSourceShape Shape;

    /// <summary>Source-local to world matrix (row-vector convention, as <see cref="Transform.LocalToWorldMatrix"/>).</summary>
    public Matrix4x4 Transform;

    /// <summary>The <see cref="Mesh"/> or <see cref="TerrainData"/>; unused for boxes.</summary>
    public object? SourceObject;

    /// <summary>The component the geometry came from, if any.</summary>
    public Component? Component;

    /// <summary>Area id 0..31 of the walkable surface; <see cref="NotWalkableArea"/> makes it an obstacle.</summary>
    public int Area;

    /// <summary>Size of a box source; for other shapes the size of the source's box, informative only.</summary>
    public Vector3 Size;
}
