using System.Numerics;

namespace Quarrix;

/// <summary>
/// The chunk range that one modification request can reach on one terrain, as computed by
/// <see cref="QuarrixSystem.GetAreaToModify"/>. <see cref="Min"/> and <see cref="Max"/> are inclusive chunk
/// positions and are not clamped to the terrain; the visit clamps x and z.
/// </summary>
public struct ModificationArea
{
    /// <summary>False when nothing of this terrain is reached; the other fields are then zero.</summary>
    public bool NeedsModification;

    /// <summary>Lowest chunk position to visit, per component.</summary>
    public Vector3i Min;

    /// <summary>Highest chunk position to visit, per component (inclusive).</summary>
    public Vector3i Max;

    /// <summary>The request position minus the terrain object's world position.</summary>
    public Vector3 OperationTerrainPosition;

    /// <summary>The area that reaches nothing.</summary>
    public static ModificationArea Empty => default;

    /// <summary>"ModificationArea(min .. max)" with the chunk positions, or "ModificationArea(empty)".</summary>
    public override readonly string ToString() =>
        NeedsModification ? "ModificationArea(" + Min + " .. " + Max + ")" : "ModificationArea(empty)";
}
