/*
 * Lets a test fill voxels by hand, run MarchingCubesJob over them and read back vertices and
 * triangles. Voxels, Scale and AlteredOnly are set first; RunSerial, RunParallel or a job from
 * CreateJob then writes into Output, and the counters tell how much of it is valid. Entries of
 * Output past the counts are left over or unused.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>
/// A voxel grid with its own output buffers and counters, for running the extraction outside a chunk. Each
/// test owns its grid, so nothing is shared with other tests.
/// </summary>
internal sealed class CellGrid
{
    /// <summary>
    /// By default all voxels are altered and outside (positive), so the altered-only filter lets
    /// every cell through and a test only has to push single corners below zero.
    /// </summary>
    public CellGrid(int sizeVox, float fill = 1f, uint alteration = Voxel.NearBelowSurface)
    {
        SizeVox = sizeVox;
        Voxels = new Voxel[sizeVox * sizeVox * sizeVox];
        for (int i = 0; i < Voxels.Length; i++)
        {
            Voxels[i] = new Voxel(fill) { Alteration = alteration };
        }
    }

    public int SizeVox { get; }

    public Voxel[] Voxels { get; }

    public MarchingCubesJob.Out Output { get; } = MarchingCubesJob.Out.New();

    public AtomicCounter Vertices { get; private set; } = new(1, MarchingCubesJob.Out.Capacity);

    public AtomicCounter Triangles { get; private set; } = new(3, MarchingCubesJob.Out.Capacity);

    public Vector3 Scale { get; set; } = Vector3.One;

    public byte AlteredOnly { get; set; } = 1;

    /// <summary>
    /// z varies fastest and x slowest; in a grid of 3, (1, 0, 2) is 9 + 0 + 2 = 11.
    /// </summary>
    public int Index(int x, int y, int z) => x * SizeVox * SizeVox + y * SizeVox + z;

    public ref Voxel this[int x, int y, int z] => ref Voxels[Index(x, y, z)];

    /// <summary>Sets the value of the voxel at a cell's corner k (corner order of the tables).</summary>
    public void SetCorner(int k, float value, int lod = 1, int x = 0, int y = 0, int z = 0)
    {
        // Offsets are scaled by the lod: corner offset (1, 0, 0) at lod 2 is voxel x + 2. Only
        // Value changes; the voxel keeps its alteration.
        Vector3 offset = MarchingCubesTables.ConstCorners[k];
        this[x + lod * (int)offset.X, y + lod * (int)offset.Y, z + lod * (int)offset.Z].Value = value;
    }

    public MarchingCubesJob CreateJob(int lod = 1, TerrainMaterialType materialType = TerrainMaterialType.Standard)
    {
        // Every job gets new counters, so counts start at zero on each run, and Vertices and
        // Triangles refer to the latest job only. Scale and AlteredOnly are copied here, so later
        // changes don't reach the job.
        Vertices = new AtomicCounter(1, MarchingCubesJob.Out.Capacity);
        Triangles = new AtomicCounter(3, MarchingCubesJob.Out.Capacity);
        return new MarchingCubesJob(
            MarchingCubesTables.ConstEdgeTable.ToArray(),
            MarchingCubesTables.ConstTriTable.ToArray(),
            MarchingCubesTables.ConstCorners.ToArray(),
            Vertices,
            Triangles,
            Voxels,
            [],
            Output,
            Scale,
            new Vector2(0.01f, 0.01f),
            Vector3.Zero,
            lod,
            default,
            default,
            default,
            materialType)
        {
            SizeVox = SizeVox,
            SizeVox2 = SizeVox * SizeVox,
            AlteredOnly = AlteredOnly,
        };
    }

    public void RunSerial(int lod = 1)
    {
        MarchingCubesJob job = CreateJob(lod);
        JobRunner.RunSerial(ref job, Voxels.Length);
    }

    public void RunParallel(int lod = 1)
    {
        MarchingCubesJob job = CreateJob(lod);
        JobRunner.Run(ref job, Voxels.Length, 4);
    }

    public int VertexCount => Vertices.Value;

    public int TriangleIndexCount => Triangles.Value;

    public Vector3 Vertex(int i) => Output.outVertices[i];

    /// <summary>The written triangles as position triples.</summary>
    public List<(Vector3 A, Vector3 B, Vector3 C)> TrianglePositions()
    {
        // Positions, unlike vertex indices, don't depend on the order in which cells reserved
        // their vertices.
        var result = new List<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < TriangleIndexCount; t += 3)
        {
            int[] tri = Output.outTriangles;
            result.Add((Vertex(tri[t]), Vertex(tri[t + 1]), Vertex(tri[t + 2])));
        }
        return result;
    }
}
