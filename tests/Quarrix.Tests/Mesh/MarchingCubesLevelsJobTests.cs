/*
 * Checks that extracting several levels of detail in one MarchingCubesLevelsJob gives the results
 * of separate extractions. The first test runs a lone job per level, then feeds copies of equal
 * jobs through the combined one in runs and compares counters and output buffers bit for bit. The
 * nested Level class owns one job with its counters and buffers, so results are read back from
 * Level after the job has run. The last test goes through VoxelChunk instead, where slot order
 * varies, and so compares sorted triangle keys built by Triangles and Vertex.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>
/// The levels of a chunk are extracted in one job; each level's output must be byte for byte what its own job
/// writes, whatever the runs the job is cut into, and the meshes built together must be those built one by one.
/// </summary>
public class MarchingCubesLevelsJobTests
{
    [Theory]
    [InlineData("wavy", 1)]
    [InlineData("wavy", 7)]
    [InlineData("sphere", 4099)]
    [InlineData("terrain and dug", 39304)]
    public void Each_level_of_the_job_writes_the_bytes_of_its_own_job(string fixtureName, int piece)
    {
        // The fixture function is evaluated once into an array, so both ways of running read
        // identical voxels.
        Voxel[] voxels = Grid(OnePassAssemblyTests.Voxels(fixtureName));
        int[] lods = [1, 2, 4];
        var alone = new Level[lods.Length];
        var together = new Level[lods.Length];
        var job = new MarchingCubesLevelsJob(lods.Length, voxels.Length);
        for (int i = 0; i < lods.Length; i++)
        {
            alone[i] = new Level(voxels, lods[i]);
            JobRunner.RunSerial(ref alone[i].Job, voxels.Length);
            // A second Level with equal inputs but its own counters and buffers keeps the combined
            // run from writing over the lone run's results.
            together[i] = new Level(voxels, lods[i]);
            // Level(i) returns a reference, so this assignment fills the slot inside the job. It
            // must happen for each level before the first ExecuteRange call.
            job.Level(i) = together[i].Job;
        }

        // Runs of a fixed length, so that most of them start in one level and end in the next.
        for (int start = 0; start < job.Count; start += piece)
        {
            // The last run is cut to what remains, so no run reaches past Count here; a piece of 1
            // gives one call per index.
            job.ExecuteRange(start, Math.Min(piece, job.Count - start));
        }

        // Without vertices the comparison below would pass on empty spans. Index 2 is the level
        // with lod 4, which has the fewest cells to cut.
        Assert.True(alone[2].Vertices.Value > 10, "the coarsest level should cut cells");
        for (int i = 0; i < lods.Length; i++)
        {
            together[i].AssertSameAs(alone[i]);
        }
    }

    /// <summary>
    /// Tries the index just before the range, the one just past it, and a run of ten that starts at
    /// the end. The constructor must also refuse a level count of 4 or 0.
    /// </summary>
    [Fact]
    public void Indices_outside_the_job_and_an_empty_job_write_nothing()
    {
        Voxel[] voxels = Grid(ChunkFixture.Wavy);
        var level = new Level(voxels, 1);
        var job = new MarchingCubesLevelsJob(1, voxels.Length);
        job.Level(0) = level.Job;
        job.Execute(-1);
        job.Execute(job.Count);
        job.ExecuteRange(job.Count, 10);
        Assert.Equal(0, level.Vertices.Value);
        Assert.Throws<ArgumentOutOfRangeException>(() => new MarchingCubesLevelsJob(4, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MarchingCubesLevelsJob(0, 8));
    }

    [Theory]
    [InlineData(TerrainMaterialType.Standard, "wavy")]
    [InlineData(TerrainMaterialType.MicroSplat, "sphere")]
    [InlineData(TerrainMaterialType.HDRP, "terrain and dug")]
    public void Meshes_built_together_on_the_workers_are_those_built_one_by_one(TerrainMaterialType type, string fixtureName)
    {
        var fixture = new ChunkFixture(type);
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(0, 0, 1), OnePassAssemblyTests.Voxels(fixtureName));
        using EngineScope scope = fixture.Engine.Enter();
        // Four entries are more than one MarchingCubesLevelsJob accepts, as the test above shows,
        // and lod 1 comes twice. The results must still match the request index by index.
        int[] lods = [1, 2, 4, 1];
        var together = new List<Prospector.Platform.Mesh?>();
        chunk.BuildVisualMeshes(lods, together);

        Assert.Equal(lods.Length, together.Count);
        for (int i = 0; i < lods.Length; i++)
        {
            // The workers reserve output slots in any order, so the vertices are compared as a set of triangles.
            Prospector.Platform.Mesh? alone = chunk.BuildVisualMesh(lods[i]);
            Assert.NotNull(alone);
            Assert.Equal(Triangles(alone), Triangles(together[i]!));
        }
    }

    /// <summary>Every triangle as the bytes of its three vertices' attributes, sorted.</summary>
    private static List<string> Triangles(Prospector.Platform.Mesh mesh)
    {
        var keys = new List<string>();
        ReadOnlySpan<ushort> t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Indices are replaced by vertex contents, so a different vertex numbering gives the
            // same key. The order of the three corners stays in the key, so a flipped winding
            // gives another one.
            keys.Add(Vertex(mesh, t[i]) + "|" + Vertex(mesh, t[i + 1]) + "|" + Vertex(mesh, t[i + 2]));
        }

        // Sorting removes the order in which triangles were written, while duplicates stay in the
        // list and must match in number.
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>
    /// Joins the raw bytes of a vertex's attributes into a hex string, so equality is by bits: 0
    /// and -0 differ.
    /// </summary>
    private static string Vertex(Prospector.Platform.Mesh mesh, int i)
    {
        var bytes = new List<byte>();
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Vertices.Slice(i, 1)).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Normals.Slice(i, 1)).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Colors.Slice(i, 1)).ToArray());
        var uv = new Vector4[mesh.VertexCount];
        for (int channel = 0; channel < Prospector.Platform.Mesh.UVChannelCount; channel++)
        {
            // The buffer is shared by the channels and keeps the previous channel's values when
            // nothing is copied, so a channel without data must be skipped.
            if (mesh.CopyUVs(channel, uv) > 0)
            {
                bytes.AddRange(MemoryMarshal.AsBytes(uv.AsSpan(i, 1)).ToArray());
            }
        }

        return Convert.ToHexString(bytes.ToArray());
    }

    /// <summary>
    /// Flattens the function into the index order x * s * s + y * s + z. With s = 10, index 123
    /// would give x = 1, y = 12 % 10 = 2 and z = 3.
    /// </summary>
    private static Voxel[] Grid(Func<int, int, int, Voxel> voxel)
    {
        const int s = ChunkFixture.SizeVox;
        var voxels = new Voxel[s * s * s];
        for (int i = 0; i < voxels.Length; i++)
        {
            voxels[i] = voxel(i / (s * s), i / s % s, i % s);
        }

        return voxels;
    }

    private sealed class Level
    {
        /// <summary>
        /// A field rather than a property, because RunSerial takes the job by reference.
        /// </summary>
        public MarchingCubesJob Job;
        public readonly AtomicCounter Vertices = new(1, MarchingCubesJob.Out.Capacity);
        public readonly AtomicCounter Triangles = new(3, MarchingCubesJob.Out.Capacity);
        public readonly MarchingCubesJob.Out Output = MarchingCubesJob.Out.New();

        public Level(Voxel[] voxels, int lod)
        {
            // The length must agree with the Vector3i(6, 6, 8) passed to the job below.
            var alphamaps = new float[6 * 6 * 8];
            for (int i = 0; i < alphamaps.Length; i++)
            {
                // Gives repeatable weights from 0 to 1 that differ between neighbours: entry 1 is
                // 0.37, entry 3 is 111 % 101 = 10, so 0.10.
                alphamaps[i] = (i * 37 % 101) / 100f;
            }

            Job = new MarchingCubesJob(
                MarchingCubesTables.ConstEdgeTable.ToArray(), MarchingCubesTables.ConstTriTable.ToArray(),
                MarchingCubesTables.ConstCorners.ToArray(), Vertices, Triangles, voxels, alphamaps, Output,
                new Vector3(2f, 1f, 2f), new Vector2(1f / 128, 1f / 128), new Vector3(10f, 0f, 20f), lod,
                new Vector2i(2, 3), new Vector2i(40, 40), new Vector3i(6, 6, 8), TerrainMaterialType.Standard)
            {
                SizeVox = ChunkFixture.SizeVox,
                SizeVox2 = ChunkFixture.SizeVox * ChunkFixture.SizeVox,
            };
        }

        /// <summary>
        /// The counts are compared first, then just the filled part of each buffer; entries past
        /// the counts are not looked at.
        /// </summary>
        public void AssertSameAs(Level expected)
        {
            int v = expected.Vertices.Value;
            int t = expected.Triangles.Value;
            Assert.Equal(v, Vertices.Value);
            Assert.Equal(t, Triangles.Value);
            Same(expected.Output.outVertices, Output.outVertices, v);
            Same(expected.Output.outNormals, Output.outNormals, v);
            Same(expected.Output.outTriangles, Output.outTriangles, t);
            Same(expected.Output.outInfos, Output.outInfos, v);
            Same(expected.Output.outUV1s, Output.outUV1s, v);
            Same(expected.Output.outColors, Output.outColors, v);
            Same(expected.Output.outUV2s, Output.outUV2s, v);
            Same(expected.Output.outUV3s, Output.outUV3s, v);
            Same(expected.Output.outUV4s, Output.outUV4s, v);
        }

        /// <summary>
        /// Comparing bytes lets equal NaN patterns match and tells 0 from -0, which comparing
        /// floats would not do.
        /// </summary>
        private static void Same<T>(T[] expected, T[] actual, int count) where T : struct =>
            Assert.True(MemoryMarshal.AsBytes(expected.AsSpan(0, count)).SequenceEqual(MemoryMarshal.AsBytes(actual.AsSpan(0, count))),
                typeof(T).Name + " output differs");
    }
}
