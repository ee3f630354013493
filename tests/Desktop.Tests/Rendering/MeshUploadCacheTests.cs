/*
 * Checks when MeshUploadCache uploads a mesh, reuses the copy it holds and releases it, using a
 * counting fake in place of a real uploader. Each test builds its own fake, cache and meshes, so
 * no counts carry over. Get drives the uploads, while a destroyed mesh can reach the cache by two
 * paths, the OnDestroyed handler and the ReleaseDestroyed sweep. A copy must be released once,
 * whichever path or repeat reports it.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Desktop.Tests.Rendering;

public class MeshUploadCacheTests
{
    /// <summary>Counts uploads and releases; the "GPU copy" is the mesh version it was made from.</summary>
    private sealed class FakeUploader : IMeshUploader<int>
    {
        public int Uploads, Releases;
        /// <summary>
        /// Storing the version lets a test see a stale copy, since Get would then return a number
        /// other than the mesh's current Version.
        /// </summary>
        public void Upload(Mesh mesh, ref int gpu) { Uploads++; gpu = mesh.Version; }
        public void Release(ref int gpu) { Releases++; gpu = -1; }
    }

    private static Mesh Triangle()
    {
        var mesh = new Mesh("tri");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        mesh.SetTriangles(new ushort[] { 0, 1, 2 });
        return mesh;
    }

    [Fact]
    public void Mesh_is_uploaded_once_per_version()
    {
        var fake = new FakeUploader();
        var cache = new MeshUploadCache<int>(fake);
        Mesh mesh = Triangle();

        Assert.Equal(mesh.Version, cache.Get(mesh));
        cache.Get(mesh);
        cache.Get(mesh);
        Assert.Equal(1, fake.Uploads);

        // New vertices must move Version on, so the next Get uploads again and the one after
        // reuses that copy: 2 uploads over five calls.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX * 2f, Vector3.UnitZ]);
        Assert.Equal(mesh.Version, cache.Get(mesh));
        cache.Get(mesh);
        Assert.Equal(2, fake.Uploads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mesh_that_asks_for_it_drops_its_drawing_data_once_uploaded_and_is_not_uploaded_again(bool release)
    {
        var fake = new FakeUploader();
        var cache = new MeshUploadCache<int>(fake);
        Mesh mesh = Triangle();
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetColors([Color.Red, Color.Red, Color.Red]);
        mesh.SetUVs(1, [Vector4.One, Vector4.One, Vector4.One]);
        mesh.ReleaseDrawingDataOnUpload = release;

        cache.Get(mesh);
        // Dropping the arrays must not count as a change to the mesh, or this call would upload it
        // again without its normals and colors.
        cache.Get(mesh);

        Assert.Equal(1, fake.Uploads);
        Assert.Equal(release, mesh.DrawingDataReleased);
        // With release true, normals, colors and UV set 1 go from 3 entries to 0; positions and
        // triangles keep their 3 either way.
        int kept = release ? 0 : 3;
        Assert.Equal((kept, kept, kept), (mesh.Normals.Length, mesh.Colors.Length, mesh.GetUVs4(1).Length));
        Assert.Equal(3, mesh.Vertices.Length);
        Assert.Equal(3, mesh.Triangles.Length);

        // A change is a new picture: uploaded again, with the data the change brought.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX * 2f, Vector3.UnitZ]);
        Assert.False(mesh.DrawingDataReleased);
        cache.Get(mesh);
        Assert.Equal(2, fake.Uploads);
    }

    [Fact]
    public void Mesh_destroyed_at_the_end_of_A_frame_is_released_through_the_engines_event()
    {
        var fake = new FakeUploader();
        var cache = new MeshUploadCache<int>(fake);
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        engine.MeshDestroyed += cache.OnDestroyed;
        Mesh kept = Triangle(), dropped = Triangle();
        cache.Get(kept);
        cache.Get(dropped);

        // While the engine is entered, Destroy takes effect only when Step ends the frame, so the
        // sweep that follows must find nothing to release.
        using (engine.Enter()) Mesh.Destroy(dropped);
        cache.ReleaseDestroyed();
        Assert.Equal(0, fake.Releases); // still valid until the frame ends

        // The frame's end raises the event and the sweep runs after it, yet the count must stop at
        // 1.
        engine.Step(0.016f);
        cache.ReleaseDestroyed();
        Assert.Equal(1, fake.Releases);
        Assert.False(cache.Contains(dropped));
        Assert.True(cache.Contains(kept));
    }

    [Fact]
    public void Mesh_destroyed_without_an_engine_is_found_by_the_sweep_and_released_once()
    {
        var fake = new FakeUploader();
        var cache = new MeshUploadCache<int>(fake);
        Mesh mesh = Triangle();
        cache.Get(mesh);
        Mesh.Destroy(mesh); // no engine active: destroyed at once, no event
        cache.OnDestroyed(mesh); // a late report as well
        cache.ReleaseDestroyed();
        cache.ReleaseDestroyed();
        Assert.Equal((1, 0), (fake.Releases, cache.Count));
    }

    [Fact]
    public void Clear_releases_every_copy()
    {
        var fake = new FakeUploader();
        var cache = new MeshUploadCache<int>(fake);
        cache.Get(Triangle());
        cache.Get(Triangle());
        cache.Clear();
        Assert.Equal((2, 0), (fake.Releases, cache.Count));
    }
}
