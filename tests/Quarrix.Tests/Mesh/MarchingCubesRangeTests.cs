using System.Numerics;
using System.Runtime.InteropServices;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>
/// The extraction's run path skips cells by row masks and reserves whole stages of cells; on one thread, cut into
/// runs that start and end inside rows, it must write exactly the bytes of the cell-by-cell path, in the same
/// order, whatever the cell width, the filters and the material, and also when the output overflows.
/// </summary>
public class MarchingCubesRangeTests
{
    public static TheoryData<int, int, byte, byte, TerrainMaterialType> Cases()
    {
        var data = new TheoryData<int, int, byte, byte, TerrainMaterialType>();
        foreach (int lod in new[] { 1, 2, 4 })
        {
            data.Add(34, lod, 1, 1, TerrainMaterialType.Standard);
            data.Add(34, lod, 0, 1, TerrainMaterialType.MicroSplat);
        }

        data.Add(13, 1, 1, 0, TerrainMaterialType.Standard);
        data.Add(23, 3, 0, 1, TerrainMaterialType.Standard);
        data.Add(64, 1, 1, 1, TerrainMaterialType.Standard);
        data.Add(66, 2, 0, 1, TerrainMaterialType.Standard);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_in_pieces_write_the_bytes_of_the_cell_by_cell_path(
        int size, int lod, byte alteredOnly, byte fullOutput, TerrainMaterialType material)
    {
        Voxel[] voxels = Terrain(size, seed: size * 10 + lod);
        var expected = new Extraction(voxels, size, lod, alteredOnly, fullOutput, material);
        JobRunner.RunSerial(ref expected.Job, voxels.Length);
        var actual = new Extraction(voxels, size, lod, alteredOnly, fullOutput, material);
        InPieces(ref actual.Job, voxels.Length);

        Assert.True(expected.Vertices.Value > 50, "the fixture should cut cells");
        actual.AssertSameAs(expected);
    }

    [Theory]
    [InlineData(1, 1, TerrainMaterialType.Standard, true)]
    [InlineData(1, 1, TerrainMaterialType.Standard, false)]
    [InlineData(2, 0, TerrainMaterialType.MicroSplat, true)]
    [InlineData(4, 1, TerrainMaterialType.HDRP, false)]
    public void A_run_that_defers_the_attributes_leaves_the_governing_voxels_of_the_full_output(
        int lod, byte alteredOnly, TerrainMaterialType material, bool streamed)
    {
        // Deferred, the run writes the same positions, normals, codes and triangles, and each vertex's voxel gives
        // back exactly the UVs and colours that the full cell-by-cell output holds; streamed past the caches or not.
        Voxel[] voxels = Terrain(34, seed: 7 * lod);
        var expected = new Extraction(voxels, 34, lod, alteredOnly, 1, material);
        JobRunner.RunSerial(ref expected.Job, voxels.Length);
        var actual = new Extraction(voxels, 34, lod, alteredOnly, 1, material);
        actual.Job.DeferAttributes = 1;
        StreamingStore.Enabled = streamed;
        try
        {
            InPieces(ref actual.Job, voxels.Length);
        }
        finally
        {
            StreamingStore.Enabled = true;
        }

        Assert.True(expected.Vertices.Value > 50, "the fixture should cut cells");
        actual.Job.DeferAttributes = 0;
        MarchingCubesJob.Out o = actual.Output;
        for (int i = 0; i < actual.Vertices.Value; i++)
        {
            actual.Job.ComputeUVsAndColor(i, o.outVertices[i], o.outVoxels[i]);
        }
        actual.AssertSameAs(expected);
    }

    [Fact]
    public void An_overflowing_run_keeps_the_cells_the_cell_by_cell_path_keeps()
    {
        // Alternating signs cut all twelve edges of every cell: 46³ cells × 12 vertices is far past the capacity.
        const int size = 48;
        var voxels = new Voxel[size * size * size];
        for (int i = 0; i < voxels.Length; i++)
        {
            int x = i / (size * size), y = i / size % size, z = i % size;
            voxels[i] = new Voxel(((x + y + z) & 1) == 0 ? -1f : 1f) { Alteration = Voxel.NearBelowSurface };
        }

        var expected = new Extraction(voxels, size, 1, 1, 1, TerrainMaterialType.Standard);
        JobRunner.RunSerial(ref expected.Job, voxels.Length);
        var actual = new Extraction(voxels, size, 1, 1, 1, TerrainMaterialType.Standard);
        InPieces(ref actual.Job, voxels.Length);

        Assert.True(actual.Vertices.Overflowed);
        actual.AssertSameAs(expected);
    }

#if DEBUG
    [Theory]
    [InlineData(20, 0)]
    [InlineData(64, 0)]
    [InlineData(65, 1)]
    public void Only_a_grid_too_wide_for_the_row_masks_is_counted_as_handed_to_the_cell_path(int size, int expected)
    {
        var extraction = new Extraction(Terrain(size, seed: 2), size, 1, 0, 0, TerrainMaterialType.Standard);
        int before = VoxelJobChecks.PerIndexFallbacksOnThread;
        extraction.Job.ExecuteRange(0, size * size * size);
        extraction.Job.ExecuteRange(size * size * size, 0);
        Assert.Equal(expected, VoxelJobChecks.PerIndexFallbacksOnThread - before);
    }

#endif
    [Fact]
    public void Layer_weights_of_a_voxel_blend_match_the_component_by_component_form()
    {
        float[] lerps = [0f, 0.25f, 1f / 63f, 1f, float.NaN, -0f];
        for (int first = -5; first < 36; first++)
        {
            for (int second = -5; second < 36; second++)
            {
                for (int group = 0; group < 8; group++)
                {
                    foreach (float lerp in lerps)
                    {
                        Vector4 expected = Vector4.Zero;
                        int f = first - 4 * group, s = second - 4 * group;
                        if ((uint)s < 4 && s != f)
                        {
                            expected[s] = lerp;
                        }
                        if ((uint)f < 4)
                        {
                            expected[f] = 1 - lerp;
                        }

                        Vector4 actual = MarchingCubesJob.GetControlFor(first, second, lerp, group);
                        Assert.True(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector4>(in expected)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector4>(in actual))),
                            $"{first} {second} {lerp} {group}");
                        if (group < 4)
                        {
                            // The four groups at once give each group's weights.
                            MarchingCubesJob.GetControlsFor(first, second, lerp, out Vector4 g0, out Vector4 g1, out Vector4 g2, out Vector4 g3);
                            Vector4 together = group switch { 0 => g0, 1 => g1, 2 => g2, _ => g3 };
                            Assert.True(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector4>(in expected)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector4>(in together))),
                                $"{first} {second} {lerp} {group}, four groups at once");
                        }
                    }
                }
            }
        }
    }

    [Fact]
    public void The_run_paths_normal_is_the_cell_paths_normal_for_every_length()
    {
        // Squared lengths on both sides of the zero limit, across magnitudes, special values, and seeded vectors.
        var vectors = new List<Vector3>
        {
            Vector3.Zero, -Vector3.Zero, new(float.NaN, 0, 0), new(float.PositiveInfinity, 1, 0), new(float.Epsilon, 0, 0),
            new(1e-6f, 0, 0), new(-1e-6f, 0, 0), new(7e-7f, 7e-7f, 1e-8f), new(3f, -4f, 12f), new(float.MaxValue, 0, 0),
        };
        int limit = BitConverter.SingleToInt32Bits(MarchingCubesJob.ZeroLengthLimit);
        for (int bits = limit - 64; bits <= limit + 64; bits++)
        {
            // A vector along x whose square is near the limit, and the same length split over the three axes.
            float x = MathF.Sqrt(BitConverter.Int32BitsToSingle(bits));
            vectors.Add(new Vector3(x, 0, 0));
            vectors.Add(new Vector3(x, x, x) * 0.57735026f);
            vectors.Add(new Vector3(BitConverter.Int32BitsToSingle(bits), 0, 0));
        }
        var random = new Random(11);
        for (int i = 0; i < 20000; i++)
        {
            float scale = MathF.Pow(10f, random.Next(-40, 30));
            vectors.Add(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * scale);
        }

        foreach (Vector3 v in vectors)
        {
            Vector3 expected = MarchingCubesJob.NormalizeDouble(v);
            Vector3 actual = MarchingCubesJob.NormalizeSingle(v);
            Assert.True(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in expected)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in actual))),
                $"{v}: {expected} and {actual}");
        }
    }

    /// <summary>A wavy surface with edited patches, exact zeros, negative zeros and NaN here and there.</summary>
    private static Voxel[] Terrain(int size, int seed)
    {
        var random = new Random(seed);
        var voxels = new Voxel[size * size * size];
        for (int i = 0; i < voxels.Length; i++)
        {
            int x = i / (size * size), y = i / size % size, z = i % size;
            float height = size * 0.5f + 5f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f);
            float value = y - height + (float)(random.NextDouble() * 0.6 - 0.3);
            value = random.Next(50) switch
            {
                0 => 0f,
                1 => -0f,
                2 => float.NaN,
                _ => value,
            };
            uint alteration = (x / 5 + z / 7) % 3 == 0 ? (uint)random.Next(6) : 0u;
            voxels[i] = new Voxel(value)
            {
                Alteration = alteration,
                FirstTextureIndex = (uint)random.Next(8),
                SecondTextureIndex = (uint)random.Next(8),
                TextureLerp = (uint)random.Next(64),
                WetnessWeight = (uint)random.Next(8),
            };
        }

        return voxels;
    }

    private static void InPieces(ref MarchingCubesJob job, int total)
    {
        int start = 0;
        int length = 1;
        while (start < total)
        {
            int count = Math.Min(length, total - start);
            job.ExecuteRange(start, count);
            start += count;
            length = length * 5 % 4099 + 1;
        }
    }

    private sealed class Extraction
    {
        public MarchingCubesJob Job;
        public readonly AtomicCounter Vertices = new(1, MarchingCubesJob.Out.Capacity);
        public readonly AtomicCounter Triangles = new(3, MarchingCubesJob.Out.Capacity);
        public readonly MarchingCubesJob.Out Output = MarchingCubesJob.Out.New();

        public Extraction(Voxel[] voxels, int size, int lod, byte alteredOnly, byte fullOutput, TerrainMaterialType material)
        {
            // A 6 × 6 window of 8 layers over a 40 × 40 alphamap, with weights that differ per texel and layer.
            var alphamaps = new float[6 * 6 * 8];
            for (int i = 0; i < alphamaps.Length; i++)
            {
                alphamaps[i] = (i * 37 % 101) / 100f;
            }

            Job = new MarchingCubesJob(
                MarchingCubesTables.ConstEdgeTable.ToArray(), MarchingCubesTables.ConstTriTable.ToArray(),
                MarchingCubesTables.ConstCorners.ToArray(), Vertices, Triangles, voxels, alphamaps, Output,
                new Vector3(1.5f, 1f, 0.75f), new Vector2(1f / 128, 1f / 96), new Vector3(10f, 0f, 20f), lod,
                new Vector2i(2, 3), new Vector2i(40, 40), new Vector3i(6, 6, 8), material)
            {
                SizeVox = size,
                SizeVox2 = size * size,
                AlteredOnly = alteredOnly,
                FullOutput = fullOutput,
            };
        }

        public void AssertSameAs(Extraction expected)
        {
            int v = expected.Vertices.Value;
            int t = expected.Triangles.Value;
            Assert.Equal(v, Vertices.Value);
            Assert.Equal(t, Triangles.Value);
            Assert.Equal(expected.Vertices.Overflowed, Vertices.Overflowed);
            Assert.Equal(expected.Triangles.Overflowed, Triangles.Overflowed);
            Same(expected.Output.outVertices, Output.outVertices, v);
            Same(expected.Output.outNormals, Output.outNormals, v);
            Same(expected.Output.outTriangles, Output.outTriangles, t);
            if (Job.FullOutput == 1)
            {
                Same(expected.Output.outInfos, Output.outInfos, v);
                Same(expected.Output.outUV1s, Output.outUV1s, v);
                Same(expected.Output.outColors, Output.outColors, v);
                Same(expected.Output.outUV2s, Output.outUV2s, v);
                Same(expected.Output.outUV3s, Output.outUV3s, v);
                Same(expected.Output.outUV4s, Output.outUV4s, v);
            }
        }

        private static void Same<T>(T[] expected, T[] actual, int count) where T : struct =>
            Assert.True(MemoryMarshal.AsBytes(expected.AsSpan(0, count)).SequenceEqual(MemoryMarshal.AsBytes(actual.AsSpan(0, count))),
                typeof(T).Name + " output differs");
    }
}
