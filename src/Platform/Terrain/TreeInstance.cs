using System.Numerics;

namespace Prospector.Platform;

/// <summary>One tree placed on a terrain.</summary>
public struct TreeInstance
{
    /// <summary>Position normalised to the terrain: 0..1 across x and z, 0..1 of the height range in y.</summary>
    public Vector3 Position;
    /// <summary>Scale of the prototype across (x and z).</summary>
    public float WidthScale;
    /// <summary>Scale of the prototype in height.</summary>
    public float HeightScale;
    /// <summary>Yaw in radians.</summary>
    public float Rotation;
    /// <summary>Index of the tree's prototype (its model) in the terrain's list.</summary>
    public int PrototypeIndex;
    /// <summary>Tint; none for the prototype's own colour.</summary>
    public Color32? Color;
}
