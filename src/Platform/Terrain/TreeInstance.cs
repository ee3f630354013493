using System.Numerics;

namespace Prospector.Platform;

/// <summary>One tree placed on a terrain.</summary>
public struct TreeInstance
{
    /// <summary>Position normalised to the terrain: 0..1 across x and z, 0..1 of the height range in y.</summary>
    public Vector3 Position;
    public float WidthScale;
    public float HeightScale;
    /// <summary>Yaw in radians.</summary>
    public float Rotation;
    public int PrototypeIndex;
    /// <summary>Tint; none for the prototype's own colour.</summary>
    public Color32? Color;
}
