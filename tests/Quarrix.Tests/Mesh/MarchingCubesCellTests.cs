/*
 * Runs the marching cubes extraction on small hand-made grids and checks its output against values
 * worked out by hand. Most tests set a few corners of a CellGrid, run it and read the counts,
 * positions or normals; some call the job's ComputeNormalAt, VertexInfo or Execute directly. A
 * negative value is inside the ground and anything else outside. The last tests use larger grids
 * to cover the lods, parallel runs and overflow, where the order of the output is not fixed.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>What a single cell emits: selection, filter, case, interpolation, snapping and degenerate triangles.</summary>
public class MarchingCubesCellTests
{
    // A grid of 3 voxels per side holds exactly one cell at lod 1 (corners 0 and 1), with the last layer for the normals.
    private const int OneCell = 3;

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_cell_entirely_inside_or_outside_emits_nothing(float value)
    {
        var grid = new CellGrid(OneCell, value);
        grid.RunSerial();
        Assert.Equal(0, grid.VertexCount);
        Assert.Equal(0, grid.TriangleIndexCount);
    }

    [Theory]
    [InlineData(1, -1, 0, 0)] // filter on, nothing altered: skipped
    [InlineData(1, 6, 3, 3)] // filter on, one far corner altered: the whole cell is meshed
    [InlineData(0, -1, 3, 3)] // filter off: meshed although nothing is altered
    public void The_altered_only_filter_needs_one_altered_corner(byte alteredOnly, int alteredCorner, int vertices, int indices)
    {
        var grid = new CellGrid(OneCell, 1f, Voxel.Unaltered) { AlteredOnly = alteredOnly };
        // One inside corner gives the smallest case: three cut edges and one triangle. SetCorner
        // leaves the alteration alone, so the filter still sees an unaltered grid until the block
        // below changes one voxel.
        grid.SetCorner(0, -0.5f);
        if (alteredCorner >= 0)
        {
            Vector3 o = MarchingCubesTables.ConstCorners[alteredCorner];
            grid[(int)o.X, (int)o.Y, (int)o.Z].Alteration = Voxel.NearBelowSurface;
        }
        grid.RunSerial();
        Assert.Equal(vertices, grid.VertexCount);
        Assert.Equal(indices, grid.TriangleIndexCount);
    }

    [Fact]
    public void A_value_of_exactly_zero_is_outside()
    {
        var grid = new CellGrid(OneCell, 1f);
        // If zero counted as inside, this corner would emit three vertices, as −0.5 does in the
        // test above.
        grid.SetCorner(0, 0f);
        grid.RunSerial();
        Assert.Equal(0, grid.VertexCount);
    }

    [Fact]
    public void Degenerate_triangles_are_dropped_while_their_vertices_stay()
    {
        // Corner 0 at exactly 0 is outside, all others inside: case 254, one triangle on edges 0, 3 and 8,
        // whose three vertices all snap onto corner 0.
        var grid = new CellGrid(OneCell, -1f);
        grid.SetCorner(0, 0f);
        grid.RunSerial();
        // Vertices are counted even if no triangle uses them, so one count can't be derived from
        // the other.
        Assert.Equal(3, grid.VertexCount);
        Assert.Equal(0, grid.TriangleIndexCount);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(Vector3.Zero, grid.Vertex(i));
        }
    }

    [Fact]
    public void A_vertex_interpolates_to_the_sign_change()
    {
        var grid = new CellGrid(OneCell, 3f);
        grid.SetCorner(0, -1f);
        grid.RunSerial();
        // Case 1: edges 0, 3 and 8 from corner 0 (−1) to its neighbours (3): a quarter of the way.
        var positions = Enumerable.Range(0, grid.VertexCount).Select(grid.Vertex).ToHashSet();
        // The crossing lies at (0 − (−1)) / (3 − (−1)) = 0.25. A set is compared because the order
        // of the vertices doesn't matter here.
        Assert.Equal(new HashSet<Vector3> { new(0.25f, 0, 0), new(0, 0, 0.25f), new(0, 0.25f, 0) }, positions);
        Assert.Equal(3, grid.TriangleIndexCount);
    }

    [Fact]
    public void A_vertex_snaps_to_a_first_corner_near_zero_and_takes_its_normal()
    {
        // Corner 1 inside; corner 0, the first corner of edge 0, at 1e-6: edge 0's vertex lies on corner 0.
        var grid = new CellGrid(OneCell, 1f);
        grid.SetCorner(1, -1f);
        grid.SetCorner(0, 1e-6f);
        // The job is created here instead of through RunSerial, so that the same job can supply
        // the expected normal afterwards.
        MarchingCubesJob job = grid.CreateJob();
        JobRunner.RunSerial(ref job, grid.Voxels.Length);

        int onCorner = FindVertex(grid, Vector3.Zero);
        // The forward differences at corner 0 are about (−1, 1, 1), normalised (−0.58, 0.58,
        // 0.58). Corner 1 would give +0.58 on all axes, so a normal taken from the wrong end is
        // noticed.
        Vector3 expected = job.ComputeNormalAt(0, 0, 0, 1e-6f);
        AssertClose(expected, grid.Output.outNormals[onCorner]);
        Assert.Equal(3, grid.TriangleIndexCount);
    }

    [Fact]
    public void A_vertex_snaps_to_a_second_corner_near_zero_and_takes_its_normal()
    {
        // Corner 0 inside; corner 1, the second corner of edge 0, at 1e-6: edge 0's vertex lies on corner 1.
        var grid = new CellGrid(OneCell, 1f);
        grid.SetCorner(0, -1f);
        grid.SetCorner(1, 1e-6f);
        MarchingCubesJob job = grid.CreateJob();
        JobRunner.RunSerial(ref job, grid.Voxels.Length);

        int onCorner = FindVertex(grid, Vector3.UnitX);
        // Here corner 1 gives about (0.58, 0.58, 0.58), while corner 0 would give (0.33, 0.67,
        // 0.67).
        Vector3 expected = job.ComputeNormalAt(1, 0, 0, 1e-6f);
        AssertClose(expected, grid.Output.outNormals[onCorner]);
    }

    [Fact]
    public void Lod_two_uses_corners_two_voxels_apart_and_only_cells_on_its_lattice()
    {
        var grid = new CellGrid(5, 1f);
        grid.SetCorner(0, -1f, lod: 2);
        MarchingCubesJob job = grid.CreateJob(lod: 2);

        // Execute adds to the counters of the job, so the index off the lattice goes first, while
        // a count of zero still proves that it emitted nothing.
        job.Execute(grid.Index(1, 0, 0));
        Assert.Equal(0, grid.VertexCount);

        job.Execute(grid.Index(0, 0, 0));
        var positions = Enumerable.Range(0, grid.VertexCount).Select(grid.Vertex).ToHashSet();
        // From −1 to 1 over two voxels the crossing is halfway, at 1; corners one voxel apart
        // would put it at 0.5.
        Assert.Equal(new HashSet<Vector3> { new(1, 0, 0), new(0, 0, 1), new(0, 1, 0) }, positions);
    }

    [Theory]
    [InlineData(1, 32)]
    [InlineData(2, 16)]
    [InlineData(4, 8)]
    public void Each_lod_meshes_its_cells_up_to_the_shared_last_plane(int lod, int cellsPerAxis)
    {
        // A horizontal surface through every column: each selected cell on the surface row emits two triangles.
        var grid = new CellGrid(34, 1f);
        for (int x = 0; x < 34; x++)
        {
            for (int y = 0; y < 34; y++)
            {
                for (int z = 0; z < 34; z++)
                {
                    // Only y = 0 is below zero, so the bottom row of cells alone is cut at each
                    // lod.
                    grid[x, y, z].Value = y - 0.5f;
                }
            }
        }
        grid.RunParallel(lod);
        // At lod 1 this is 32 × 32 × 2 × 3 = 6144 indices, at lod 4 it is 8 × 8 × 2 × 3 = 384.
        Assert.Equal(cellsPerAxis * cellsPerAxis * 2 * 3, grid.TriangleIndexCount);
        float maxX = Enumerable.Range(0, grid.VertexCount).Max(i => grid.Vertex(i).X);
        // Cells end at voxel 32 at every lod; voxel 33 serves only the forward differences of the
        // normals.
        Assert.Equal(32f, maxX);
    }

    [Fact]
    public void A_zero_gradient_gives_a_zero_normal()
    {
        var grid = new CellGrid(OneCell, 0.5f);
        MarchingCubesJob job = grid.CreateJob();
        // All differences are zero, and dividing by their length would give NaN.
        Assert.Equal(Vector3.Zero, job.ComputeNormalAt(0, 0, 0, 0.5f));
    }

    [Fact]
    public void The_normal_is_the_forward_difference_gradient_towards_the_air()
    {
        var grid = new CellGrid(OneCell, 0f);
        grid[1, 0, 0].Value = 3;
        grid[0, 1, 0].Value = 4;
        MarchingCubesJob job = grid.CreateJob();
        // The differences (3, 4, 0) have length 5, which gives (0.6, 0.8, 0).
        AssertClose(new Vector3(0.6f, 0.8f, 0), job.ComputeNormalAt(0, 0, 0, 0f));
    }

    [Fact]
    public void Vertex_info_prefers_the_higher_alteration_then_the_voxel_nearer_the_surface()
    {
        var dug = new Voxel(-0.9f) { Alteration = Voxel.FarBelowSurface };
        var plain = new Voxel(0.1f) { Alteration = Voxel.Unaltered };
        // The higher alteration wins although its voxel is farther from the surface (0.9 against
        // 0.1), whichever argument it is.
        Assert.Equal(dug, MarchingCubesJob.VertexInfo(plain, dug));
        Assert.Equal(dug, MarchingCubesJob.VertexInfo(dug, plain));

        var near = new Voxel(-0.2f) { Alteration = 2 };
        var far = new Voxel(0.7f) { Alteration = 2 };
        Assert.Equal(near, MarchingCubesJob.VertexInfo(near, far));
        Assert.Equal(near, MarchingCubesJob.VertexInfo(far, near));

        var tieA = new Voxel(-0.5f) { Alteration = 2, FirstTextureIndex = 1 };
        var tieB = new Voxel(0.5f) { Alteration = 2, FirstTextureIndex = 2 };
        // With equal alteration and equal distance the second argument wins, so here the order of
        // the arguments does matter.
        Assert.Equal(tieB, MarchingCubesJob.VertexInfo(tieA, tieB));
    }

    [Fact]
    public void The_working_records_answer_out_of_range_indices_with_their_neutral_value()
    {
        var norms = new MarchingCubesJob.WorkNorm { N7 = Vector3.One };
        var verts = new MarchingCubesJob.WorkVert { V11 = Vector3.One };
        var indices = new MarchingCubesJob.WorkVertIndices { Vi0 = 4, Vi11 = 9 };
        Assert.Equal(Vector3.One, norms[7]);
        Assert.Equal(Vector3.Zero, norms[8]);
        Assert.Equal(Vector3.Zero, norms[-1]);
        Assert.Equal(Vector3.One, verts[11]);
        Assert.Equal(Vector3.Zero, verts[12]);
        Assert.Equal(4, indices[0]);
        Assert.Equal(9, indices[11]);
        // Index 0 names a real vertex, so the neutral value for indices is −1 and not 0 as for the
        // vectors.
        Assert.Equal(-1, indices[12]);
        Assert.Equal(-1, indices[-1]);
    }

    [Fact]
    public void Parallel_and_serial_runs_give_the_same_triangles()
    {
        var random = new Random(1234);
        var serial = new CellGrid(18, 1f);
        var parallel = new CellGrid(18, 1f);
        for (int i = 0; i < serial.Voxels.Length; i++)
        {
            float value = (float)(random.NextDouble() * 2 - 1);
            serial.Voxels[i].Value = value;
            parallel.Voxels[i].Value = value;
        }
        serial.RunSerial();
        parallel.RunParallel();

        Assert.Equal(serial.VertexCount, parallel.VertexCount);
        Assert.Equal(serial.TriangleIndexCount, parallel.TriangleIndexCount);
        // Keeps the comparison below from passing on two empty or nearly empty lists.
        Assert.True(serial.TriangleIndexCount > 1000);
        // Threads reserve their ranges in varying order, so triangles are compared as sorted
        // position keys. Key keeps the order of the three corners, so a flipped triangle would
        // still be noticed.
        var expected = serial.TrianglePositions().Select(Key).Order().ToList();
        var actual = parallel.TrianglePositions().Select(Key).Order().ToList();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_chunk_needing_more_than_the_capacity_writes_only_whole_cells_that_fit()
    {
        // Alternating signs cut all twelve edges of every cell: 46³ cells × 12 vertices is far past 65532.
        var grid = new CellGrid(48, 1f);
        for (int x = 0; x < 48; x++)
        {
            for (int y = 0; y < 48; y++)
            {
                for (int z = 0; z < 48; z++)
                {
                    // Neighbours along each axis differ by one in x + y + z and so have opposite
                    // signs.
                    grid[x, y, z].Value = ((x + y + z) & 1) == 0 ? -1f : 1f;
                }
            }
        }
        grid.RunParallel();

        Assert.True(grid.Vertices.Overflowed);
        Assert.InRange(grid.VertexCount, 65532 - 11, 65532);
        Assert.InRange(grid.TriangleIndexCount, 3, 65532);
        // Each cell here needs exactly 12 vertices; a remainder would mean that part of a cell was
        // written.
        Assert.Equal(0, grid.VertexCount % 12);
        for (int t = 0; t < grid.TriangleIndexCount; t++)
        {
            // No index may point past the granted vertices, not even for the cells around the
            // overflow.
            Assert.InRange(grid.Output.outTriangles[t], 0, grid.VertexCount - 1);
        }
    }

    private static string Key((Vector3 A, Vector3 B, Vector3 C) t) => $"{t.A}|{t.B}|{t.C}";

    private static int FindVertex(CellGrid grid, Vector3 position)
    {
        for (int i = 0; i < grid.VertexCount; i++)
        {
            // The comparison is exact on purpose: an unsnapped vertex would lie about 1e-6 beside
            // its corner and not be found.
            if (grid.Vertex(i) == position)
            {
                return i;
            }
        }
        Assert.Fail($"no vertex at {position}");
        // Assert.Fail throws, so no caller ever receives this −1.
        return -1;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}
