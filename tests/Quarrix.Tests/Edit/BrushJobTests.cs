/*
 * Runs a brush job on a small voxel chunk and compares values, alteration codes, texture and
 * weight bits, marked mesh cells and reset counts with figures worked out by hand. ChunkFixture
 * holds the arrays and builds the job; a test prepares voxels, adjusts the job's fields, runs one
 * index with Execute or the whole chunk with RunSerial, and reads the same arrays back. On
 * untouched ground a voxel's value is its height above the terrain, so digging raises values and
 * adding lowers them. The alteration code then tells on which side of the terrain's own value the
 * result lies, and how near the surface the voxel is.
 */
using System.Numerics;

namespace Quarrix.Tests.Edit;

/// <summary>The point-wise brush job on flat terrain at height 10, chunk altitude 0, unit voxel spacing.</summary>
public class BrushJobTests
{
    /// <summary>One voxel before and after a single stroke; only that voxel's index is executed.</summary>
    public sealed record VoxelCase(
        string Name, BrushType Brush, ActionType Action, Vector3 Center, float Radius, float Margin,
        (int X, int Y, int Z) Probe, (float Value, uint Code)? Preset,
        float ExpectedValue, uint ExpectedCode, string ExpectedCells, bool UpsideDown = false)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list each property, so that a failing
        /// case is reported by its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Vector3 Centre = new(5, 10, 5);
    /// <summary>
    /// A voxel column stands on a corner shared by mesh cells, so column (5, 5) touches the four
    /// cells that start at 4 or 5 on each axis, written as x,z.
    /// </summary>
    private const string AroundColumn55 = "4,4 5,4 4,5 5,5";

    /// <summary>
    /// A null preset leaves the start value y - 10. In the half sphere case at y = 11 the dig adds
    /// 1 to a start value of 1; the sphere add at y = 11 takes 3 - 1 = 2 off it and leaves -1. A
    /// result above the start value gets a Below code, an equal or lower one an Above code. Near
    /// codes mark cells, Far codes and OnSurface do not.
    /// </summary>
    public static TheoryData<VoxelCase> VoxelCases => new()
    {
        new("sphere dig, far below the surface", BrushType.Sphere, ActionType.Dig, Centre, 3, 0,
            (5, 8, 5), null, -0.5f, Voxel.FarBelowSurface, ""),
        new("sphere dig, at the surface", BrushType.Sphere, ActionType.Dig, Centre, 3, 0,
            (5, 10, 5), null, 3f, Voxel.NearBelowSurface, AroundColumn55),
        new("sphere add, just above the surface", BrushType.Sphere, ActionType.Add, Centre, 3, 0,
            (5, 11, 5), null, -1f, Voxel.NearAboveSurface, AroundColumn55),
        new("margin ring marks an unaltered voxel", BrushType.Sphere, ActionType.Dig, Centre, 3, 2,
            (5, 10, 9), null, 0f, Voxel.OnSurface, ""),
        new("margin ring keeps an OnSurface voxel", BrushType.Sphere, ActionType.Dig, Centre, 3, 2,
            (5, 12, 9), (2f, Voxel.OnSurface), 2f, Voxel.OnSurface, ""),
        new("margin ring keeps an altered voxel's code", BrushType.Sphere, ActionType.Dig, Centre, 3, 2,
            (5, 14, 9), (6f, Voxel.FarBelowSurface), 6f, Voxel.FarBelowSurface, ""),
        new("outside the footprint nothing changes", BrushType.Sphere, ActionType.Dig, Centre, 3, 2,
            (5, 10, 11), null, 0f, Voxel.Unaltered, ""),
        new("half sphere leaves the rows below the centre", BrushType.HalfSphere, ActionType.Dig, Centre, 3, 0,
            (5, 8, 5), null, -2f, Voxel.OnSurface, ""),
        new("half sphere edits the centre row without a change of value", BrushType.HalfSphere, ActionType.Dig, Centre, 3, 0,
            (5, 10, 5), null, 0f, Voxel.NearAboveSurface, AroundColumn55),
        new("half sphere digs above the centre", BrushType.HalfSphere, ActionType.Dig, Centre, 3, 0,
            (5, 11, 5), null, 2f, Voxel.NearBelowSurface, AroundColumn55),
        new("cube corner lies on the boundary", BrushType.RoundedCube, ActionType.Dig, Centre, 2, 0,
            (7, 9, 7), null, -1f, Voxel.NearAboveSurface, "6,6 7,6 6,7 7,7"),
        new("cube footprint is a square", BrushType.RoundedCube, ActionType.Dig, Centre, 2, 2,
            (8, 10, 8), null, 0f, Voxel.OnSurface, ""),
        new("stalagmite tip is finite", BrushType.Stalagmite, ActionType.Dig, new(5, -9, 5), 4, 0,
            (5, 10, 5), null, 0f, Voxel.NearAboveSurface, AroundColumn55),
        new("stalagmite just below its tip", BrushType.Stalagmite, ActionType.Dig, new(5, -9, 5), 4, 0,
            (5, 9, 5), null, -1f + 0.19611614f, Voxel.NearBelowSurface, AroundColumn55),
        new("upside-down stalagmite just above its tip", BrushType.Stalagmite, ActionType.Dig, new(5, 29, 5), 4, 0,
            (5, 11, 5), null, 1f + 0.19611614f, Voxel.NearBelowSurface, AroundColumn55, UpsideDown: true),
    };

    /// <summary>
    /// Cube footprint: the probe is 3 off centre on both axes, inside the square of 2 + 2 = 4,
    /// though its distance of 4.24 would fall outside a circle of 4. Stalagmite: radius 4 over
    /// height 20 is a slope of 1 to 5, so one row from the tip the depth is 1 / sqrt(26) =
    /// 0.19611614. It is added to a start value of -1, or of 1 when the cone is upside down.
    /// </summary>
    [Theory]
    [MemberData(nameof(VoxelCases))]
    public void A_stroke_gives_one_voxel_its_value_code_and_cells(VoxelCase c)
    {
        var chunk = new ChunkFixture(10f);
        var (x, y, z) = c.Probe;
        // The pattern matches only when the nullable tuple has a value, so a case without a preset
        // keeps the fixture's flat terrain.
        if (c.Preset is var (value, code))
        {
            chunk.Set(x, y, z, value, code);
        }

        var job = chunk.Brush(c.Brush, c.Action, c.Center, c.Radius, c.Margin);
        job.ConeHeight = 20f;
        job.UpsideDown = c.UpsideDown;
        // Must follow the two assignments above, because values such as coneAngle are derived here
        // from the fields as they stand.
        job.PostConstruct();
        job.Execute(ChunkFixture.Index(x, y, z));

        Voxel result = chunk.At(x, y, z);
        // Rounded to five decimals, since the stalagmite results are sums of floats that need not
        // match to the last bit.
        Assert.Equal(c.ExpectedValue, result.Value, 5);
        Assert.Equal(c.ExpectedCode, result.Alteration);
        Assert.Equal(c.ExpectedCells, chunk.MarkedCells());
    }

    [Fact]
    public void A_voxel_inside_the_brush_shows_the_stroke_texture_alone()
    {
        var chunk = new ChunkFixture(10f);
        chunk.At(5, 9, 5).FirstTextureIndex = 1;
        chunk.At(5, 9, 5).SecondTextureIndex = 2;
        chunk.At(5, 9, 5).TextureLerp = 20;
        var job = chunk.Brush(BrushType.Sphere, ActionType.Dig, Centre, 3);

        // Texture 3 comes from the fixture's brush, not from this test. A lerp of 63 gives the
        // second slot full weight, so the old first index 1 no longer shows and is not checked.
        job.Execute(ChunkFixture.Index(5, 9, 5));

        Voxel result = chunk.At(5, 9, 5);
        Assert.Equal(3u, result.SecondTextureIndex);
        Assert.Equal(63u, result.TextureLerp);
    }

    [Theory]
    [InlineData(BrushType.Sphere, ActionType.Dig)]
    [InlineData(BrushType.Sphere, ActionType.Add)]
    [InlineData(BrushType.HalfSphere, ActionType.Dig)]
    [InlineData(BrushType.HalfSphere, ActionType.Add)]
    [InlineData(BrushType.RoundedCube, ActionType.Dig)]
    [InlineData(BrushType.RoundedCube, ActionType.Add)]
    [InlineData(BrushType.Stalagmite, ActionType.Dig)]
    [InlineData(BrushType.Stalagmite, ActionType.Add)]
    public void Dig_never_lowers_and_add_never_raises_a_value(BrushType brush, ActionType action)
    {
        var chunk = new ChunkFixture(10.25f);
        chunk.Scramble(seed: 7);
        // The job edits the chunk's array in place, so the old values have to be copied before it
        // runs.
        Voxel[] before = (Voxel[])chunk.Voxels.Clone();
        var job = chunk.Brush(brush, action, new Vector3(12.3f, 9.6f, 14.1f), 6f, 2f, intensity: 0.8f);

        ChunkFixture.RunSerial(ref job);

        int changed = 0;
        for (int i = 0; i < ChunkFixture.Count; i++)
        {
            float old = before[i].Value, now = chunk.Voxels[i].Value;
            // An infinite value could still satisfy the comparison below, so finiteness is checked
            // on its own.
            Assert.True(float.IsFinite(now));
            Assert.True(action == ActionType.Dig ? now >= old : now <= old, $"voxel {i}: {old} -> {now}");
            changed += now != old ? 1 : 0;
        }

        // A job that did nothing would pass each comparison above, so a minimum number of real
        // changes is required as well.
        Assert.True(changed > 10, $"only {changed} voxels changed");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    public void A_stalagmite_no_higher_than_a_tenth_is_empty_but_its_axis_voxel(float coneHeight)
    {
        var chunk = new ChunkFixture(10f);
        Voxel[] before = (Voxel[])chunk.Voxels.Clone();
        var job = chunk.Brush(BrushType.Stalagmite, ActionType.Dig, Centre, 3f);
        job.ConeHeight = coneHeight;
        // Derives the cone angle again from the new height; at 0.1 and below it has to come out as
        // 0.
        job.PostConstruct();

        ChunkFixture.RunSerial(ref job);

        Assert.Equal(0d, job.coneAngle);
        for (int i = 0; i < ChunkFixture.Count; i++)
        {
            Assert.Equal(before[i].Value, chunk.Voxels[i].Value);
            // Relies on the order of the codes: those from NearBelowSurface upwards count as
            // edited. The voxel at the brush centre gets such a code although its value stays the
            // same.
            bool edited = chunk.Voxels[i].Alteration >= Voxel.NearBelowSurface;
            Assert.Equal(i == ChunkFixture.Index(5, 10, 5), edited);
        }
    }

    /// <summary>
    /// Index 28 is wetness, 29 puddles, 30 streams and 31 lava, each a weight from 0 to 7.
    /// Intensity is scaled by 7 and the fraction dropped: 0.5 gives 3, which replaces the old
    /// weight when it is a target and is added otherwise, so 2 becomes 3 or 5. Sums are held in
    /// range: 4 - 7 ends at 0 and 6 + 6 at 7. Index 40 belongs to no weight and leaves them as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData(29u, false, 0.5f, "puddles", 2u, 5u)]
    [InlineData(29u, true, 0.5f, "puddles", 2u, 3u)]
    [InlineData(28u, false, -1f, "wetness", 4u, 0u)]
    [InlineData(30u, false, 0.9f, "streams", 6u, 7u)]
    [InlineData(31u, true, 1f, "lava", 0u, 7u)]
    [InlineData(40u, false, 1f, "lava", 3u, 3u)]
    [InlineData(40u, true, 1f, "puddles", 3u, 3u)]
    public void Paint_of_a_weight_index_sets_or_adds_that_weight(
        uint textureIndex, bool isTarget, float intensity, string weight, uint before, uint expected)
    {
        var chunk = new ChunkFixture(10f);
        ref Voxel voxel = ref chunk.At(5, 10, 5);
        SetWeight(ref voxel, weight, before);
        // A texture index that is not zero makes it visible if the job paints a texture by
        // mistake, because it is part of otherBits.
        voxel.FirstTextureIndex = 7;
        uint otherBits = voxel.properties & ~WeightMask(weight);
        var job = chunk.Brush(BrushType.Sphere, ActionType.Paint, Centre, 3f, intensity: intensity);
        job.TextureIndex = textureIndex;
        job.IsTargetIntensity = isTarget;

        job.Execute(ChunkFixture.Index(5, 10, 5));

        Voxel result = chunk.At(5, 10, 5);
        Assert.Equal(expected, GetWeight(result, weight));
        Assert.Equal(otherBits, result.properties & ~WeightMask(weight));
        Assert.Equal(0f, result.Value);
    }

    [Fact]
    public void Paint_of_a_texture_index_blends_it_into_the_weaker_slot()
    {
        var chunk = new ChunkFixture(10f);
        chunk.At(5, 10, 5).SecondTextureIndex = 1;
        var job = chunk.Brush(BrushType.Sphere, ActionType.Paint, Centre, 3f, intensity: 0.3f);
        job.TextureIndex = 4;

        job.Execute(ChunkFixture.Index(5, 10, 5));

        Voxel result = chunk.At(5, 10, 5);
        // With lerp 0 the first slot shows alone, so the second is the weaker one and its texture
        // 1 is replaced by 4. The new lerp is 0.3 * 63 = 18.9, cut to 18.
        Assert.Equal((0u, 4u, 18u), (result.FirstTextureIndex, result.SecondTextureIndex, result.TextureLerp));
    }

    [Fact]
    public void Paint_outside_the_brush_and_on_an_altered_voxel_keeps_the_value()
    {
        var chunk = new ChunkFixture(10f);
        // The preset code deliberately disagrees with the preset value, so the check further down
        // can tell a recomputed code from a kept one.
        chunk.Set(5, 14, 5, 9f, Voxel.FarAboveSurface);
        var job = chunk.Brush(BrushType.Sphere, ActionType.Paint, Centre, 5f);
        job.TextureIndex = 29;

        ChunkFixture.RunSerial(ref job);

        Voxel inside = chunk.At(5, 14, 5);
        Assert.Equal((9f, 7u), (inside.Value, inside.PuddlesWeight));
        // Dug relative to the terrain (value 9 above 4): the code follows the value.
        Assert.Equal(Voxel.FarBelowSurface, inside.Alteration);
        // Row 16 is 6 above the centre, outside the radius of 5, while row 14 at distance 4 is
        // inside.
        Assert.Equal(0u, chunk.At(5, 16, 5).PuddlesWeight);
    }

    [Theory]
    [InlineData(BrushType.Sphere)]
    [InlineData(BrushType.HalfSphere)]
    [InlineData(BrushType.RoundedCube)]
    [InlineData(BrushType.Stalagmite)]
    public void Reset_with_any_brush_restores_every_row_of_its_footprint_and_counts_each_voxel(BrushType brush)
    {
        var chunk = new ChunkFixture(10.5f);
        chunk.Scramble(seed: 3);
        Voxel[] before = (Voxel[])chunk.Voxels.Clone();
        // The height of 30 is far from the terrain, yet whole columns are expected to reset,
        // because only the horizontal distance counts. With half coordinates the squared distance
        // always ends in .5, so no column lies exactly on the radius and rounding cannot decide a
        // case.
        var centre = new Vector3(10.5f, 30f, 10.5f);
        var job = chunk.Brush(brush, ActionType.Reset, centre, 3f);

        ChunkFixture.RunSerial(ref job);

        for (int x = 0; x < ChunkFixture.SizeVox; x++)
        {
            for (int z = 0; z < ChunkFixture.SizeVox; z++)
            {
                // The footprint is round for each of the four brushes here, the cube included.
                float r = MathF.Sqrt((x - centre.X) * (x - centre.X) + (z - centre.Z) * (z - centre.Z));
                bool inside = r < 3f;
                // There are more voxel columns than mesh cells along an axis, so the outermost
                // columns have no counter to check.
                if (x < ChunkFixture.SizeOfMesh && z < ChunkFixture.SizeOfMesh)
                {
                    Assert.Equal(inside ? ChunkFixture.SizeVox : 0, chunk.Holes[x + z * ChunkFixture.SizeOfMesh]);
                }

                for (int y = 0; y < ChunkFixture.SizeVox; y++)
                {
                    int i = ChunkFixture.Index(x, y, z);
                    Voxel now = chunk.Voxels[i];
                    if (inside)
                    {
                        Assert.Equal(chunk.TerrainValue(x, y, z), now.Value);
                        Assert.Equal(Voxel.Unaltered, now.Alteration);
                        // The low 28 bits, which include the four weights, must survive a reset.
                        // The top four are masked out because the alteration code changes.
                        Assert.Equal(before[i].properties & 0x0FFF_FFFFu, now.properties & 0x0FFF_FFFFu);
                    }
                    else
                    {
                        // Only the value is compared out here, since a job may update the code of
                        // an altered voxel that its brush does not reach.
                        Assert.Equal(before[i].Value, now.Value);
                    }
                }
            }
        }
    }

    [Fact]
    public void Reset_in_the_margin_ring_marks_altered_voxels_and_counts_unaltered_ones()
    {
        var chunk = new ChunkFixture(10f);
        // The voxel is 4 away in x, between the radius of 3 and the outer edge of 5. Its terrain
        // value is 12 - 10 = 2, which the reset must put back in place of 7, with code OnSurface
        // instead of Unaltered.
        chunk.Set(9, 12, 5, 7f, Voxel.FarBelowSurface);
        var job = chunk.Brush(BrushType.Sphere, ActionType.Reset, Centre, 3f, margin: 2f);

        ChunkFixture.RunSerial(ref job);

        Voxel marked = chunk.At(9, 12, 5);
        Assert.Equal((2f, Voxel.OnSurface), (marked.Value, marked.Alteration));
        // Column (9, 5) lies in the ring at r = 4: all its rows but the altered one count.
        Assert.Equal(ChunkFixture.SizeVox - 1, chunk.Holes[9 + 5 * ChunkFixture.SizeOfMesh]);
        // At 6 from the centre this column is past the ring, so nothing is counted.
        Assert.Equal(0, chunk.Holes[11 + 5 * ChunkFixture.SizeOfMesh]);
    }

    /// <summary>
    /// A cut size of n marks cells x - n to x + n - 1, so x = 5 gives 4 and 5 for n = 1, and 3 to 6
    /// for n = 2. Cells outside 0 to 31 are dropped: x = 0 and x = 32 keep one cell in x, and x =
    /// 33 keeps none. A reset marks no cells at all.
    /// </summary>
    [Theory]
    [InlineData(5, ActionType.Paint, 1, "4,4 5,4 4,5 5,5")]
    [InlineData(0, ActionType.Paint, 1, "0,4 0,5")]
    [InlineData(ChunkFixture.SizeOfMesh, ActionType.Paint, 1, "31,4 31,5")]
    [InlineData(ChunkFixture.SizeOfMesh + 1, ActionType.Paint, 1, "")]
    [InlineData(5, ActionType.Paint, 2, "3,4 4,4 5,4 6,4 3,5 4,5 5,5 6,5")]
    [InlineData(5, ActionType.Reset, 1, "")]
    public void A_near_surface_altered_voxel_marks_the_cells_around_its_column_inside_the_chunk(
        int x, ActionType action, int cutX, string expected)
    {
        var chunk = new ChunkFixture(10f);
        chunk.Set(x, 10, 5, 0.5f, Voxel.NearBelowSurface);
        // The brush is far outside the chunk, so the marks can only come from the voxel's existing
        // code and not from a stroke.
        var job = chunk.Brush(BrushType.Sphere, action, new Vector3(100, 100, 100), 1f);
        job.CutSize = new Vector2i(cutX, 1);

        job.Execute(ChunkFixture.Index(x, 10, 5));

        Assert.Equal(expected, chunk.MarkedCells());
        Assert.Equal(Voxel.NearBelowSurface, chunk.At(x, 10, 5).Alteration);
    }

    /// <summary>
    /// On level ground a terrain value of 1.5 is near and 2 is already far. With a vertical normal
    /// of 0.5 the limit moves to between 2.5 and 3, and on a vertical wall, normal 0, even 20 still
    /// counts as near.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, Voxel.NearBelowSurface)]
    [InlineData(1f, 2f, Voxel.FarBelowSurface)]
    [InlineData(0.5f, 2.5f, Voxel.NearBelowSurface)]
    [InlineData(0.5f, 3f, Voxel.FarBelowSurface)]
    [InlineData(0f, 20f, Voxel.NearBelowSurface)]
    public void A_steep_slope_widens_the_near_band(float verticalNormal, float terrainValue, uint expected)
    {
        var chunk = new ChunkFixture(20f - terrainValue);
        Array.Fill(chunk.VerticalNormals, verticalNormal);
        // One above the terrain value makes the voxel dug, hence a Below code. It starts as Far,
        // so each Near result shows that the code was worked out again, although the brush does
        // not reach the voxel.
        chunk.Set(5, 20, 5, terrainValue + 1f, Voxel.FarBelowSurface);
        var job = chunk.Brush(BrushType.Sphere, ActionType.Paint, new Vector3(100, 100, 100), 1f);

        job.Execute(ChunkFixture.Index(5, 20, 5));

        Assert.Equal(expected, chunk.At(5, 20, 5).Alteration);
    }

    /// <summary>
    /// Each weight takes three bits, packed side by side from bit 16 to bit 27. The inverted mask
    /// lets a test check that nothing but the chosen weight changed. An unknown name falls through
    /// to lava here and in the two helpers below, so a misspelt one is not reported.
    /// </summary>
    private static uint WeightMask(string weight) => weight switch
    {
        "wetness" => 0x7u << 16,
        "puddles" => 0x7u << 19,
        "streams" => 0x7u << 22,
        _ => 0x7u << 25,
    };

    private static uint GetWeight(Voxel v, string weight) => weight switch
    {
        "wetness" => v.WetnessWeight,
        "puddles" => v.PuddlesWeight,
        "streams" => v.StreamsWeight,
        _ => v.LavaWeight,
    };

    /// <summary>
    /// Takes the voxel by reference so that the write lands in the chunk's array and not in a copy.
    /// </summary>
    private static void SetWeight(ref Voxel v, string weight, uint value)
    {
        switch (weight)
        {
            case "wetness": v.WetnessWeight = value; break;
            case "puddles": v.PuddlesWeight = value; break;
            case "streams": v.StreamsWeight = value; break;
            default: v.LavaWeight = value; break;
        }
    }
}
