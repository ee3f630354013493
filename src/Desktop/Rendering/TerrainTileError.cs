namespace Prospector.Desktop;

/// <summary>
/// The geometric error of a coarse terrain tile level: how far, in world units along Y, the heights of the full
/// heightmap lie from the surface that the level's triangles draw (the same two triangles per cell, split along the
/// same diagonal, as <see cref="TerrainTileBuilder"/> makes).
/// </summary>
internal static class TerrainTileError
{
    /// <summary>
    /// Largest vertical distance between the samples of the tile's <paramref name="cellsX"/> × <paramref name="cellsZ"/>
    /// cells from (x0, z0) and the surface of its level sampling every <paramref name="step"/>-th height.
    /// </summary>
    public static float MaxError(in TerrainTileInput input, int x0, int z0, int cellsX, int cellsZ, int step)
    {
        if (step <= 1) return 0f;
        float worst = 0f;
        for (int cz = 0; cz < cellsZ; cz += step)
        {
            int za = z0 + cz, zc = z0 + Math.Min(cz + step, cellsZ);
            for (int cx = 0; cx < cellsX; cx += step)
            {
                int xa = x0 + cx, xb = x0 + Math.Min(cx + step, cellsX);
                float ha = input.Height(xa, za), hb = input.Height(xb, za), hc = input.Height(xa, zc), hd = input.Height(xb, zc);
                float w = xb - xa, l = zc - za;
                for (int z = za; z <= zc; z++)
                {
                    float v = (z - za) / l;
                    for (int x = xa; x <= xb; x++)
                    {
                        float u = (x - xa) / w;
                        // Triangles (a, c, b) and (b, c, d): the diagonal runs from b to c.
                        float drawn = u + v <= 1f
                            ? ha + u * (hb - ha) + v * (hc - ha)
                            : hd + (1f - u) * (hc - hd) + (1f - v) * (hb - hd);
                        float e = MathF.Abs(input.Height(x, z) - drawn);
                        if (e > worst) worst = e;
                    }
                }
            }
        }
        return worst * input.HeightmapScale.Y;
    }
}
