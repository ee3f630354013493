using System.Numerics;

namespace Prospector.Desktop;

/// <summary>
/// Builds the geometry of one terrain tile (a block of heightmap cells) from plain arrays: positions in the
/// terrain's local frame, normals from central differences, layer weights from the alphamap in the vertex
/// colour, and two triangles per cell except where the holes map has a hole.
/// </summary>
/// <remarks>
/// The builder owns reusable output buffers sized for the largest tile it has built; it is used on the main
/// thread only, one tile at a time.
/// </remarks>
internal sealed class TerrainTileBuilder
{
    /// <summary>Cells, on either side of a tile border, within which a hole keeps a skirt from being hung there.</summary>
    public const int SkirtHoleMargin = 3;

    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private byte[] colors = [];
    private ushort[] indices = [];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public float MinHeight { get; private set; }
    public float MaxHeight { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, VertexCount);
    /// <summary>RGBA8 per vertex: the weights of layers 0 to 3.</summary>
    public ReadOnlySpan<byte> Colors => colors.AsSpan(0, VertexCount * 4);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>
    /// Builds a tile of <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells starting at cell (x0, z0),
    /// sampling every <paramref name="step"/>-th height. A coarse cell is left open when any fine cell under
    /// it is a hole. With <paramref name="skirtDepth"/> &gt; 0 every solid border cell with no hole within
    /// <see cref="SkirtHoleMargin"/> cells of it on either side of the border gets a vertical skirt that hides the cracks between neighbouring tiles of different steps.
    /// </summary>
    public void Build(in TerrainTileInput input, int x0, int z0, int cellsX, int cellsZ, int step = 1, float skirtDepth = 0f)
    {
        if (step < 1) throw new ArgumentOutOfRangeException(nameof(step));
        int qx = (cellsX + step - 1) / step, qz = (cellsZ + step - 1) / step;
        int vx = qx + 1, vz = qz + 1;
        int gridVertices = vx * vz;
        int skirtVertices = skirtDepth > 0f ? 2 * (qx + qz) * 2 : 0;
        if (gridVertices + skirtVertices > ushort.MaxValue + 1) throw new ArgumentException("Tile too large for 16-bit indices.");
        EnsureCapacity(gridVertices + skirtVertices, (qx * qz + 2 * (qx + qz)) * 6);

        Vector3 scale = input.HeightmapScale;
        int res = input.Resolution;
        float minH = float.MaxValue, maxH = float.MinValue;
        int v = 0;
        for (int j = 0; j < vz; j++)
        {
            int z = Math.Min(z0 + j * step, z0 + cellsZ);
            for (int i = 0; i < vx; i++, v++)
            {
                int x = Math.Min(x0 + i * step, x0 + cellsX);
                float h = input.Height(x, z) * scale.Y;
                positions[v] = new Vector3(x * scale.X, h, z * scale.Z);
                if (h < minH) minH = h;
                if (h > maxH) maxH = h;

                int xl = Math.Max(x - 1, 0), xr = Math.Min(x + 1, res - 1);
                int zl = Math.Max(z - 1, 0), zr = Math.Min(z + 1, res - 1);
                float dhdx = (input.Height(xr, z) - input.Height(xl, z)) * scale.Y / ((xr - xl) * scale.X);
                float dhdz = (input.Height(x, zr) - input.Height(x, zl)) * scale.Y / ((zr - zl) * scale.Z);
                normals[v] = Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));

                input.LayerWeights(x, z, colors.AsSpan(v * 4, 4));
            }
        }

        int n = 0;
        for (int j = 0; j < qz; j++)
        {
            for (int i = 0; i < qx; i++)
            {
                if (!CoarseCellSolid(input, x0, z0, cellsX, cellsZ, step, i, j)) continue;
                ushort a = (ushort)(j * vx + i), b = (ushort)(a + 1), c = (ushort)(a + vx), d = (ushort)(c + 1);
                indices[n++] = a; indices[n++] = c; indices[n++] = b;
                indices[n++] = b; indices[n++] = c; indices[n++] = d;
            }
        }

        if (skirtDepth > 0f)
        {
            // Bottom (j = 0) and top (j = qz) rows, then left (i = 0) and right (i = qx) columns. A skirt hides a
            // crack against the neighbouring tile; near a hole the ground may be dug out under the border (the holes
            // map opens only over the dug surface) and a skirt would hang into the trench, while the voxel mesh that
            // reaches past the hole covers the border there anyway: within SkirtHoleMargin cells of a hole, none.
            const int m = SkirtHoleMargin;
            for (int i = 0; i < qx; i++)
            {
                int fx0 = x0 + i * step, fx1 = Math.Min(fx0 + step, x0 + cellsX);
                if (CoarseCellSolid(input, x0, z0, cellsX, cellsZ, step, i, 0) && RunSolid(input, fx0 - m, fx1 + m, z0 - m, z0 + m))
                    AddSkirt(i, i + 1, skirtDepth, ref v, ref n);
                if (CoarseCellSolid(input, x0, z0, cellsX, cellsZ, step, i, qz - 1) && RunSolid(input, fx0 - m, fx1 + m, z0 + cellsZ - m, z0 + cellsZ + m))
                    AddSkirt(qz * vx + i, qz * vx + i + 1, skirtDepth, ref v, ref n);
            }
            for (int j = 0; j < qz; j++)
            {
                int fz0 = z0 + j * step, fz1 = Math.Min(fz0 + step, z0 + cellsZ);
                if (CoarseCellSolid(input, x0, z0, cellsX, cellsZ, step, 0, j) && RunSolid(input, x0 - m, x0 + m, fz0 - m, fz1 + m))
                    AddSkirt(j * vx, (j + 1) * vx, skirtDepth, ref v, ref n);
                if (CoarseCellSolid(input, x0, z0, cellsX, cellsZ, step, qx - 1, j) && RunSolid(input, x0 + cellsX - m, x0 + cellsX + m, fz0 - m, fz1 + m))
                    AddSkirt(j * vx + qx, (j + 1) * vx + qx, skirtDepth, ref v, ref n);
            }
            minH -= skirtDepth;
        }

        VertexCount = v;
        IndexCount = n;
        MinHeight = minH;
        MaxHeight = maxH;
    }

    private void AddSkirt(int top0, int top1, float depth, ref int v, ref int n)
    {
        int b0 = v, b1 = v + 1;
        positions[b0] = positions[top0] - new Vector3(0f, depth, 0f);
        positions[b1] = positions[top1] - new Vector3(0f, depth, 0f);
        normals[b0] = normals[top0];
        normals[b1] = normals[top1];
        colors.AsSpan(top0 * 4, 4).CopyTo(colors.AsSpan(b0 * 4, 4));
        colors.AsSpan(top1 * 4, 4).CopyTo(colors.AsSpan(b1 * 4, 4));
        v += 2;
        indices[n++] = (ushort)top0; indices[n++] = (ushort)b0; indices[n++] = (ushort)top1;
        indices[n++] = (ushort)top1; indices[n++] = (ushort)b0; indices[n++] = (ushort)b1;
    }

    private static bool CoarseCellSolid(in TerrainTileInput input, int x0, int z0, int cellsX, int cellsZ, int step, int i, int j)
    {
        int fx0 = x0 + i * step, fz0 = z0 + j * step;
        int fx1 = Math.Min(fx0 + step, x0 + cellsX), fz1 = Math.Min(fz0 + step, z0 + cellsZ);
        for (int z = fz0; z < fz1; z++)
            for (int x = fx0; x < fx1; x++)
                if (!input.IsSolid(x, z)) return false;
        return true;
    }

    /// <summary>Whether every cell of the block [x0, x1) × [z0, z1) that lies on the map is solid.</summary>
    private static bool RunSolid(in TerrainTileInput input, int x0, int x1, int z0, int z1)
    {
        int cells = input.Resolution - 1;
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, cells); z1 = Math.Min(z1, cells);
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
                if (!input.IsSolid(x, z)) return false;
        return true;
    }

    private void EnsureCapacity(int vertices, int indexCount)
    {
        if (positions.Length < vertices)
        {
            positions = new Vector3[vertices];
            normals = new Vector3[vertices];
            colors = new byte[vertices * 4];
        }
        if (indices.Length < indexCount) indices = new ushort[indexCount];
    }
}
