using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Triangle mesh data: positions, normals, tangents, colours, four UV sets (2 or 4 components each) and a
/// 16-bit triangle list. Setters copy exactly the given entries into storage the mesh owns; that storage is
/// reused when it is large enough, so refilling a mesh of the same size allocates nothing. Getters expose the
/// used entries as read-only spans, valid until the next change. <see cref="Version"/> is bumped on every change
/// so a renderer re-uploads only changed meshes. Set the vertices first: the other per-vertex data must match their
/// count (or be empty), and a change of the vertex count clears it. Main thread only.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>Highest vertex count that 16-bit indices can address.</summary>
    public const int MaxVertexCount = 65536;

    /// <summary>Number of texture coordinate sets (uv0 to uv3), each of 2 or 4 components.</summary>
    public const int UVChannelCount = 4;

    private static readonly string[] UVChannelNames = ["uv0", "uv1", "uv2", "uv3"];

    private MeshBlock<Vector3> vertices;
    private MeshBlock<Vector3> normals;
    private MeshBlock<Vector4> tangents;
    private MeshBlock<Color> colors;
    private MeshBlock<ushort> triangles;
    private readonly MeshBlock<Vector2>[] uv2 = new MeshBlock<Vector2>[UVChannelCount];
    private readonly MeshBlock<Vector4>[] uv4 = new MeshBlock<Vector4>[UVChannelCount];
    private readonly int[] uvDimension = new int[UVChannelCount];
    private readonly int[] uvCount = new int[UVChannelCount];
    private int vertexCount;
    private int normalCount;
    private int tangentCount;
    private int colorCount;
    private int triangleCount;
    private Bounds bounds;
    private bool destroyPending;

    /// <summary>Made by <see cref="Rent"/>: goes back to its engine's pool once destroyed.</summary>
    private bool recyclable;

    /// <summary>An empty mesh; a mesh made this way is the caller's and is never recycled (see <see cref="Rent"/> for pooled ones).</summary>
    public Mesh()
    {
    }

    /// <summary>An empty mesh named <paramref name="name"/>.</summary>
    public Mesh(string name)
    {
        Name = name;
    }

    /// <summary>The mesh's name, used in log lines.</summary>
    public string Name { get; set; } = "";

    /// <summary>Always 16-bit indices: at most <see cref="MaxVertexCount"/> vertices.</summary>
    public IndexFormat IndexFormat => IndexFormat.UInt16;

    /// <summary>Number of vertices.</summary>
    public int VertexCount => vertexCount;

    /// <summary>Number of triangle indices (three per triangle).</summary>
    public int IndexCount => triangleCount;

    /// <summary>Bumped on every change of the mesh's data.</summary>
    public int Version { get; private set; }

    /// <summary>True once the mesh was destroyed; its data may then be reused and must not be read.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Vertex positions in the owning object's local space (valid until the next change).</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(vertexCount);
    /// <summary>Vertex normals (unit length), or empty.</summary>
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(normalCount);
    /// <summary>Vertex tangents (xyz direction, w = ±1 handedness), or empty.</summary>
    public ReadOnlySpan<Vector4> Tangents => tangents.AsSpan(tangentCount);
    /// <summary>Vertex colours, or empty.</summary>
    public ReadOnlySpan<Color> Colors => colors.AsSpan(colorCount);
    /// <summary>Triangle indices into the vertices, three per triangle.</summary>
    public ReadOnlySpan<ushort> Triangles => triangles.AsSpan(triangleCount);

    /// <summary>The local box around the vertices; recomputed by <see cref="RecalculateBounds"/>, or set by the caller.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set
        {
            bounds = value;
            Changed();
        }
    }

    /// <summary>0 when the UV set is empty, else 2 or 4.</summary>
    public int GetUVDimension(int channel)
    {
        CheckChannel(channel);
        return uvDimension[channel];
    }

    /// <summary>A two-component UV set; empty unless the set holds two components.</summary>
    public ReadOnlySpan<Vector2> GetUVs2(int channel)
    {
        CheckChannel(channel);
        return uvDimension[channel] == 2 ? uv2[channel].AsSpan(uvCount[channel]) : default;
    }

    /// <summary>A four-component UV set; empty unless the set holds four components.</summary>
    public ReadOnlySpan<Vector4> GetUVs4(int channel)
    {
        CheckChannel(channel);
        return uvDimension[channel] == 4 ? uv4[channel].AsSpan(uvCount[channel]) : default;
    }

    /// <summary>
    /// Copies a UV set of either dimension into <paramref name="destination"/> as four components (missing ones 0).
    /// Returns the number of entries written, 0 for an empty set.
    /// </summary>
    public int CopyUVs(int channel, Span<Vector4> destination)
    {
        CheckChannel(channel);
        int n = Math.Min(uvCount[channel], destination.Length);
        if (uvDimension[channel] == 4)
        {
            uv4[channel].AsSpan(n).CopyTo(destination);
        }
        else if (uvDimension[channel] == 2)
        {
            Span<Vector2> src = uv2[channel].AsSpan(n);
            for (int i = 0; i < n; i++) destination[i] = new Vector4(src[i], 0f, 0f);
        }
        else
        {
            n = 0;
        }

        return n;
    }

    /// <summary>
    /// Sets the positions. When the vertex count changes, the other per-vertex data (normals, tangents, colours,
    /// UVs) and the triangles are cleared, since they no longer match.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        if (!CheckAlive()) return;
        if (values.Length > MaxVertexCount)
        {
            Error($"Mesh \"{Name}\" cannot hold {values.Length} vertices: 16-bit indices address at most {MaxVertexCount}.");
            return;
        }

        if (values.Length != vertexCount)
        {
            normalCount = tangentCount = colorCount = triangleCount = 0;
            for (int c = 0; c < UVChannelCount; c++)
            {
                uvCount[c] = 0;
                uvDimension[c] = 0;
            }
        }

        Store(ref vertices, values);
        vertexCount = values.Length;
        Changed();
    }

    /// <summary>Sets the normals: as many as the mesh has vertices, or none.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        if (!CheckPerVertex(values.Length, "normals")) return;
        Store(ref normals, values);
        normalCount = values.Length;
        Changed();
    }

    /// <summary>Sets the tangents (xyz direction, w = ±1 handedness): as many as the vertices, or none.</summary>
    public void SetTangents(ReadOnlySpan<Vector4> values)
    {
        if (!CheckPerVertex(values.Length, "tangents")) return;
        Store(ref tangents, values);
        tangentCount = values.Length;
        Changed();
    }

    /// <summary>Sets the vertex colours: as many as the vertices, or none (a mismatch is logged and changes nothing).</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        if (!CheckPerVertex(values.Length, "colors")) return;
        Store(ref colors, values);
        colorCount = values.Length;
        Changed();
    }

    /// <summary>Sets the vertex colours from 8-bit values: as many as the vertices, or none.</summary>
    public void SetColors(ReadOnlySpan<Color32> values)
    {
        if (!CheckPerVertex(values.Length, "colors")) return;
        Reserve(ref colors, values.Length);
        Span<Color> to = colors.AsSpan(values.Length);
        for (int i = 0; i < values.Length; i++) to[i] = values[i];
        colorCount = values.Length;
        Changed();
    }

    /// <summary>Sets a UV set of two components; an empty span clears the set.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> values)
    {
        CheckChannel(channel);
        if (!CheckPerVertex(values.Length, UVChannelNames[channel])) return;
        Store(ref uv2[channel], values);
        uvCount[channel] = values.Length;
        uvDimension[channel] = values.Length == 0 ? 0 : 2;
        Changed();
    }

    /// <summary>Sets a UV set of four components; an empty span clears the set.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector4> values)
    {
        CheckChannel(channel);
        if (!CheckPerVertex(values.Length, UVChannelNames[channel])) return;
        Store(ref uv4[channel], values);
        uvCount[channel] = values.Length;
        uvDimension[channel] = values.Length == 0 ? 0 : 4;
        Changed();
    }

    /// <summary>
    /// Sets the triangle list (three indices per triangle, each below <see cref="VertexCount"/>). A list that is not
    /// a multiple of three or refers to a missing vertex is rejected with a logged error. By default the bounds are
    /// recomputed from the vertices.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<ushort> indices, bool calculateBounds = true)
    {
        if (!CheckAlive() || !CheckIndexCount(indices.Length)) return;
        for (int i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= vertexCount)
            {
                IndexError(indices[i]);
                return;
            }
        }

        Store(ref triangles, indices);
        triangleCount = indices.Length;
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    /// <inheritdoc cref="SetTriangles(ReadOnlySpan{ushort}, bool)"/>
    /// <remarks>The range check is one vector pass; the indices are then narrowed into the mesh's storage.</remarks>
    public void SetTriangles(ReadOnlySpan<int> indices, bool calculateBounds = true)
    {
        if (!CheckAlive() || !CheckIndexCount(indices.Length)) return;
        int bad = FirstIndexOutOfRange(indices, vertexCount);
        if (bad >= 0)
        {
            IndexError(indices[bad]);
            return;
        }

        Reserve(ref triangles, indices.Length);
        Narrow(indices, triangles.AsSpan(indices.Length));
        triangleCount = indices.Length;
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    /// <summary>Empties the mesh (all vertex data, triangles and bounds); storage is kept for reuse.</summary>
    public void Clear()
    {
        vertexCount = normalCount = tangentCount = colorCount = triangleCount = 0;
        Array.Clear(uvCount);
        Array.Clear(uvDimension);
        bounds = default;
        Changed();
    }

    /// <summary>Sets the bounds to the box around the vertices (a zero box for an empty mesh).</summary>
    public void RecalculateBounds()
    {
        ReadOnlySpan<Vector3> v = Vertices;
        if (v.Length == 0)
        {
            bounds = default;
        }
        else
        {
            Vector3 min = v[0], max = v[0];
            for (int i = 1; i < v.Length; i++)
            {
                min = Vector3.Min(min, v[i]);
                max = Vector3.Max(max, v[i]);
            }

            bounds = Bounds.FromMinMax(min, max);
        }

        Changed();
    }

    private static void Store<T>(ref MeshBlock<T> storage, ReadOnlySpan<T> values)
    {
        Reserve(ref storage, values.Length);
        values.CopyTo(storage.Span);
    }

    /// <summary>
    /// Makes <paramref name="storage"/> hold at least <paramref name="length"/> elements. Storage comes from
    /// <see cref="MeshStorage{T}"/> and goes back to it when it is outgrown or the mesh is destroyed, so meshes
    /// that are built and destroyed over and over (voxel chunks re-meshed by every edit) reuse its slabs.
    /// </summary>
    private static void Reserve<T>(ref MeshBlock<T> storage, int length)
    {
        if (storage.Length >= length) return;
        MeshStorage<T>.Return(ref storage);
        storage = MeshStorage<T>.Rent(length);
    }

    /// <summary>Gives the storage back and leaves it empty.</summary>
    private static void Recycle<T>(ref MeshBlock<T> storage) => MeshStorage<T>.Return(ref storage);

    private void Changed()
    {
        Version++;
        DrawingDataReleased = false;
    }

    private bool CheckAlive()
    {
        if (!IsDestroyed) return true;
        Error($"Mesh \"{Name}\" has been destroyed and can no longer be changed.");
        return false;
    }

    private bool CheckPerVertex(int length, string channel)
    {
        if (!CheckAlive()) return false;
        if (length == 0 || length == vertexCount) return true;
        Error($"Mesh \"{Name}\": {length} {channel} given for {vertexCount} vertices; they must match.");
        return false;
    }

    private bool CheckIndexCount(int length)
    {
        if (length % 3 == 0) return true;
        Error($"Mesh \"{Name}\": the triangle list must hold three indices per triangle, got {length}.");
        return false;
    }

    private void IndexError(int index) =>
        Error($"Mesh \"{Name}\": triangle index {index} refers to a vertex beyond the {vertexCount} vertices.");

    private static void CheckChannel(int channel)
    {
        if ((uint)channel >= UVChannelCount)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "UV channel must be 0 to 3.");
    }

    private static void Error(string message) => Engine.CurrentOrNull?.Log.Error(message);
}
