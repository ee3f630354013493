/*
 * Checks the narrowing of int indices to ushort against a plain cast, and compares a mesh filled
 * through the Write methods with one filled by the setters. A Write method takes a count and
 * returns a buffer to copy into; the result is then read back from the mesh. Vertices are set
 * first, since their count decides which other counts and indices are accepted. Tests that expect
 * a refusal enter an engine scope to catch the logged error.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Platform.Tests.Rendering;

/// <summary>
/// The hand-overs that fill a mesh's own storage: 32-bit triangle lists narrowed in vector passes, and normals
/// and two-component UV sets written in place.
/// </summary>
public sealed class MeshWriteTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(48)]
    [InlineData(65532)]
    public void A_32_bit_list_of_any_length_is_narrowed_to_the_same_indices(int count)
    {
        var mesh = new Mesh();
        // With 65536 vertices the whole ushort range is valid, so no index below can be refused.
        mesh.SetVertices(new Vector3[65536]);
        var indices = new int[count];
        var random = new Random(count);
        // The first three indices are 65535, 65534 and 65533, which a narrowing that saturates as
        // signed 16-bit would spoil. Seeding with the count keeps the random rest the same on each
        // run.
        for (int i = 0; i < count; i++) indices[i] = i < 3 ? 65535 - i : random.Next(65536);

        mesh.SetTriangles(indices);

        ushort[] expected = indices.Select(i => (ushort)i).ToArray();
        Assert.Equal(expected, mesh.Triangles.ToArray());
    }

    /// <summary>
    /// The list has 39 entries, so positions 0 and 38 are its ends. Index 40 is the first one past
    /// 40 vertices, -1 is negative, and 65536 would become a valid-looking 0 if it were narrowed
    /// before the check.
    /// </summary>
    [Theory]
    [InlineData(0, 40)]
    [InlineData(17, 40)]
    [InlineData(38, 40)]
    [InlineData(5, -1)]
    [InlineData(31, 65536)]
    public void A_list_with_an_index_past_the_vertices_is_rejected_and_the_old_triangles_stay(int position, int badIndex)
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(null, sink);
        using EngineScope scope = engine.Enter();
        var mesh = new Mesh("m");
        mesh.SetVertices(new Vector3[40]);
        int[] old = Enumerable.Range(0, 39).ToArray();
        mesh.SetTriangles(old);
        // The new list is the old one reversed, so a copy begun before the bad index was found
        // would show in the old triangles.
        int[] indices = Enumerable.Range(0, 39).Select(i => 38 - i).ToArray();
        indices[position] = badIndex;

        mesh.SetTriangles(indices);

        Assert.Equal(old.Select(i => (ushort)i).ToArray(), mesh.Triangles.ToArray());
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("triangle index " + badIndex, StringComparison.Ordinal));
    }

    [Fact]
    public void Normals_and_uv_pairs_written_in_place_are_what_the_setters_give()
    {
        var positions = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1) };
        var normals = new Vector3[] { Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ };
        var uvs = new Vector2[] { new(0.5f, 1f), new(2f, 3f), new(-1f, 0f) };
        var set = new Mesh();
        set.SetVertices(positions);
        set.SetNormals(normals);
        set.SetUVs(3, uvs);
        var written = new Mesh();
        written.SetVertices(positions);
        // Taken after the vertices are set, so a higher version later can come only from the
        // in-place writes.
        int version = written.Version;

        normals.CopyTo(written.WriteNormals(3));
        uvs.CopyTo(written.WriteUVs2(3, 3));
        new Color[] { new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1) }.CopyTo(written.WriteColors(3));
        set.SetColors([new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1)]);
        new Vector4[] { Vector4.One, Vector4.UnitW, Vector4.Zero }.CopyTo(written.WriteUVs4(1, 3));
        set.SetUVs(1, new Vector4[] { Vector4.One, Vector4.UnitW, Vector4.Zero });

        Assert.True(written.Version > version, "a write in place is a change");
        Assert.Equal(set.Normals.ToArray(), written.Normals.ToArray());
        Assert.Equal(2, written.GetUVDimension(3));
        Assert.Equal(set.GetUVs2(3).ToArray(), written.GetUVs2(3).ToArray());
        Assert.Equal(set.Colors.ToArray(), written.Colors.ToArray());
        Assert.Equal(set.GetUVs4(1).ToArray(), written.GetUVs4(1).ToArray());
        // A count of zero removes the UV set, and its dimension returns to 0.
        Assert.True(written.WriteUVs2(3, 0).IsEmpty);
        Assert.Equal(0, written.GetUVDimension(3));
    }

    [Fact]
    public void Written_positions_of_a_new_count_clear_the_other_data_like_the_setter()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[3]);
        mesh.SetNormals(new Vector3[3]);
        mesh.SetTriangles(new[] { 0, 1, 2 });
        // Asking for the present count keeps normals and triangles; asking for four instead of
        // three drops both, since they belonged to the old vertices.
        Assert.Equal(3, mesh.WriteVertices(3).Length);
        Assert.Equal(3, mesh.Normals.Length);
        Assert.Equal(3, mesh.Triangles.Length);

        Memory<Vector3> positions = mesh.WriteVertices(4);
        Assert.Equal(4, positions.Length);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(0, mesh.Normals.Length);
        Assert.Equal(0, mesh.Triangles.Length);
    }

    [Fact]
    public void A_write_of_another_count_than_the_vertices_is_refused()
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(null, sink);
        using EngineScope scope = engine.Enter();
        var mesh = new Mesh("m");
        mesh.SetVertices(new Vector3[4]);

        // Too few and too many are both refused: the caller gets an empty buffer, one error is
        // logged per call, and the mesh gains no data.
        Assert.True(mesh.WriteNormals(3).IsEmpty);
        Assert.True(mesh.WriteUVs2(1, 5).IsEmpty);
        Assert.Equal(0, mesh.Normals.Length);
        Assert.Equal(0, mesh.GetUVDimension(1));
        Assert.Equal(2, sink.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
