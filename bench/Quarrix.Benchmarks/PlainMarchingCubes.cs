/*
 * Extracts a surface mesh from a voxel grid on the calling thread, as a yardstick for the
 * job-based version. Extract walks the cells, turns the signs of eight corner values into a table
 * index, writes one vertex per crossed edge and then joins those vertices into triangles.
 * Interpolate places positions and normals, and WriteAttributes fills in the texture data of each
 * vertex. The scratch arrays and Output belong to the instance and are overwritten by each call,
 * so an instance serves one extraction at a time and results must be read before the next.
 */
using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Benchmarks;

/// <summary>
/// Marching cubes written plainly from the same tables, one thread, cell after cell in index order: the peer a
/// chunk's mesh build is read against. For each cut cell it writes the same vertices (position, normal,
/// alteration code, UVs and colour for the standard material) and triangles as <see cref="MarchingCubesJob"/>
/// run index by index, in the same order, into <see cref="Output"/>.
/// </summary>
internal sealed class PlainMarchingCubes
{
    /// <summary>
    /// Row e names the two corners joined by edge e. The row number is also the bit tested in the
    /// edge table and the number stored in the triangle table, so the order cannot change alone.
    /// </summary>
    private static readonly int[,] EdgeCorners =
    {
        { 0, 1 }, { 1, 2 }, { 2, 3 }, { 3, 0 }, { 4, 5 }, { 5, 6 }, { 6, 7 }, { 7, 4 }, { 0, 4 }, { 1, 5 }, { 2, 6 }, { 3, 7 },
    };

    /// <summary>
    /// Corner k's step in x, y and z, in cells. The row order sets the bits of the cube index and
    /// must match the corner positions used for interpolation.
    /// </summary>
    private static readonly int[,] CornerOffsets =
    {
        { 0, 0, 0 }, { 1, 0, 0 }, { 1, 0, 1 }, { 0, 0, 1 }, { 0, 1, 0 }, { 1, 1, 0 }, { 1, 1, 1 }, { 0, 1, 1 },
    };

    private readonly int[] edgeTable = MarchingCubesTables.ConstEdgeTable.ToArray();
    private readonly int[] triTable = MarchingCubesTables.ConstTriTable.ToArray();
    private readonly Vector3[] corners = MarchingCubesTables.ConstCorners.ToArray();
    /// <summary>
    /// Scratch for the current cell. Entries for uncut edges keep values from earlier cells, which
    /// does no harm as long as the triangle table names only edges flagged in the edge table.
    /// </summary>
    private readonly Voxel[] cell = new Voxel[8];
    private readonly Vector3[] cornerNormals = new Vector3[8];
    private readonly Vector3[] edgeVertices = new Vector3[12];
    private readonly int[] edgeIndices = new int[12];

    /// <summary>The buffers the extraction writes; only the first <see cref="VertexCount"/> / <see cref="TriangleCount"/> entries count.</summary>
    public MarchingCubesJob.Out Output { get; } = MarchingCubesJob.Out.New();

    public int VertexCount { get; private set; }

    /// <summary>
    /// Counts indices, not triangles: two triangles make it 6.
    /// </summary>
    public int TriangleCount { get; private set; }

    /// <summary>
    /// Extracts the surface of a <paramref name="sizeVox"/>³ grid with cells <paramref name="lod"/> voxels wide,
    /// skipping cells with no altered corner. <paramref name="weights"/> supplies the terrain's layer weights of
    /// vertices governed by unaltered or on-surface voxels.
    /// </summary>
    public void Extract(Voxel[] voxels, int sizeVox, int lod, Vector3 scale, Vector2 uvScale, Vector3 chunkWorldPosition, in MarchingCubesJob weights)
    {
        int s = sizeVox;
        int s2 = s * s;
        // Leaves room for a cell's far corner and for the one voxel beyond it that the normals
        // read. With 34 samples and lod 4 the limit is 29, so the last cell starts at 28, its far
        // corner is 32 and the normal reads 33, the last sample.
        int limit = s - 1 - lod;
        int vertexCount = 0;
        int triangleCount = 0;
        MarchingCubesJob.Out o = Output;
        for (int x = 0; x < limit; x += lod)
        {
            for (int y = 0; y < limit; y += lod)
            {
                for (int z = 0; z < limit; z += lod)
                {
                    bool altered = false;
                    int cubeIndex = 0;
                    for (int k = 0; k < 8; k++)
                    {
                        Voxel v = voxels[(x + lod * CornerOffsets[k, 0]) * s2 + (y + lod * CornerOffsets[k, 1]) * s + z + lod * CornerOffsets[k, 2]];
                        cell[k] = v;
                        altered |= v.Alteration != Voxel.Unaltered;
                        // A value of exactly 0 counts as outside. If corner 0 alone is negative
                        // the index is 1, and the crossed edges are 0, 3 and 8, those that touch
                        // corner 0.
                        if (v.Value < 0f)
                        {
                            cubeIndex |= 1 << k;
                        }
                    }
                    if (!altered || cubeIndex == 0 || cubeIndex == 255)
                    {
                        continue;
                    }

                    for (int k = 0; k < 8; k++)
                    {
                        int i = (x + lod * CornerOffsets[k, 0]) * s2 + (y + lod * CornerOffsets[k, 1]) * s + z + lod * CornerOffsets[k, 2];
                        float origin = cell[k].Value;
                        // Forward differences give the gradient, which points towards rising
                        // values and so away from the negative side. The step is one voxel
                        // whatever the lod, so coarse cells still take their normals from fine
                        // data.
                        cornerNormals[k] = Utils.Normalize(new Vector3(voxels[i + s2].Value - origin, voxels[i + s].Value - origin, voxels[i + 1].Value - origin));
                    }

                    int edges = edgeTable[cubeIndex];
                    var cellOrigin = new Vector3(x, y, z);
                    for (int e = 0; e < 12; e++)
                    {
                        if ((edges & (1 << e)) == 0)
                        {
                            continue;
                        }
                        int a = EdgeCorners[e, 0];
                        int b = EdgeCorners[e, 1];
                        Voxel va = cell[a];
                        Voxel vb = cell[b];
                        Vector3 position = (cellOrigin + lod * Interpolate(corners[a], corners[b], va, vb)) * scale;
                        Voxel info = MarchingCubesJob.VertexInfo(va, vb);
                        edgeVertices[e] = position;
                        // Vertices are shared by the triangles of one cell but not between cells;
                        // a neighbour that cuts the same edge writes its own copy.
                        edgeIndices[e] = vertexCount;
                        o.outVertices[vertexCount] = position;
                        o.outNormals[vertexCount] = Utils.Normalize(Interpolate(cornerNormals[a], cornerNormals[b], va, vb));
                        o.outInfos[vertexCount] = info.Alteration;
                        WriteAttributes(vertexCount, position, info, uvScale, chunkWorldPosition, in weights);
                        vertexCount++;
                    }

                    // Each cube index owns 16 table entries, read as triples of edge numbers until
                    // -1.
                    for (int t = 16 * cubeIndex; triTable[t] != -1; t += 3)
                    {
                        Vector3 p = edgeVertices[triTable[t]];
                        Vector3 q = edgeVertices[triTable[t + 1]];
                        Vector3 r = edgeVertices[triTable[t + 2]];
                        // Snapping to a corner can bring several edge vertices to the same point.
                        // Such triangles have no area and are dropped, but their vertices stay in
                        // the output and in the count.
                        if (Utils.Approximately(p, q) || Utils.Approximately(q, r) || Utils.Approximately(p, r) || Utils.AreColinear(p, q, r))
                        {
                            continue;
                        }
                        o.outTriangles[triangleCount++] = edgeIndices[triTable[t]];
                        o.outTriangles[triangleCount++] = edgeIndices[triTable[t + 1]];
                        o.outTriangles[triangleCount++] = edgeIndices[triTable[t + 2]];
                    }
                }
            }
        }

        VertexCount = vertexCount;
        TriangleCount = triangleCount;
    }

    /// <summary>The point between two corners where the value crosses 0, snapped to a corner whose value is (nearly) 0.</summary>
    private static Vector3 Interpolate(Vector3 p1, Vector3 p2, Voxel a, Voxel b)
    {
        if (MathF.Abs(a.Value) < 1e-5f)
        {
            return p1;
        }
        if (MathF.Abs(b.Value) < 1e-5f)
        {
            return p2;
        }
        // Values -1 and 3 give mu = 1 / 4, a quarter of the way from p1. On a cut edge the signs
        // differ and both values have passed the tests above, so the divisor cannot be 0.
        float mu = (0f - a.Value) / (b.Value - a.Value);
        return p1 + mu * (p2 - p1);
    }

    /// <summary>
    /// Writes the UV and four groups of four layer weights for one vertex. The UV comes from world
    /// x and z, so it runs on across chunk borders. The first group goes into the vertex colour and
    /// the other three into the extra UV sets.
    /// </summary>
    private void WriteAttributes(int vi, Vector3 position, Voxel info, Vector2 uvScale, Vector3 chunkWorldPosition, in MarchingCubesJob weights)
    {
        MarchingCubesJob.Out o = Output;
        var uv = new Vector2((position.X + chunkWorldPosition.X) * uvScale.X, (position.Z + chunkWorldPosition.Z) * uvScale.Y);
        o.outUV1s[vi] = uv;
        Vector4 g0, g1, g2, g3;
        // Codes up to OnSurface take their weights from the terrain at this UV; higher codes carry
        // two texture indices and a blend factor, from which the weights are computed.
        if (info.Alteration <= Voxel.OnSurface)
        {
            g0 = weights.GetControlAt(uv, 0);
            g1 = weights.GetControlAt(uv, 1);
            g2 = weights.GetControlAt(uv, 2);
            g3 = weights.GetControlAt(uv, 3);
        }
        else
        {
            int first = (int)info.FirstTextureIndex;
            int second = (int)info.SecondTextureIndex;
            float lerp = info.NormalizedTextureLerp;
            g0 = MarchingCubesJob.GetControlFor(first, second, lerp, 0);
            g1 = MarchingCubesJob.GetControlFor(first, second, lerp, 1);
            g2 = MarchingCubesJob.GetControlFor(first, second, lerp, 2);
            g3 = MarchingCubesJob.GetControlFor(first, second, lerp, 3);
        }
        o.outColors[vi] = new Color(g0.X, g0.Y, g0.Z, g0.W);
        o.outUV2s[vi] = g1;
        o.outUV3s[vi] = g2;
        o.outUV4s[vi] = g3;
    }
}
