using Prospector.Platform;

namespace Prospector.Desktop;

/// <summary>Uploads and releases the GPU copy of a mesh for a <see cref="MeshUploadCache{TGpu}"/>.</summary>
internal interface IMeshUploader<TGpu>
{
    void Upload(Mesh mesh, ref TGpu gpu);

    void Release(ref TGpu gpu);
}

/// <summary>
/// The GPU copies of meshes: a mesh is uploaded when first drawn and again only when its
/// <see cref="Mesh.Version"/> changes, and released when the mesh is destroyed (reported by the engine's
/// event, or found destroyed by the sweep). Once uploaded, a mesh that asks for it drops its drawing-only data
/// (<see cref="Mesh.ReleaseDrawingDataOnUpload"/>); its copy here is then the only one, and is kept until the
/// mesh changes or is destroyed. Main thread only.
/// </summary>
internal sealed class MeshUploadCache<TGpu>
{
    private readonly IMeshUploader<TGpu> uploader;
    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> destroyed = new();
    private readonly List<Mesh> sweep = new();

    public MeshUploadCache(IMeshUploader<TGpu> uploader) => this.uploader = uploader;

    public int Count => entries.Count;
    public int UploadCount { get; private set; }
    public int ReleaseCount { get; private set; }

    /// <summary>The up-to-date GPU copy of <paramref name="mesh"/>, uploading it if it is new or changed.</summary>
    public ref TGpu Get(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out Entry? entry))
        {
            entry = new Entry { Version = int.MinValue };
            entries.Add(mesh, entry);
        }
        if (entry.Version != mesh.Version)
        {
            uploader.Upload(mesh, ref entry.Gpu);
            entry.Version = mesh.Version;
            UploadCount++;
            mesh.NotifyUploaded();
        }
        return ref entry.Gpu;
    }

    public bool Contains(Mesh mesh) => entries.ContainsKey(mesh);

    /// <summary>Notes a destroyed mesh; its copy is released at the next <see cref="ReleaseDestroyed"/>.</summary>
    public void OnDestroyed(Mesh mesh) => destroyed.Add(mesh);

    /// <summary>Releases the copies of the meshes reported or found destroyed.</summary>
    public void ReleaseDestroyed()
    {
        foreach (Mesh mesh in destroyed) Release(mesh);
        destroyed.Clear();
        sweep.Clear();
        foreach (Mesh mesh in entries.Keys)
            if (mesh.IsDestroyed) sweep.Add(mesh);
        foreach (Mesh mesh in sweep) Release(mesh);
    }

    public void Clear()
    {
        foreach (Entry e in entries.Values) uploader.Release(ref e.Gpu);
        entries.Clear();
        destroyed.Clear();
    }

    private void Release(Mesh mesh)
    {
        if (!entries.Remove(mesh, out Entry? entry)) return;
        uploader.Release(ref entry.Gpu);
        ReleaseCount++;
    }

    private sealed class Entry
    {
        public TGpu Gpu = default!;
        public int Version;
    }
}
