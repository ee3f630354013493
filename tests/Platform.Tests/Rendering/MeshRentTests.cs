using System.Numerics;

namespace Prospector.Platform.Tests.Rendering;

/// <summary>Rented meshes: reused once destroyed, never while a holder may still see them in the same frame.</summary>
public sealed class MeshRentTests
{
    private static readonly Vector3[] Triangle = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];

    private static Mesh Filled(Engine engine)
    {
        using EngineScope scope = engine.Enter();
        Mesh mesh = Mesh.Rent("chunk");
        mesh.SetVertices(Triangle);
        mesh.SetTriangles(new ushort[] { 0, 1, 2 });
        return mesh;
    }

    [Fact]
    public void A_destroyed_rented_mesh_comes_back_empty_and_alive_only_after_a_whole_frame()
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var destroyed = new List<Mesh>();
        engine.MeshDestroyed += destroyed.Add;
        Mesh first = Filled(engine);
        first.ReleaseDrawingDataOnUpload = true;
        int version = first.Version;
        using (engine.Enter()) Mesh.Destroy(first);
        engine.Step(0.02f);
        Assert.True(first.IsDestroyed);
        Assert.Equal([first], destroyed);

        // The frame after its destruction it is still out of reach: holders drop it on the event first.
        using (engine.Enter()) Assert.NotSame(first, Mesh.Rent());
        engine.Step(0.02f);

        Mesh again;
        using (engine.Enter()) again = Mesh.Rent("again");
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal((0, 0, "again", false), (again.VertexCount, again.IndexCount, again.Name, again.ReleaseDrawingDataOnUpload));
        Assert.True(again.Version > version);
    }

    [Fact]
    public void Plain_meshes_are_not_reused_and_rebuilding_rented_ones_each_frame_allocates_nothing()
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var plain = new Mesh();
        using (engine.Enter()) Mesh.Destroy(plain);
        engine.Step(0.02f);
        engine.Step(0.02f);
        using (engine.Enter()) Assert.NotSame(plain, Mesh.Rent());

        var indices = new ushort[] { 0, 1, 2 };
        // A per-frame allocation shows in every window of ten frames; the quietest of three windows counts, so a
        // one-off allocation of the runtime's own while other tests run beside this one is not taken for it.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            allocated = Math.Min(allocated, RebuildRentedMeshes(engine, indices));
        }

        Assert.Equal(0, allocated);
    }

    private static long RebuildRentedMeshes(Engine engine, ushort[] indices)
    {
        long allocated = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            using (engine.Enter())
            {
                Mesh mesh = Mesh.Rent();
                mesh.SetVertices(Triangle);
                mesh.SetNormals(Triangle);
                mesh.SetTriangles(indices);
                Mesh.Destroy(mesh);
            }

            engine.Step(0.02f);
            if (frame >= 10) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        return allocated;
    }
}
