/*
 * Builds chunks from small voxel functions through ChunkFixture and inspects the resulting engine
 * mesh. Most tests go through BuildVisualMesh and check when a mesh exists, its attribute layout
 * per material, its normals and tangents, and the behaviour at the vertex capacity. The last one
 * calls BuildMesh for the variant with fewer attributes. Voxel values below zero are solid and
 * those above are air, and the alteration code on a voxel decides where a vertex normal comes
 * from.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>What a chunk's mesh build hands to the engine's mesh.</summary>
public class MeshAssemblyTests
{
    /// <summary>
    /// Flat ground as the terrain generates it must give null rather than an empty mesh, at each
    /// level tried.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_chunk_as_generated_from_the_terrain_yields_no_mesh(int lod)
    {
        using var fixture = new ChunkFixture();
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(0, 0, 0), ChunkFixture.FlatGround);
        Assert.Null(chunk.BuildVisualMesh(lod));
    }

    [Fact]
    public void A_single_triangle_gives_a_mesh_of_three_vertices()
    {
        using var fixture = new ChunkFixture();
        // The sum is zero at the origin alone, so one voxel is solid. It sits in the grid's corner
        // and belongs to a single cell, where it cuts three edges and makes one triangle.
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(0, 0, 0),
            (x, y, z) => new Voxel(x + y + z == 0 ? -1f : 1f) { Alteration = Voxel.NearAboveSurface });
        Prospector.Platform.Mesh? mesh = chunk.BuildVisualMesh(1);
        Assert.NotNull(mesh);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(3, mesh.Triangles.Length);
    }

    [Theory]
    [InlineData(TerrainMaterialType.Standard)]
    [InlineData(TerrainMaterialType.LWRP)]
    [InlineData(TerrainMaterialType.URP)]
    [InlineData(TerrainMaterialType.CTS)]
    [InlineData(TerrainMaterialType.HDRP)]
    public void The_uv_layout_follows_the_material_type(TerrainMaterialType type)
    {
        using var fixture = new ChunkFixture(type);
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(0, 0, 0), ChunkFixture.DugSphere(6));
        Prospector.Platform.Mesh mesh = chunk.BuildVisualMesh(1)!;

        int n = mesh.VertexCount;
        Assert.InRange(n, 100, 65532);
        Assert.Equal(n, mesh.Normals.Length);
        Assert.Equal(n, mesh.Colors.Length);
        Assert.Equal(2, mesh.GetUVDimension(0));
        Assert.Equal(n, mesh.GetUVs2(0).Length);
        // Every voxel blends layer 5 into layer 6 fully: group 1 = (0, 0, 1, 0).
        if (type == TerrainMaterialType.HDRP)
        {
            // Here the weights travel in pairs: group 1 = (0, 0, 1, 0) appears as (0, 0) in
            // channel 2 and (1, 0) in channel 3, while channel 1 stays empty.
            Assert.Equal(0, mesh.GetUVDimension(1));
            Assert.Equal(2, mesh.GetUVDimension(2));
            Assert.Equal(2, mesh.GetUVDimension(3));
            Assert.All(mesh.GetUVs2(2).ToArray(), uv => Assert.Equal(Vector2.Zero, uv));
            Assert.All(mesh.GetUVs2(3).ToArray(), uv => Assert.Equal(new Vector2(1, 0), uv));
        }
        else
        {
            for (int channel = 1; channel <= 3; channel++)
            {
                Assert.Equal(4, mesh.GetUVDimension(channel));
                Assert.Equal(n, mesh.GetUVs4(channel).Length);
            }
            // Layer 6 is component 6 - 4 = 2 of group 1, hence the 1 in Z; the next group covers
            // layers 8 to 11 and has no weight.
            Assert.All(mesh.GetUVs4(1).ToArray(), uv => Assert.Equal(new Vector4(0, 0, 1, 0), uv));
            Assert.All(mesh.GetUVs4(2).ToArray(), uv => Assert.Equal(Vector4.Zero, uv));
        }
        // Layers 5 and 6 both lie outside layers 0 to 3, so the colours carry no weight.
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(new Color(0, 0, 0, 0), c));
        Assert.Equal(type == TerrainMaterialType.CTS ? n : 0, mesh.Tangents.Length);
        // The visual mesh takes the fixed chunk bounds, not bounds fitted to its vertices as in
        // the collider test below.
        Assert.Equal(fixture.System.GetChunkBounds(), mesh.Bounds);
    }

    [Fact]
    public void Cts_tangents_are_unit_vectors_orthogonal_to_the_normals()
    {
        using var fixture = new ChunkFixture(TerrainMaterialType.CTS);
        Prospector.Platform.Mesh mesh = fixture.CreateChunk(new Vector3i(0, 0, 0), ChunkFixture.Wavy).BuildVisualMesh(1)!;
        var tangents = mesh.Tangents;
        var normals = mesh.Normals;
        Assert.Equal(mesh.VertexCount, tangents.Length);
        for (int i = 0; i < tangents.Length; i++)
        {
            var t = new Vector3(tangents[i].X, tangents[i].Y, tangents[i].Z);
            // Both checks round to three decimals, so small float errors in the normalisation
            // pass.
            Assert.Equal(1f, t.Length(), 3);
            Assert.Equal(0f, Vector3.Dot(t, normals[i]), 3);
        }
    }

    [Theory]
    [InlineData(Voxel.Unaltered)]
    [InlineData(Voxel.OnSurface)]
    public void Vertices_on_terrain_voxels_take_the_terrain_normal_and_dug_ones_keep_the_gradient(uint terrainCode)
    {
        // Flat ground up to x = 15; from x = 16 on, a dug slope sinking 0.5 per voxel along x.
        using var fixture = new ChunkFixture();
        // The two formulas agree at x = 16, so the surface has no step there. Beyond it the
        // surface drops: at x = 18 it lies at y = 10.25 - 1 = 9.25.
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(0, 0, 0), (x, y, z) => x < 16
            ? new Voxel(y - 10.25f) { Alteration = terrainCode }
            : new Voxel(y - 10.25f + 0.5f * (x - 16)) { Alteration = Voxel.NearBelowSurface });
        Prospector.Platform.Mesh mesh = chunk.BuildVisualMesh(1)!;

        // The value grows by 0.5 per voxel in x and by 1 in y, so its normalised gradient is the
        // expected normal on the slope.
        Vector3 slope = Vector3.Normalize(new Vector3(0.5f, 1, 0));
        int onTerrain = 0, onSlope = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Mesh positions are scaled by 2 in x, so halving gives the grid coordinate that the
            // voxel function used.
            float gridX = mesh.Vertices[i].X / 2f;
            Vector3 normal = mesh.Normals[i];
            if (gridX < 15.5f)
            {
                Vector2 uv = mesh.GetUVs2(0)[i];
                // The expected normal is sampled from the terrain at the vertex's own UV, so this
                // also ties the UV to the vertex position.
                Assert.True(Vector3.Distance(fixture.TerrainData.GetInterpolatedNormal(uv.X, uv.Y), normal) < 1e-5f);
                onTerrain++;
            }
            else if (gridX > 15.99f)
            {
                Assert.True(Vector3.Distance(slope, normal) < 1e-5f, $"vertex {mesh.Vertices[i]} has normal {normal}");
                onSlope++;
            }
        }
        // Both groups must have members, or one of the checks above would pass without testing
        // anything.
        Assert.True(onTerrain > 0 && onSlope > 0);
    }

    [Fact]
    public void Consecutive_builds_of_different_chunks_give_independent_meshes()
    {
        using var fixture = new ChunkFixture();
        Prospector.Platform.Mesh first = fixture.CreateChunk(new Vector3i(0, 0, 0), ChunkFixture.DugSphere(6)).BuildVisualMesh(1)!;
        // The contents are copied before the second build, so the later comparison shows whether
        // that build wrote into the first mesh's storage.
        Vector3[] vertices = first.Vertices.ToArray();
        ushort[] triangles = first.Triangles.ToArray();
        Color[] colors = first.Colors.ToArray();

        Prospector.Platform.Mesh second = fixture.CreateChunk(new Vector3i(1, 0, 0), ChunkFixture.Wavy).BuildVisualMesh(1)!;

        Assert.NotSame(first, second);
        // Different counts show that the two chunks really produce different data, without which
        // shared storage could go unnoticed.
        Assert.NotEqual(first.VertexCount, second.VertexCount);
        Assert.Equal(vertices, first.Vertices.ToArray());
        Assert.Equal(triangles, first.Triangles.ToArray());
        Assert.Equal(colors, first.Colors.ToArray());
    }

    [Fact]
    public void A_chunk_past_the_capacity_gets_what_fit_and_one_warning_naming_it()
    {
        using var fixture = new ChunkFixture();
        // Signs alternate between neighbouring voxels, so each grid edge is cut and the vertices
        // run far past the capacity.
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(1, 0, 1),
            (x, y, z) => new Voxel(((x + y + z) & 1) == 0 ? -1f : 1f) { Alteration = Voxel.NearBelowSurface });
        Prospector.Platform.Mesh mesh = chunk.BuildVisualMesh(1)!;

        // The mesh must be nearly full but within the limit, and it must keep at least one
        // triangle.
        Assert.InRange(mesh.VertexCount, 65000, 65532);
        Assert.InRange(mesh.Triangles.Length, 3, 65532);
        var warnings = fixture.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        // One build must log a single warning however many cells did not fit, and its text must
        // contain the chunk's position.
        Assert.Single(warnings);
        Assert.Contains("Vector3i(1 0 1)", warnings[0].Message);
    }

    [Fact]
    public void The_collider_variant_carries_positions_normals_and_triangles_with_vertex_bounds()
    {
        using var fixture = new ChunkFixture();
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(0, 0, 0), ChunkFixture.DugSphere(6));
        // These arguments select the variant without colours or UVs, as the zero checks below
        // require.
        Prospector.Platform.Mesh mesh = chunk.BuildMesh(1, 0, true, true)!;
        Assert.True(mesh.VertexCount > 100);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(0, mesh.Colors.Length);
        Assert.Equal(0, mesh.GetUVDimension(0));
        // The sphere of radius 6 around grid (16.5, 16.5, 16.5), x and z scaled by 2.
        Assert.InRange(mesh.Bounds.Size.X, 22f, 24f);
        // Vertices lie on grid lines, so the height stays just under the diameter of 12. The
        // nearest vertical lines pass 0.5 from the centre in both x and z, which gives 2 * sqrt(36
        // - 0.5), about 11.9.
        Assert.InRange(mesh.Bounds.Size.Y, 11f, 12f);
    }
}
