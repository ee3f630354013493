namespace Quarrix;

/// <summary>The shape of a brush stroke.</summary>
public enum BrushType
{
    /// <summary>Ball of the stroke's radius around its centre.</summary>
    Sphere = 0,

    /// <summary>Upper half of that ball, the part above the centre.</summary>
    HalfSphere = 1,

    /// <summary>Axis-aligned cube whose half-size is the stroke's radius.</summary>
    RoundedCube = 2,

    /// <summary>Cone with its tip up (or down when upside down) and the stroke's radius at its base.</summary>
    Stalagmite = 3,
}
