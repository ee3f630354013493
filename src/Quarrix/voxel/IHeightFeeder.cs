namespace Quarrix;

/// <summary>The terrain height and vertical-normal source of a terrain's voxel system.</summary>
public interface IHeightFeeder
{
    /// <summary>Terrain height, in world units above the terrain's base, at global horizontal voxel coordinates (x, z).</summary>
    float GetHeight(int x, int z);

    /// <summary>Vertical (y) component of the terrain's surface normal at global horizontal voxel coordinates (x, z).</summary>
    float GetVerticalNormal(int x, int z);
}
