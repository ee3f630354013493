/*
 * Turns each navigation data instance's walkable points into flat, coloured quads and draws them
 * through its world matrix. Draw runs the whole path: it matches the layer list to the instance
 * count, calls Rebuild for a layer whose data object or version differs, then draws that layer's
 * meshes. Rebuild fills scratch arrays shared by the layers and uploads them in batches. Dispose
 * releases the meshes and the material's maps array.
 */
using System.Numerics;
using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// Draws the navigation data in use over the scene while <see cref="NavMesh.ShowDebug"/> is on: one translucent
/// square per walkable cell, slightly above its floor. The squares of a data instance are rebuilt only when its
/// grid changes (a new <see cref="NavMeshData.Version"/>).
/// </summary>
internal sealed class NavigationOverlayRenderer : IDisposable
{
    /// <summary>Squares per uploaded mesh: four vertices each, within 16-bit indices.</summary>
    private const int QuadsPerMesh = 16384;

    /// <summary>Height of the squares above the floor they mark, so they do not flicker with the ground.</summary>
    private const float Lift = 0.4f;

    /// <summary>
    /// Index i belongs to navigation instance i; a change of the data object at that index forces a
    /// rebuild.
    /// </summary>
    private readonly List<Layer> layers = new();
    private readonly List<Vector3> points = new();
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private byte[] colors = [];
    private ushort[] indices = [];
    private Raylib_cs.Material material;
    private bool materialLoaded;

    /// <summary>Walkable cells drawn in the last frame.</summary>
    public int DrawnCells { get; private set; }

    /// <summary>
    /// While the overlay is off this returns early but keeps the layers, so switching it on again
    /// reuses meshes that are still current.
    /// </summary>
    public void Draw(Engine engine)
    {
        NavMesh navigation = engine.Navigation;
        DrawnCells = 0;
        if (!navigation.ShowDebug) return;
        if (!materialLoaded)
        {
            material = Raylib.LoadMaterialDefault();
            materialLoaded = true;
        }

        int count = navigation.InstanceCount;
        // Release comes before removal, because the layer holds the only references to its GPU
        // meshes.
        while (layers.Count > count)
        {
            layers[^1].Release();
            layers.RemoveAt(layers.Count - 1);
        }

        // With depth writes off, the translucent squares cannot hide what is drawn after them; the
        // mask must be enabled again before leaving.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < count; i++)
        {
            NavMeshData data = navigation.GetInstanceData(i);
            if (layers.Count <= i) layers.Add(new Layer());
            Layer layer = layers[i];
            if (!ReferenceEquals(layer.Data, data) || layer.Version != data.Version) Rebuild(layer, data);
            // Swaps rows and columns, because the engine's matrix and the one handed to the mesh
            // draw use opposite layouts.
            Matrix4x4 transform = Matrix4x4.Transpose(data.LocalToWorldMatrix);
            foreach (GpuMesh mesh in layer.Meshes) mesh.Draw(material, transform);
            DrawnCells += layer.Cells;
        }

        Rlgl.EnableDepthMask();
    }

    private void Rebuild(Layer layer, NavMeshData data)
    {
        // Must come before Data and Version are set, since Release resets both.
        layer.Release();
        layer.Data = data;
        points.Clear();
        layer.Version = data.GetWalkablePoints(points);
        layer.Cells = points.Count;
        // Half of 84% of a cell, leaving a gap between neighbours: a cell of size 1 gets a 0.84
        // wide square.
        float half = data.CellSize * 0.42f;
        // 20000 points give one mesh of 16384 quads and one of 3616; no points give no mesh.
        for (int start = 0; start < points.Count; start += QuadsPerMesh)
        {
            int quads = Math.Min(QuadsPerMesh, points.Count - start);
            EnsureScratch(quads);
            for (int q = 0; q < quads; q++)
            {
                Vector3 p = points[start + q] + new Vector3(0f, Lift, 0f);
                // The largest value with a full batch is 65532, so the last corner is 65535 and
                // still fits the ushort indices.
                int v = q * 4;
                positions[v] = p + new Vector3(-half, 0f, -half);
                positions[v + 1] = p + new Vector3(-half, 0f, half);
                positions[v + 2] = p + new Vector3(half, 0f, half);
                positions[v + 3] = p + new Vector3(half, 0f, -half);
                int t = q * 6;
                // Both triangles wind counter-clockwise seen from above, matching the upward
                // normals.
                indices[t] = (ushort)v;
                indices[t + 1] = (ushort)(v + 1);
                indices[t + 2] = (ushort)(v + 2);
                indices[t + 3] = (ushort)v;
                indices[t + 4] = (ushort)(v + 2);
                indices[t + 5] = (ushort)(v + 3);
            }

            var mesh = new GpuMesh();
            mesh.Upload(positions.AsSpan(0, quads * 4), normals.AsSpan(0, quads * 4), colors.AsSpan(0, quads * 16), default,
                indices.AsSpan(0, quads * 6));
            layer.Meshes.Add(mesh);
        }
    }

    private void EnsureScratch(int quads)
    {
        // The other arrays are always sized together with positions, so one length check covers
        // them. Normals and colours never vary, so they are filled only on growth.
        if (positions.Length >= quads * 4) return;
        positions = new Vector3[quads * 4];
        normals = new Vector3[quads * 4];
        Array.Fill(normals, Vector3.UnitY);
        colors = new byte[quads * 16];
        for (int i = 0; i < colors.Length; i += 4)
        {
            colors[i] = 40;
            colors[i + 1] = 200;
            colors[i + 2] = 255;
            colors[i + 3] = 105;
        }

        indices = new ushort[quads * 6];
    }

    public void Dispose()
    {
        foreach (Layer layer in layers) layer.Release();
        layers.Clear();
        if (materialLoaded)
        {
            // The default material shares raylib's default shader and texture: free only its maps array.
            unsafe
            {
                Raylib.MemFree(material.Maps);
            }

            materialLoaded = false;
        }
    }

    private sealed class Layer
    {
        public readonly List<GpuMesh> Meshes = new();
        public NavMeshData? Data;
        public int Version = -1;
        public int Cells;

        public void Release()
        {
            for (int i = 0; i < Meshes.Count; i++)
            {
                GpuMesh mesh = Meshes[i];
                mesh.Release();
            }

            Meshes.Clear();
            Data = null;
            Version = -1;
        }
    }
}
