/*
 * Checks how MarchingCubesJob turns alphamap weights or a voxel's own textures into vertex
 * attributes. CreateJob builds a job over a small alphamap window; a test then calls
 * ComputeUVsAndColor for one vertex index and reads the output arrays at that index, or calls
 * GetControlAt, GetControlFor or EncodeToFloat directly. Layers are handled in groups of four, so
 * layer n is component n % 4 of group n / 4.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>The layer weights each terrain material family packs into a vertex's colour and UV sets.</summary>
public class TerrainAttributeTests
{
    private static readonly Voxel OnTerrain = new(0f) { Alteration = Voxel.Unaltered };

    /// <summary>A job over an alphamap window, with the uv scale chosen so that a vertex's x and z are its terrain UV.</summary>
    private static (MarchingCubesJob Job, MarchingCubesJob.Out Out) CreateJob(
        TerrainMaterialType type, float[] alphamaps, Vector2i alphamapsSize, Vector3i window, Vector2i origin = default)
    {
        // The job writes into the same arrays that are returned here, so a test sees its results
        // without copying anything back.
        var output = MarchingCubesJob.Out.New();
        var job = new MarchingCubesJob(
            MarchingCubesTables.ConstEdgeTable.ToArray(), MarchingCubesTables.ConstTriTable.ToArray(), MarchingCubesTables.ConstCorners.ToArray(),
            new AtomicCounter(1), new AtomicCounter(3), new Voxel[27], alphamaps, output,
            Vector3.One, Vector2.One, Vector3.Zero, 1, origin, alphamapsSize, window, type);
        return (job, output);
    }

    /// <summary>A window of w × h texels with the given layer count, every texel holding the same weights.</summary>
    private static float[] Uniform(int w, int h, params float[] weights)
    {
        // The weights of one texel lie side by side: layer k of texel i is at i × layers + k. With
        // two layers, texel 3 starts at index 6. A width or height of zero gives an empty array.
        var result = new float[w * h * weights.Length];
        for (int i = 0; i < w * h; i++)
        {
            weights.CopyTo(result, i * weights.Length);
        }
        return result;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    [Fact]
    public void Two_layers_give_their_weights_in_the_colour_and_zeros_elsewhere()
    {
        // With equal weights in every texel, interpolation gives 0.3 and 0.7 at any position, so
        // only the packing is under test.
        var (job, o) = CreateJob(TerrainMaterialType.Standard, Uniform(4, 4, 0.3f, 0.7f), new Vector2i(4, 4), new Vector3i(4, 4, 2));
        job.ComputeUVsAndColor(0, new Vector3(0.4f, 3f, 0.6f), OnTerrain);

        Assert.Equal(new Vector2(0.4f, 0.6f), o.outUV1s[0]);
        AssertClose(new Vector4(0.3f, 0.7f, 0, 0), ToVector(o.outColors[0]));
        Assert.Equal(Vector4.Zero, o.outUV2s[0]);
        Assert.Equal(Vector4.Zero, o.outUV3s[0]);
        Assert.Equal(Vector4.Zero, o.outUV4s[0]);
    }

    [Fact]
    public void An_altered_voxel_blends_its_two_textures()
    {
        var (job, o) = CreateJob(TerrainMaterialType.URP, Uniform(4, 4, 1f, 0f), new Vector2i(4, 4), new Vector3i(4, 4, 2));
        // A TextureLerp of 21 is 21 / 63 = 1/3. The second texture, layer 2, gets that third in
        // the colour's B; the first, layer 5, gets the remaining 2/3 as component 1 of group 1,
        // which is outUV2s.Y.
        var voxel = new Voxel(0f) { Alteration = Voxel.NearBelowSurface, FirstTextureIndex = 5, SecondTextureIndex = 2, TextureLerp = 21 };
        job.ComputeUVsAndColor(0, Vector3.Zero, voxel);

        AssertClose(new Vector4(0, 0, 1f / 3, 0), ToVector(o.outColors[0]));
        AssertClose(new Vector4(0, 2f / 3, 0, 0), o.outUV2s[0]);
        Assert.Equal(Vector4.Zero, o.outUV3s[0]);
        Assert.Equal(Vector4.Zero, o.outUV4s[0]);
    }

    [Fact]
    public void A_voxel_blending_a_layer_with_itself_gives_that_layer_the_first_share()
    {
        // The first layer gets 1 − 0.25 = 0.75, and the second share is not added to it, so the
        // weights do not sum to one here.
        Assert.Equal(new Vector4(0.75f, 0, 0, 0), MarchingCubesJob.GetControlFor(0, 0, 0.25f, 0));
        for (int group = 1; group < 8; group++)
        {
            Assert.Equal(Vector4.Zero, MarchingCubesJob.GetControlFor(0, 0, 0.25f, group));
        }
        // Layer 31 is component 3 of group 7 and gets the lerp of 0.4, while layer 1 belongs to
        // group 0 and does not show up.
        Assert.Equal(new Vector4(0, 0, 0, 0.4f), MarchingCubesJob.GetControlFor(1, 31, 0.4f, 7));
    }

    [Fact]
    public void An_on_surface_voxel_is_textured_from_the_terrain()
    {
        var (job, o) = CreateJob(TerrainMaterialType.Standard, Uniform(4, 4, 0.2f, 0.8f), new Vector2i(4, 4), new Vector3i(4, 4, 2));
        // If the voxel's textures were used, the full lerp of 63 would put all the weight on layer
        // 3, the colour's A. The alphamap's 0.2 and 0.8 show that they are ignored.
        var voxel = new Voxel(0f) { Alteration = Voxel.OnSurface, FirstTextureIndex = 5, SecondTextureIndex = 3, TextureLerp = 63 };
        job.ComputeUVsAndColor(0, new Vector3(0.5f, 0, 0.5f), voxel);
        AssertClose(new Vector4(0.2f, 0.8f, 0, 0), ToVector(o.outColors[0]));
        Assert.Equal(Vector4.Zero, o.outUV2s[0]);
    }

    [Fact]
    public void Terrain_weights_interpolate_bilinearly_inside_a_window_that_starts_off_the_origin()
    {
        // Alphamap 9 × 9; window of 4 × 4 texels from texel (2, 3); layer 0 weight = window x / 10 + window z / 100.
        var window = new float[4 * 4];
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                // The x index is the outer one in the window array, so swapping the axes would
                // change the expected value.
                window[i * 4 + j] = i / 10f + j / 100f;
            }
        }
        var (job, _) = CreateJob(TerrainMaterialType.Standard, window, new Vector2i(9, 9), new Vector3i(4, 4, 1), new Vector2i(2, 3));
        // uv × (W − 1) = texel (3.5, 4.25): window texel (1.5, 1.25).
        Vector4 weights = job.GetControlAt(new Vector2(3.5f / 8, 4.25f / 8), 0);
        Assert.Equal(0.15f + 0.0125f, weights.X, 5);
        // The window has a single layer, so group 1 has nothing to read and stays zero.
        Assert.Equal(Vector4.Zero, job.GetControlAt(new Vector2(0.5f, 0.5f), 1));
    }

    [Fact]
    public void A_vertex_on_the_far_edge_samples_the_last_cell_with_fraction_one()
    {
        // Alphamap 8 wide, window covering all of it; layer 0 weight = texel x / 10.
        var window = new float[8 * 2];
        for (int i = 0; i < 8; i++)
        {
            window[i * 2] = i / 10f;
            window[i * 2 + 1] = i / 10f;
        }
        var (job, _) = CreateJob(TerrainMaterialType.Standard, window, new Vector2i(8, 2), new Vector3i(8, 2, 1));
        // A uv of 1 is texel 1 × (8 − 1) = 7. The cell from texel 6 to 7 with fraction 1 gives
        // 0.7; a cell starting at texel 7 would need a texel 8 that the window does not have.
        Assert.Equal(0.7f, job.GetControlAt(new Vector2(1f, 0f), 0).X, 6);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 5)]
    [InlineData(0, 0)]
    public void A_window_too_small_for_a_cell_reads_what_it_has_without_failing(int width, int height)
    {
        var (job, _) = CreateJob(TerrainMaterialType.Standard, Uniform(width, height, 0.6f), new Vector2i(16, 16), new Vector3i(width, height, 1), new Vector2i(15, 0));
        // The uv lies beyond the alphamap's edge, and a width of 1 leaves no second texel to
        // interpolate with, so the lookup has to stay on the texels there are. The 0 × 0 window
        // has none and gives 0.
        Vector4 weights = job.GetControlAt(new Vector2(1.2f, 0.5f), 0);
        Assert.Equal(width * height == 0 ? 0f : 0.6f, weights.X, 5);
    }

    [Fact]
    public void Micro_splat_packs_bytes_and_leaves_the_first_two_components_of_uv_sets_1_and_2_zero()
    {
        var weights = new float[32];
        // Layers 0, 17 and 30 fall in groups 0, 4 and 7, at components 0, 1 and 2. These groups
        // are packed into the colour's R, outUV2s.Z and outUV3s.W.
        weights[0] = 1f;
        weights[17] = 0.5f;
        weights[30] = 1f;
        var (job, o) = CreateJob(TerrainMaterialType.MicroSplat, Uniform(4, 4, weights), new Vector2i(4, 4), new Vector3i(4, 4, 32));
        // Filled with ones beforehand, so the zero expected below proves that the job writes this
        // set and does not merely leave it untouched.
        o.outUV4s[0] = Vector4.One;
        job.ComputeUVsAndColor(0, new Vector3(0.5f, 0, 0.5f), OnTerrain);

        Assert.Equal(MarchingCubesJob.EncodeToFloat(new Vector4(1, 0, 0, 0)), o.outColors[0].R);
        Assert.Equal(0f, o.outColors[0].G);
        Assert.Equal(new Vector2(0, 0), new Vector2(o.outUV2s[0].X, o.outUV2s[0].Y));
        Assert.Equal(MarchingCubesJob.EncodeToFloat(new Vector4(0, 0.5f, 0, 0)), o.outUV2s[0].Z);
        Assert.Equal(new Vector2(0, 0), new Vector2(o.outUV3s[0].X, o.outUV3s[0].Y));
        Assert.Equal(MarchingCubesJob.EncodeToFloat(new Vector4(0, 0, 1, 0)), o.outUV3s[0].W);
        Assert.Equal(Vector4.Zero, o.outUV4s[0]);

        var painted = new Voxel(0f) { Alteration = Voxel.NearAboveSurface, FirstTextureIndex = 2, WetnessWeight = 7, LavaWeight = 7 };
        job.ComputeUVsAndColor(1, Vector3.Zero, painted);
        Assert.Equal(MarchingCubesJob.EncodeToFloat(new Vector4(0, 0, 1, 0)), o.outColors[1].R);
        // The wetness and lava weights of 7 arrive as full weights in X and W of the slot that
        // held layers 28 to 31 above.
        Assert.Equal(MarchingCubesJob.EncodeToFloat(new Vector4(1, 0, 0, 1)), o.outUV3s[1].W);
        Assert.Equal(new Vector2(0, 0), new Vector2(o.outUV3s[1].X, o.outUV3s[1].Y));
    }

    /// <summary>
    /// Each component becomes a byte, and the four bytes form a fraction with X highest: 1 in X is
    /// 255 / 256, 1 in Y is 255 / 65536. A half is 127.5, cut to 127, hence slightly less than 0.5.
    /// Four full bytes fall just short of 1 and round to 1 as a float.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0.99609375f)]
    [InlineData(0f, 1f, 0f, 0f, 0.0038909912109375f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.49803921580314636f)]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    public void Encode_to_float_examples(float x, float y, float z, float w, float expected)
    {
        Assert.Equal(expected, MarchingCubesJob.EncodeToFloat(new Vector4(x, y, z, w)));
    }

    private static void AssertClose(Vector4 expected, Vector4 actual)
    {
        // The limit holds for the distance over all four components, and a NaN fails because the
        // comparison is then false.
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}
