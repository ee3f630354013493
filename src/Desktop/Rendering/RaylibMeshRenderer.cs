using System.Numerics;
using Prospector.Platform;
using Raylib_cs;
using Mesh = Prospector.Platform.Mesh;
using Material = Prospector.Platform.Material;

namespace Prospector.Desktop;

/// <summary>
/// Draws the scene's <see cref="MeshRenderer"/>s: uploads each <see cref="Mesh"/> once per
/// <see cref="Mesh.Version"/>, releases it when the mesh is destroyed, honours <see cref="LODGroup"/>s, and
/// shades chunk meshes from the layer weights in their vertex colours with the terrain's textures.
/// </summary>
internal sealed class RaylibMeshRenderer : IDisposable, IMeshUploader<GpuMesh>
{
    private readonly MeshUploadCache<GpuMesh> cache;
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<LODGroup> groups = new();
    private readonly HashSet<Renderer> hiddenByLod = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LODGroup, CachedLevels> lodCache = new(ReferenceEqualityComparer.Instance);
    private readonly List<LODGroup> lodStale = new();
    private int frame;
    private Vector3[] normalScratch = [];
    private byte[] colorScratch = [];
    private Vector2[] uvScratch = [];
    private Engine? subscribed;
    private readonly DrawMeshWelder welder = new();
    private MeshRenderer? uploading;

    public RaylibMeshRenderer() => cache = new MeshUploadCache<GpuMesh>(this);

    public int CachedMeshCount => cache.Count;
    public int UploadCount => cache.UploadCount;
    public int ReleaseCount => cache.ReleaseCount;
    public int DrawnMeshes { get; private set; }
    public int DrawnTriangles { get; private set; }

    /// <summary>Follows <paramref name="engine"/>'s mesh destruction so GPU copies are freed with their meshes.</summary>
    public void Attach(Engine engine)
    {
        if (subscribed == engine) return;
        if (subscribed is not null) subscribed.MeshDestroyed -= OnMeshDestroyed;
        subscribed = engine;
        engine.MeshDestroyed += OnMeshDestroyed;
    }

    public void Draw(Engine engine, GroundMaterial ground, GroundMaterial plain, in RenderView view)
    {
        Attach(engine);
        cache.ReleaseDestroyed();
        frame++;
        if (frame % LodRefreshFrames == 0) PruneLodCache();

        groups.Clear();
        engine.FindAll(groups);
        hiddenByLod.Clear();
        foreach (LODGroup group in groups)
        {
            if (!group.IsActiveAndEnabled) continue;
            int level = group.GetVisibleLevel(view.Position, view.VerticalFovDegrees);
            LOD[] lods = LevelsOf(group);
            for (int i = 0; i < lods.Length; i++)
            {
                if (i == level) continue;
                foreach (Renderer r in lods[i].Renderers)
                    if (r is not null) hiddenByLod.Add(r);
            }
        }

        renderers.Clear();
        engine.FindAll(renderers);
        int meshes = 0, triangles = 0;
        bool culling = false;
        foreach (MeshRenderer renderer in renderers)
        {
            if (!renderer.IsActiveAndEnabled || hiddenByLod.Contains(renderer)) continue;
            Mesh? mesh = renderer.Mesh;
            if (mesh is null || mesh.VertexCount == 0 || mesh.IndexCount < 3) continue;
            Bounds b = renderer.Bounds;
            if (!view.MayBeVisible(b.Min, b.Max)) continue;

            uploading = renderer;
            ref GpuMesh gpu = ref cache.Get(mesh);
            uploading = null;
            if (!gpu.IsLoaded) continue;

            Material? source = renderer.SharedMaterial;
            bool weights = UsesLayerWeights(gpu, source);
            GroundMaterial material = weights ? ground : plain;
            if (weights != culling) SetSolidCulling(culling = weights);
            Prospector.Platform.Color tint = source?.Color ?? Prospector.Platform.Color.White;
            material.SetTint(weights ? Raylib_cs.Color.White : ToRaylib(tint));
            gpu.Draw(material.Material, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix));
            meshes++;
            triangles += gpu.TriangleCount;
        }
        if (culling) SetSolidCulling(false);
        DrawnMeshes = meshes;
        DrawnTriangles = triangles;
    }

    /// <summary>
    /// Voxel surfaces are seen from the air side only: their faces seen from inside the solid are culled (and so
    /// never lit from the wrong side). The view's projection mirrors X (<see cref="RenderView"/>), so the faces
    /// that face the eye come out clockwise on screen and the culled ones are what OpenGL calls front faces.
    /// Everything else is drawn two-sided.
    /// </summary>
    private static void SetSolidCulling(bool on)
    {
        if (on)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }
        else
        {
            Rlgl.SetCullFace(CullBack);
            Rlgl.DisableBackfaceCulling();
        }
    }

    // rlgl's rlCullMode values.
    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Whether the mesh's colours are layer weights: voxel chunk meshes carry weights in the colour and layer
    /// groups in four-component UV sets, and are drawn with the terrain's material or a copy of it. Read from what
    /// was uploaded, since a chunk mesh may have dropped its own copy of that data since.
    /// </summary>
    private static bool UsesLayerWeights(in GpuMesh gpu, Material? material)
    {
        if (material is not null && material.ShaderName.Contains("terrain", StringComparison.OrdinalIgnoreCase)) return true;
        if (gpu.HadLayerSets) return true;
        return material is null && gpu.HadColors;
    }

    /// <summary>
    /// A group's levels. The group hands out copies only, so they are kept and re-read every
    /// <see cref="LodRefreshFrames"/> frames (chunk groups set their levels once, when they are created).
    /// </summary>
    private LOD[] LevelsOf(LODGroup group)
    {
        if (!lodCache.TryGetValue(group, out CachedLevels? cached))
        {
            cached = new CachedLevels();
            lodCache.Add(group, cached);
        }
        if (cached.Levels is null || frame - cached.Frame >= LodRefreshFrames)
        {
            cached.Levels = group.GetLODs();
            cached.Frame = frame;
        }
        return cached.Levels;
    }

    private void PruneLodCache()
    {
        lodStale.Clear();
        foreach (LODGroup g in lodCache.Keys)
            if (g.IsDestroyed) lodStale.Add(g);
        foreach (LODGroup g in lodStale) lodCache.Remove(g);
    }

    void IMeshUploader<GpuMesh>.Upload(Mesh mesh, ref GpuMesh gpu)
    {
        int n = mesh.VertexCount;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        if (normals.Length < n)
        {
            // Meshes without normals get flat-ish ones from their faces.
            if (normalScratch.Length < n) normalScratch = new Vector3[n];
            ComputeNormals(mesh.Vertices, mesh.Triangles, normalScratch.AsSpan(0, n));
            normals = normalScratch.AsSpan(0, n);
        }

        if (colorScratch.Length < n * 4) colorScratch = new byte[n * 4];
        Span<byte> colors = colorScratch.AsSpan(0, n * 4);
        ReadOnlySpan<Prospector.Platform.Color> source = mesh.Colors;
        if (source.Length >= n)
        {
            for (int i = 0; i < n; i++)
            {
                colors[i * 4] = ToByte(source[i].R);
                colors[i * 4 + 1] = ToByte(source[i].G);
                colors[i * 4 + 2] = ToByte(source[i].B);
                colors[i * 4 + 3] = ToByte(source[i].A);
            }
        }
        else
        {
            colors.Fill(255);
        }

        ReadOnlySpan<Vector2> uvs = default;
        if (mesh.GetUVDimension(0) == 2) uvs = mesh.GetUVs2(0);
        else if (mesh.GetUVDimension(0) == 4)
        {
            ReadOnlySpan<Vector4> uv4 = mesh.GetUVs4(0);
            if (uvScratch.Length < uv4.Length) uvScratch = new Vector2[uv4.Length];
            for (int i = 0; i < uv4.Length; i++) uvScratch[i] = new Vector2(uv4[i].X, uv4[i].Y);
            uvs = uvScratch.AsSpan(0, uv4.Length);
        }

        if (uploading is not null && ChunkBorder(uploading, out Vector3 boxMax, out float skirtDepth))
        {
            // A voxel chunk mesh: one vertex per position, and skirts on the chunk's faces against the cracks
            // to neighbours drawn at other levels of detail.
            welder.Weld(mesh.Vertices, normals, colors, uvs, mesh.Triangles);
            welder.AddBorderSkirts(Vector3.Zero, boxMax, skirtDepth);
            gpu.Upload(welder.Positions, welder.Normals, welder.Colors, welder.Uvs, welder.Indices);
            NoteSource(mesh, ref gpu);
            WeldedVertices += welder.VertexCount;
            SourceVertices += n;
            return;
        }
        gpu.Upload(mesh.Vertices, normals, colors, uvs, mesh.Triangles);
        NoteSource(mesh, ref gpu);
    }

    private static void NoteSource(Mesh mesh, ref GpuMesh gpu)
    {
        gpu.HadLayerSets = mesh.GetUVDimension(1) == 4;
        gpu.HadColors = mesh.Colors.Length > 0;
    }

    /// <summary>Vertices uploaded for chunk meshes after welding, and before (for the statistics and tests).</summary>
    public long WeldedVertices { get; private set; }
    public long SourceVertices { get; private set; }

    /// <summary>
    /// Whether <paramref name="renderer"/> shows a level of a voxel chunk, and if so the far corner of the chunk's
    /// mesh box in the mesh's frame (the near one is the origin) and the skirt depth of that level: two of its cells.
    /// </summary>
    private static bool ChunkBorder(MeshRenderer renderer, out Vector3 boxMax, out float skirtDepth)
    {
        boxMax = default;
        skirtDepth = 0f;
        Quarrix.ChunkObject? level = renderer.GetComponent<Quarrix.ChunkObject>();
        Quarrix.ChunkLODGroup? group = level?.GetComponentInParent<Quarrix.ChunkLODGroup>(true);
        Quarrix.Chunk? chunk = group?.GetComponentInParent<Quarrix.Chunk>(true);
        Quarrix.VoxelChunk? grid = chunk?.VoxelChunk;
        if (level is null || group is null || chunk is null || grid is null || grid.sizeOfMesh <= 0) return false;
        int index = 0;
        IReadOnlyList<Quarrix.ChunkObject> levels = group.Chunks;
        while (index < levels.Count && levels[index] != level) index++;
        if (index == levels.Count) return false;
        Vector3 hs = chunk.Quarrix.HeightmapScale;
        boxMax = new Vector3(grid.sizeOfMesh * hs.X, grid.sizeOfMesh, grid.sizeOfMesh * hs.Z);
        skirtDepth = 2f * Quarrix.ChunkLODGroup.IndexToLod(index) * MathF.Max(MathF.Max(hs.X, hs.Z), 1f);
        return true;
    }

    private static void ComputeNormals(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> triangles, Span<Vector3> normals)
    {
        normals.Clear();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if (a >= positions.Length || b >= positions.Length || c >= positions.Length) continue;
            Vector3 n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float l = normals[i].Length();
            normals[i] = l > 1e-12f ? normals[i] / l : Vector3.UnitY;
        }
    }

    void IMeshUploader<GpuMesh>.Release(ref GpuMesh gpu) => gpu.Release();

    private void OnMeshDestroyed(Mesh mesh) => cache.OnDestroyed(mesh);

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private static Raylib_cs.Color ToRaylib(Prospector.Platform.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        if (subscribed is not null) subscribed.MeshDestroyed -= OnMeshDestroyed;
        subscribed = null;
        cache.Clear();
    }

    private const int LodRefreshFrames = 60;

    private sealed class CachedLevels
    {
        public LOD[]? Levels;
        public int Frame;
    }
}
