using System.Buffers;
using System.Numerics;

namespace Prospector.Platform;

public sealed partial class Mesh
{
    /// <summary>
    /// Per-vertex normals from the triangles: the sum of the faces' normals (cross(b − a, c − a), so weighted by
    /// area) around each vertex, normalised. A vertex used by no triangle gets a zero normal. Vertices are not welded.
    /// </summary>
    public void RecalculateNormals()
    {
        if (!CheckAlive()) return;
        int n = vertexCount;
        Reserve(ref normals, n);
        Span<Vector3> nrm = normals.AsSpan(n);
        nrm.Clear();
        ReadOnlySpan<Vector3> v = Vertices;
        ReadOnlySpan<ushort> t = Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            Vector3 face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            nrm[a] += face;
            nrm[b] += face;
            nrm[c] += face;
        }

        for (int i = 0; i < n; i++)
        {
            float len = nrm[i].Length();
            nrm[i] = len > 0f ? nrm[i] / len : Vector3.Zero;
        }

        normalCount = n;
        Changed();
    }

    /// <summary>
    /// Tangents from the triangles, the normals and UV set 0: per triangle the direction in which u grows (and the
    /// one in which v grows) is solved from the UV differences of its edges and summed on its vertices; each
    /// vertex's tangent is then made orthogonal to its normal (Gram–Schmidt) and normalised, and w = ±1 tells
    /// whether the bitangent cross(normal, tangent) points along v (+1) or against it (−1). Triangles with a
    /// degenerate UV mapping add nothing; a vertex left without a direction gets any unit vector orthogonal to its
    /// normal. Needs normals and UV set 0: without them an error is logged and the tangents stay as they were.
    /// </summary>
    public void RecalculateTangents()
    {
        if (!CheckAlive()) return;
        int n = vertexCount;
        if (n == 0)
        {
            tangentCount = 0;
            Changed();
            return;
        }

        if (normalCount != n || uvCount[0] != n)
        {
            Error($"Mesh \"{Name}\": tangents need normals and UV set 0 for every vertex.");
            return;
        }

        // Scratch sums from the shared pool: no allocation per call once the pool has warmed up.
        Vector3[] tanArray = ArrayPool<Vector3>.Shared.Rent(n);
        Vector3[] bitanArray = ArrayPool<Vector3>.Shared.Rent(n);
        Span<Vector3> tan = tanArray.AsSpan(0, n);
        Span<Vector3> bitan = bitanArray.AsSpan(0, n);
        tan.Clear();
        bitan.Clear();
        ReadOnlySpan<Vector3> v = Vertices;
        ReadOnlySpan<ushort> t = Triangles;
        bool uv4d = uvDimension[0] == 4;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            Vector2 ta = Uv0(a, uv4d), tb = Uv0(b, uv4d), tc = Uv0(c, uv4d);
            Vector3 e1 = v[b] - v[a], e2 = v[c] - v[a];
            float s1 = tb.X - ta.X, t1 = tb.Y - ta.Y, s2 = tc.X - ta.X, t2 = tc.Y - ta.Y;
            float det = s1 * t2 - s2 * t1;
            if (MathF.Abs(det) < 1e-20f) continue;
            float r = 1f / det;
            Vector3 sdir = (e1 * t2 - e2 * t1) * r;
            Vector3 tdir = (e2 * s1 - e1 * s2) * r;
            tan[a] += sdir;
            tan[b] += sdir;
            tan[c] += sdir;
            bitan[a] += tdir;
            bitan[b] += tdir;
            bitan[c] += tdir;
        }

        Reserve(ref tangents, n);
        ReadOnlySpan<Vector3> nrm = Normals;
        for (int i = 0; i < n; i++)
        {
            Vector3 normal = nrm[i];
            Vector3 dir = tan[i] - normal * Vector3.Dot(normal, tan[i]);
            float len = dir.Length();
            if (len > 1e-12f)
            {
                dir /= len;
            }
            else
            {
                dir = AnyPerpendicular(normal);
            }

            float w = Vector3.Dot(Vector3.Cross(normal, dir), bitan[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(dir, w);
        }

        ArrayPool<Vector3>.Shared.Return(tanArray);
        ArrayPool<Vector3>.Shared.Return(bitanArray);
        tangentCount = n;
        Changed();
    }

    private Vector2 Uv0(int i, bool fourD) => fourD ? new Vector2(uv4[0][i].X, uv4[0][i].Y) : uv2[0][i];

    private static Vector3 AnyPerpendicular(Vector3 normal)
    {
        Vector3 axis = MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        Vector3 p = axis - normal * Vector3.Dot(normal, axis);
        float len = p.Length();
        return len > 1e-12f ? p / len : Vector3.UnitX;
    }
}
