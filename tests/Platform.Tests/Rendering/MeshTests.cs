/*
 * Checks how a Mesh stores the data given to it, derives bounds, normals and tangents from it, and
 * is destroyed. A test fills a mesh through its setters and compares what the read members return.
 * The geometry tests share Quad, which builds a unit square in the XZ plane with chosen UVs.
 * Rejection and destruction also need an Engine: errors reach the sink of the engine whose scope
 * is entered, and a destroyed mesh is released when that engine steps.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Prospector.Platform.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Setters_copy_exactly_the_given_prefix()
    {
        // Longer than the three elements handed over, as a reused staging buffer would be; the
        // other 13 must not reach the mesh.
        var staging = new Vector3[16];
        for (int i = 0; i < staging.Length; i++) staging[i] = new Vector3(i, 0f, 0f);
        var indices = new int[16];
        indices[0] = 0;
        indices[1] = 1;
        indices[2] = 2;
        var mesh = new Mesh();

        mesh.SetVertices(staging.AsSpan(0, 3));
        mesh.SetTriangles(indices.AsSpan(0, 3));
        staging[1] = new Vector3(99f); // the mesh owns its copy

        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal([new Vector3(0f), new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f)], mesh.Vertices.ToArray());
        Assert.Equal(new ushort[] { 0, 1, 2 }, mesh.Triangles.ToArray());
        // Bounds takes a centre and a full size: x runs from 0 to 2, so the centre is 1 and the
        // size 2.
        Assert.Equal(new Bounds(new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f)), mesh.Bounds); // set with the triangles
    }

    [Fact]
    public void Refill_of_the_same_size_reuses_the_mesh_storage()
    {
        var mesh = new Mesh();
        var a = new Vector3[] { Vector3.One, Vector3.Zero, Vector3.UnitX };
        mesh.SetVertices(a);
        // Holds a reference to the first stored element, not its value, so the later check
        // compares addresses. A refill that moved to a new array of the same length would fail it.
        ref readonly Vector3 before = ref MemoryMarshal.GetReference(mesh.Vertices);
        int version = mesh.Version;

        mesh.SetVertices(new Vector3[] { Vector3.UnitY, Vector3.UnitZ, Vector3.One });

        Assert.True(Unsafe.AreSame(ref Unsafe.AsRef(in before), ref MemoryMarshal.GetReference(mesh.Vertices)));
        Assert.Equal(Vector3.UnitY, mesh.Vertices[0]);
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void Mismatched_data_is_rejected_with_an_error_and_no_change()
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(sink: sink);
        using (engine.Enter())
        {
            var mesh = new Mesh("m");
            // Against three vertices the four calls fail for different reasons: two normals are
            // too few, four UVs too many, index 3 is past the last vertex 2, and two indices make
            // no whole triangle. Hence the four errors counted below.
            mesh.SetVertices(new Vector3[3]);
            mesh.SetNormals(new Vector3[2]);
            mesh.SetUVs(0, new Vector2[4]);
            mesh.SetTriangles(new int[] { 0, 1, 3 });
            mesh.SetTriangles(new ushort[] { 0, 1 });

            Assert.Equal(0, mesh.Normals.Length);
            Assert.Equal(0, mesh.GetUVDimension(0));
            Assert.Equal(0, mesh.Triangles.Length);
        }

        Assert.Equal(4, sink.Entries.Count);
        Assert.All(sink.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    [Fact]
    public void UV_sets_keep_their_dimension()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[2]);
        mesh.SetUVs(1, new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) });
        mesh.SetUVs(2, new[] { new Vector2(1, 2), new Vector2(3, 4) });

        Assert.Equal(4, mesh.GetUVDimension(1));
        Assert.Equal(2, mesh.GetUVDimension(2));
        Assert.Equal(0, mesh.GetUVDimension(3));
        Assert.Equal(new Vector4(5, 6, 7, 8), mesh.GetUVs4(1)[1]);
        Assert.True(mesh.GetUVs2(1).IsEmpty);
        // Copying a two-component set into Vector4 fills z and w with zero, so (3, 4) arrives as
        // (3, 4, 0, 0).
        var widened = new Vector4[2];
        Assert.Equal(2, mesh.CopyUVs(2, widened));
        Assert.Equal(new Vector4(3, 4, 0, 0), widened[1]);

        mesh.SetUVs(1, ReadOnlySpan<Vector4>.Empty);
        Assert.Equal(0, mesh.GetUVDimension(1));
    }

    [Fact]
    public void Normals_of_A_clockwise_quad_point_up()
    {
        // For the first triangle the edges (0,0,1) and (1,0,1) from corner 0 have the cross
        // product (0,1,0), so this winding faces +Y.
        Mesh mesh = Quad(new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), withNormals: false);
        mesh.RecalculateNormals();
        foreach (Vector3 n in mesh.Normals) Assert.Equal(Vector3.UnitY, n);
    }

    /// <summary>
    /// Handedness is the sign w for which cross(normal, tangent) * w points along growing v. With
    /// normal +Y and tangent +X the cross product is -Z while v grows along +Z, hence -1; mirroring
    /// u flips the tangent and with it the sign.
    /// </summary>
    public static TheoryData<Vector2[], Vector3, float> QuadMappings => new()
    {
        // UVs of the corners (0,0,0), (0,0,1), (1,0,1), (1,0,0); expected tangent and handedness
        { [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], Vector3.UnitX, -1f }, // u along +x, v along +z
        { [new(1, 0), new(1, 1), new(0, 1), new(0, 0)], -Vector3.UnitX, 1f }, // u mirrored
        { [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], Vector3.UnitZ, 1f }, // u along +z, v along +x
    };

    [Theory]
    [MemberData(nameof(QuadMappings))]
    public void Tangents_of_A_known_quad(Vector2[] uvs, Vector3 expected, float handedness)
    {
        Mesh mesh = Quad(uvs[0], uvs[1], uvs[2], uvs[3], withNormals: true);
        mesh.RecalculateTangents();

        Assert.Equal(4, mesh.Tangents.Length);
        foreach (Vector4 t in mesh.Tangents)
        {
            Assert.Equal(expected.X, t.X, 5);
            Assert.Equal(expected.Y, t.Y, 5);
            Assert.Equal(expected.Z, t.Z, 5);
            Assert.Equal(handedness, t.W);
        }
    }

    [Fact]
    public void Tangents_are_orthonormal_to_tilted_normals()
    {
        Mesh mesh = Quad(new(0, 0), new(0, 1), new(1, 1), new(1, 0), withNormals: true);
        // The u direction +X is not perpendicular to this normal. Taking away its part along the
        // normal, whose x is about 0.44, and normalizing leaves an x of about 0.9, so the bound of
        // 0.8 shows the tangent still follows u.
        Vector3 tilted = Vector3.Normalize(new Vector3(0.5f, 1f, 0.25f));
        mesh.SetNormals(new[] { tilted, tilted, tilted, tilted });
        mesh.RecalculateTangents();

        foreach (Vector4 t in mesh.Tangents)
        {
            var dir = new Vector3(t.X, t.Y, t.Z);
            Assert.Equal(1f, dir.Length(), 5);
            Assert.Equal(0f, Vector3.Dot(dir, tilted), 5);
            Assert.True(dir.X > 0.8f);
        }
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var engine = new Engine();
        var destroyed = new List<Mesh>();
        engine.MeshDestroyed += destroyed.Add;
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[3]);
        MeshDestroyer probe;
        using (engine.Enter())
        {
            probe = new SceneObject(engine, "probe").AddComponent<MeshDestroyer>();
        }

        probe.Target = mesh;
        engine.Step(0.02f);

        Assert.False(probe.DestroyedDuringFrame);
        Assert.True(mesh.IsDestroyed);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal([mesh], destroyed);
    }

    private static Mesh Quad(Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, bool withNormals)
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) });
        if (withNormals) mesh.SetNormals(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        mesh.SetUVs(0, new[] { uv0, uv1, uv2, uv3 });
        mesh.SetTriangles(new ushort[] { 0, 1, 2, 0, 2, 3 });
        return mesh;
    }

    private sealed class MeshDestroyer : Component
    {
        public Mesh? Target { get; set; }
        /// <summary>
        /// Starts as true so that the test fails if OnUpdate never reaches the destruction; a real
        /// observation has to clear it.
        /// </summary>
        public bool DestroyedDuringFrame { get; private set; } = true;

        protected internal override void OnUpdate()
        {
            if (Target is null) return;
            Mesh.Destroy(Target);
            DestroyedDuringFrame = Target.IsDestroyed;
        }

        /// <summary>
        /// Looks again later in the same frame. The OR keeps a true already seen in OnUpdate from
        /// being overwritten.
        /// </summary>
        protected internal override void OnLateUpdate()
        {
            if (Target is not null) DestroyedDuringFrame |= Target.IsDestroyed;
        }
    }
}
