namespace Quarrix;

/// <summary>The terrain height and vertical-normal source of a terrain's voxel system.</summary>
/// <remarks>
/// Coordinates are global horizontal voxel coordinates of the terrain (x and z; one voxel is the heightmap sample
/// spacing ÷ the resolution multiplier). Called on the main thread: for every column of a grid when a chunk's
/// columns are filled, and over an edit's footprint to bound its reach. Chunks on the terrain's far edges ask up
/// to two voxels past the last sample and chunks at negative positions ask negative coordinates, so an
/// implementation must return finite values there too.
/// </remarks>
public interface IHeightFeeder
{
    /// <summary>Terrain height, in world units above the terrain's base, at global horizontal voxel coordinates (x, z).</summary>
    float GetHeight(int x, int z);

    /// <summary>Vertical (y) component of the terrain's surface normal at global horizontal voxel coordinates (x, z).</summary>
    float GetVerticalNormal(int x, int z);
}
