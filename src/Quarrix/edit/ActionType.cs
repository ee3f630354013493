namespace Quarrix;

/// <summary>What a brush stroke does to the voxels it reaches.</summary>
public enum ActionType
{
    /// <summary>Remove matter: raise <see cref="Voxel.Value"/> inside the brush.</summary>
    Dig = 0,

    /// <summary>Add matter: lower <see cref="Voxel.Value"/> inside the brush.</summary>
    Add = 1,

    /// <summary>Change textures or surface weights inside the brush, not the shape.</summary>
    Paint = 2,

    /// <summary>Give the voxels under the brush's footprint back their terrain-derived state.</summary>
    Reset = 3,

    /// <summary>
    /// Average each voxel with its neighbours (<see cref="VoxelKernelModificationJob"/>). Always a sphere: the runtime
    /// front refuses it with any other brush, logging "Smooth action only supports Sphere brush".
    /// </summary>
    Smooth = 4,

    /// <summary>
    /// Sharpen each voxel against its neighbours (<see cref="VoxelKernelModificationJob"/>). Experimental; always a
    /// sphere, whatever brush is asked for.
    /// </summary>
    BETA_Sharpen = 5,
}
