/*
 * Checks the collision maths directly on plain arrays and shapes, with no engine or scene: single
 * ray–triangle tests, the triangle tree, heightfield rays, shape contacts and shape rays. Expected
 * values come from hand-computed geometry, from a brute-force loop, or from interpolating the
 * heightfield samples. Ray directions are unit vectors, so a returned t is a distance and can be
 * compared with heights directly. The tree's Raycast answers with an index of zero or more for a
 * hit and −1 for a miss, while the other casts return a bool.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

public class WatertightRayTests
{
    /// <summary>
    /// Rays aimed exactly at shared vertices and edges must not slip between neighbouring
    /// triangles. The first and third rows give x and z values that floats hold exactly; in the
    /// second they are rounded, which is where a careless edge test would leak.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.37f, 13.1f, -7.3f)]
    [InlineData(1.953125f, 1000.25f, 2000.5f)]
    public void Vertical_ray_through_every_grid_vertex_and_edge_midpoint_hits(float spacing, float x0, float z0)
    {
        const int n = 12;
        var (v, t) = GeometryFixtures.BumpyGrid(n, spacing, x0, z0, 5f);
        var bvh = new TriangleBvh();
        bvh.Build(v, t);
        int misses = 0;
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
            {
                // Vertices lie in rows of n + 1 along x, so the next index is the neighbour along
                // x. The last column has none and gets no midpoint ray, which makes 169 vertex
                // rays and 156 midpoint rays.
                Vector3 p = v[j * (n + 1) + i];
                // exactly through the vertex
                if (!Hits(bvh, new Vector3(p.X, 50f, p.Z))) misses++;
                // exactly through the middle of the edges leaving it along x and z (float midpoints of shared coordinates)
                if (i < n && !Hits(bvh, new Vector3(p.X, 50f, v[j * (n + 1) + i + 1].Z) with { X = (p.X + v[j * (n + 1) + i + 1].X) * 0.5f })) misses++;
            }
        }
        Assert.Equal(0, misses);
    }

    /// <summary>
    /// The surface lies within 0.5 of height 5, so a ray from y = 50 must report a distance between
    /// 44.5 and 45.5. The window of 40 to 50 also rejects a hit with a nonsensical distance.
    /// </summary>
    private static bool Hits(TriangleBvh bvh, Vector3 origin)
    {
        var ray = new WatertightRay(origin, -Vector3.UnitY);
        return bvh.Raycast(ray, 100f, out float d) >= 0 && d > 40f && d < 50f;
    }

    /// <summary>
    /// The ray meets the plane at x = z = 0.3, on the edge a–c that both triangles share. At least
    /// one of them has to claim the point; the distance is read from the first that does.
    /// </summary>
    [Fact]
    public void Ray_through_shared_diagonal_edge_hits_once()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(1, 0, 1), d = new(0, 0, 1);
        var ray = new WatertightRay(new Vector3(0.3f, 1f, 0.3f), -Vector3.UnitY);
        bool h1 = ray.Intersect(a, c, b, 10f, out float t1);
        bool h2 = ray.Intersect(a, d, c, 10f, out float t2);
        Assert.True(h1 || h2);
        Assert.Equal(1f, h1 ? t1 : t2, 5);
    }

    /// <summary>
    /// The plane is at 0.75, so the rows put it 1.25 below the origin, 0.25 above it and 0.25 below
    /// it. The point (0.2, 0.2) is inside the triangle, which leaves range and direction to decide
    /// the result.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.0f, false)]   // beyond the maximum distance
    [InlineData(0.5f, 10f, false)] // behind the origin (origin below the plane looking down)
    [InlineData(1f, 10f, true)]
    public void Respects_range_and_direction(float originY, float maxT, bool expected)
    {
        Vector3 a = new(0, 0.75f, 0), b = new(1, 0.75f, 0), c = new(0, 0.75f, 1);
        var ray = new WatertightRay(new Vector3(0.2f, originY, 0.2f), -Vector3.UnitY);
        Assert.Equal(expected, ray.Intersect(a, b, c, maxT, out _));
    }
}

public class TriangleBvhTests
{
    [Fact]
    public void Nearest_hit_matches_brute_force_on_random_rays()
    {
        // The fixed seed makes the same triangles and rays come up on each run, so a failure can
        // be repeated.
        var rng = new Random(1234);
        int n = 600;
        var verts = new Vector3[n * 3];
        var idx = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            Vector3 c = new(rng.NextSingle() * 20f, rng.NextSingle() * 20f, rng.NextSingle() * 20f);
            for (int k = 0; k < 3; k++)
            {
                verts[3 * i + k] = c + new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f);
                idx[3 * i + k] = 3 * i + k;
            }
        }
        var bvh = new TriangleBvh();
        bvh.Build(verts, idx);
        for (int r = 0; r < 300; r++)
        {
            Vector3 o = new(rng.NextSingle() * 30f - 5f, rng.NextSingle() * 30f - 5f, rng.NextSingle() * 30f - 5f);
            Vector3 d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            var ray = new WatertightRay(o, d);
            // Starts at the same limit the tree gets. Passing the shrinking best as the maximum
            // distance means a later triangle is accepted only within the nearest hit so far.
            float best = 40f;
            int bestTri = -1;
            for (int i = 0; i < n; i++)
            {
                if (ray.Intersect(verts[3 * i], verts[3 * i + 1], verts[3 * i + 2], best, out float t)) { best = t; bestTri = i; }
            }
            int slot = bvh.Raycast(ray, 40f, out float tb);
            // Only hit or miss and the distance are compared. The returned slot is not matched
            // against bestTri, so the test does not depend on how the tree orders its triangles.
            Assert.Equal(bestTri >= 0, slot >= 0);
            if (slot >= 0) Assert.Equal(best, tb, 4);
        }
    }

    [Fact]
    public void Rebuild_with_fewer_triangles_forgets_the_old_ones()
    {
        var (v, t) = GeometryFixtures.BumpyGrid(10, 1f, 0f, 0f, 0f);
        var bvh = new TriangleBvh();
        bvh.Build(v, t);
        // Six indices are the two triangles of cell (0, 0), out of 200 before. The ray at (0.5,
        // 0.5) must still hit, while the one at (5.5, 5.5), which crossed the old grid, must now
        // return −1.
        bvh.Build(v, t.AsSpan(0, 6));
        Assert.Equal(2, bvh.TriangleCount);
        Assert.True(bvh.Raycast(new WatertightRay(new Vector3(0.5f, 5f, 0.5f), -Vector3.UnitY), 20f, out _) >= 0);
        Assert.Equal(-1, bvh.Raycast(new WatertightRay(new Vector3(5.5f, 5f, 5.5f), -Vector3.UnitY), 20f, out _));
    }

    [Fact]
    public void Query_returns_triangles_overlapping_the_box()
    {
        var (v, t) = GeometryFixtures.BumpyGrid(10, 1f, 0f, 0f, 0f);
        var bvh = new TriangleBvh();
        bvh.Build(v, t);
        var found = new List<int>();
        // The box stays strictly inside one cell in x and z, and its height of −5 to 5 covers the
        // bumps of at most 0.5. The cell's diagonal runs through it, so both halves overlap.
        bvh.Query(new Box3(new Vector3(2.2f, -5f, 2.2f), new Vector3(2.8f, 5f, 2.8f)), found);
        Assert.Equal(2, found.Count); // the two triangles of cell (2, 2)
    }
}

public class HeightfieldRaycastTests
{
    /// <summary>
    /// Nine samples 1.5 apart cover 0 to 12 on both axes. The height function receives sample
    /// indices, not world positions, and its values stay between 1.5 and 4.5, inside the 0 to 10
    /// that the callers pass as height bounds.
    /// </summary>
    private static ArrayHeightfield Field() =>
        new(9, new Vector3(1.5f, 1f, 1.5f), (x, z) => 2f + 0.5f * MathF.Sin(x) + 0.25f * z);

    /// <summary>
    /// The 81 rays include those on the outer border, where only one or two cells meet at a sample,
    /// so a hit there must not depend on having a cell on both sides.
    /// </summary>
    [Fact]
    public void Vertical_rays_at_every_sample_and_cell_centre_hit_the_surface_height()
    {
        var f = Field();
        for (int z = 0; z < 9; z++)
        {
            for (int x = 0; x < 9; x++)
            {
                Vector3 o = new(x * 1.5f, 20f, z * 1.5f);
                Assert.True(HeightfieldRaycast.Raycast(ref f, o, -Vector3.UnitY, 100f, 0f, 10f, out float t, out Vector3 n), $"sample {x},{z}");
                Assert.Equal(f.Height(x, z), 20f - t, 4);
                Assert.True(n.Y > 0f);
            }
        }
    }

    [Fact]
    public void Slanted_ray_hits_where_the_interpolated_surface_is()
    {
        var f = new ArrayHeightfield(17, new Vector3(1f, 1f, 1f), (x, z) => 0.1f * x * x / 4f + 0.3f * z);
        Vector3 o = new(1.2f, 12f, 0.7f);
        Vector3 d = Vector3.Normalize(new Vector3(1f, -1.3f, 0.6f));
        Assert.True(HeightfieldRaycast.Raycast(ref f, o, d, 100f, 0f, 20f, out float t, out _));
        Vector3 p = o + d * t;
        // With a spacing of 1, truncating the position gives the cell. The ray comes down near x =
        // 8.07, z = 4.82, so the expected height is interpolated from the corners of cell (8, 4).
        int cx = (int)p.X, cz = (int)p.Z;
        float expect = HeightfieldCells.Interpolate(f.Height(cx, cz), f.Height(cx + 1, cz), f.Height(cx, cz + 1), f.Height(cx + 1, cz + 1), p.X - cx, p.Z - cz);
        Assert.Equal(expect, p.Y, 3);
    }

    /// <summary>
    /// With the cut used here the raised half has height fx + fz − 1, and the other half stays at
    /// 0: (0.6, 0.6) gives 0.2 and (0.9, 0.1) lies on the cut itself. The opposite cut would give
    /// the smaller of fx and fz, so 0.3, 0.6 and 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, 0f)]   // near (x, z): on the triangle (x,z)(x,z+1)(x+1,z)
    [InlineData(0.6f, 0.6f, 0.2f)] // near (x+1, z+1): on the triangle (x+1,z)(x,z+1)(x+1,z+1)
    [InlineData(0.9f, 0.1f, 0f)]
    public void Cells_are_cut_from_X_plus_one_Z_to_XZ_plus_one_like_the_renderers_tiles(float fx, float fz, float expected)
    {
        // One raised corner (x+1, z+1) tells the two possible cuts apart.
        var f = new ArrayHeightfield(2, new Vector3(1f, 1f, 1f), (x, z) => x == 1 && z == 1 ? 1f : 0f);
        Assert.True(HeightfieldRaycast.Raycast(ref f, new Vector3(fx, 5f, fz), -Vector3.UnitY, 10f, 0f, 1f, out float t, out _));
        Assert.Equal(expected, 5f - t, 4);
        // Interpolate takes its corners as (x, z), (x+1, z), (x, z+1), (x+1, z+1). It has to cut
        // cells the same way as the raycast, or sampled heights and ray hits would disagree.
        Assert.Equal(expected, HeightfieldCells.Interpolate(0f, 0f, 0f, 1f, fx, fz), 4);
    }

    [Fact]
    public void Hole_cells_let_the_ray_through_and_neighbours_still_hit()
    {
        var f = Field();
        f.Solid[3, 3] = false;
        // The factors 3.4 and 3.6 are in cells, so the multiplied point falls inside the removed
        // cell (3, 3), away from its edges.
        Assert.False(HeightfieldRaycast.Raycast(ref f, new Vector3(3.4f * 1.5f, 20f, 3.6f * 1.5f), -Vector3.UnitY, 100f, 0f, 10f, out _, out _));
        // the vertex (3,3) is shared with solid cells: still a hit there
        Assert.True(HeightfieldRaycast.Raycast(ref f, new Vector3(3 * 1.5f, 20f, 3 * 1.5f), -Vector3.UnitY, 100f, 0f, 10f, out _, out _));
    }

    /// <summary>
    /// The normal faces the side the ray came from: up for rays from above, down for this one.
    /// </summary>
    [Fact]
    public void Ray_from_below_hits_the_underside()
    {
        var f = Field();
        Assert.True(HeightfieldRaycast.Raycast(ref f, new Vector3(4f, -5f, 4f), Vector3.UnitY, 100f, 0f, 10f, out _, out Vector3 n));
        Assert.True(n.Y < 0f);
    }

    [Fact]
    public void Long_grazing_ray_finds_the_first_crossing()
    {
        // A ridge in the middle: a nearly horizontal ray hits its near flank, not the far one.
        var f = new ArrayHeightfield(33, new Vector3(1f, 1f, 1f), (x, z) => x is 15 or 16 ? 5f : 0f);
        // The ray sinks only 0.01 per unit and meets the near flank, which climbs from x = 14 to
        // 15, at about x = 14.57. Skipping cells along the way would instead report the far flank
        // near 16.4.
        Vector3 d = Vector3.Normalize(new Vector3(1f, -0.01f, 0.001f));
        Assert.True(HeightfieldRaycast.Raycast(ref f, new Vector3(0.5f, 3f, 10.2f), d, 100f, 0f, 6f, out float t, out Vector3 n));
        Vector3 p = new Vector3(0.5f, 3f, 10.2f) + d * t;
        Assert.InRange(p.X, 14f, 15f);
        Assert.True(n.X < 0f);
    }
}

public class ShapeContactTests
{
    /// <summary>
    /// The depth is the radius minus the centre's height, 1 − 0.9 = 0.1. The centre is only about
    /// 0.42 from the slanted edge, so the sphere hangs over it, yet the push must still be straight
    /// up.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true, 0.1f)]
    [InlineData(1.1f, false, 0f)]
    [InlineData(0.2f, true, 0.8f)]
    public void Sphere_on_triangle(float height, bool contact, float expectedDepth)
    {
        var s = WorldShape.Sphere(new Vector3(-0.3f, height, -0.3f), 1f);
        bool hit = ShapeContact.Triangle(s, new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5), out Vector3 n, out float depth);
        Assert.Equal(contact, hit);
        if (contact)
        {
            Assert.Equal(expectedDepth, depth, 4);
            Assert.Equal(1f, n.Y, 4);
        }
    }

    [Fact]
    public void Box_resting_on_triangle_is_pushed_up()
    {
        // The half size of 0.5 puts the bottom face at −0.05, so the shortest way out is 0.05
        // upward, even though the triangle's slanted edge runs under the box's centre.
        var box = WorldShape.Box(new Vector3(0, 0.45f, 0), Quaternion.Identity, new Vector3(0.5f));
        Assert.True(ShapeContact.Triangle(box, new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5), out Vector3 n, out float depth));
        Assert.Equal(0.05f, depth, 4);
        Assert.Equal(1f, n.Y, 4);
    }

    /// <summary>
    /// The capsule's axis is at z + 0.2 with radius 0.3, and the box's front face is at z = 0.5.
    /// The first two rows leave gaps of 0.2 and 0.4 to the face; the last two are about 0.35 and
    /// 0.21 from the vertical edge at (1, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, true)]
    [InlineData(0f, 0f, 0.7f, false)]
    [InlineData(1.25f, 0f, 0.55f, false)] // beside the box's vertical edge, out of the capsule's reach
    [InlineData(1.15f, 0f, 0.45f, true)]
    public void Capsule_against_box(float x, float y, float z, bool expected)
    {
        var capsule = WorldShape.Capsule(new Vector3(x, y - 0.5f, z + 0.2f), new Vector3(x, y + 0.5f, z + 0.2f), 0.3f);
        var box = WorldShape.Box(new Vector3(0, 0, -0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0f), new Vector3(1f, 1f, 1f));
        Assert.Equal(expected, ShapeContact.Shape(capsule, box, out Vector3 n, out _));
        // The normal points from the second shape towards the first. Beside the edge it is
        // diagonal, so its direction is checked only for the rows in front of the face.
        if (expected && x == 0f) Assert.True(n.Z > 0.9f);
    }

    [Fact]
    public void Rotated_boxes_separated_only_along_A_cross_axis()
    {
        // Turned by 45°, the box reaches √2 ≈ 1.414 along x. The box at 2.3 starts at 1.3 and
        // overlaps by about 0.11; the normal then pushes the first box towards −x.
        var a = WorldShape.Box(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), new Vector3(1f));
        var b = WorldShape.Box(new Vector3(2.5f, 0f, 0f), Quaternion.Identity, new Vector3(1f));
        Assert.False(ShapeContact.Shape(a, b, out _, out _)); // 1.414 + 1 < 2.5
        var c = WorldShape.Box(new Vector3(2.3f, 0f, 0f), Quaternion.Identity, new Vector3(1f));
        Assert.True(ShapeContact.Shape(a, c, out Vector3 n, out _));
        Assert.True(n.X < -0.9f);
    }
}

public class ShapeRaycastTests
{
    [Theory]
    [InlineData(0, 4f)]   // sphere radius 1 at y 0, origin y 5
    [InlineData(1, 3.5f)] // capsule to y 0.5 plus radius 1
    [InlineData(2, 4f)]   // box half 1
    public void Downward_ray_hits_the_top(int kind, float expected)
    {
        WorldShape s = kind switch
        {
            0 => WorldShape.Sphere(Vector3.Zero, 1f),
            1 => WorldShape.Capsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 1f),
            _ => WorldShape.Box(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), new Vector3(1f)),
        };
        Assert.True(ShapeRaycast.Cast(s, new Vector3(0.1f, 5f, 0.1f), -Vector3.UnitY, 10f, out float t, out Vector3 n));
        // The ray is 0.1 off centre in x and z, so on the round shapes it travels about 0.01
        // further than to the very top. Comparing to one decimal absorbs that.
        Assert.Equal(expected, t, 1);
        Assert.True(n.Y > 0.9f);
        // The same ray stopped 0.1 short must miss, and so must one pointing away from the shape.
        Assert.False(ShapeRaycast.Cast(s, new Vector3(0.1f, 5f, 0.1f), -Vector3.UnitY, expected - 0.1f, out _, out _));
        Assert.False(ShapeRaycast.Cast(s, new Vector3(0.1f, 5f, 0.1f), Vector3.UnitY, 10f, out _, out _));
    }

    [Fact]
    public void Horizontal_ray_hits_capsule_side()
    {
        // At y = 0.3 the ray meets the straight part between the end points, not a cap, so it
        // stops one radius before the axis: 5 − 0.5 = 4.5.
        Assert.True(ShapeRaycast.Capsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, new Vector3(-5, 0.3f, 0), Vector3.UnitX, 10f, out float t, out Vector3 n));
        Assert.Equal(4.5f, t, 4);
        Assert.Equal(-1f, n.X, 4);
    }
}
