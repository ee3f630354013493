/*
 * Collects vertices and triangle indices for simple solids and turns them into one mesh. Each
 * shape method appends its part to the same four lists and returns the builder, so calls can be
 * chained and Build comes last. Cylinder and Cone are both a Frustum, which closes its ends with
 * Disc. All vertices go through Add, and each part notes the vertex count before it starts so that
 * its indices point at its own vertices.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Builds the game's simple meshes from boxes, spheres, cylinders and cones, each part with its own vertex colour
/// (the plain material multiplies it by its tint). Faces carry their own normals, so boxes look flat-shaded.
/// </summary>
public sealed class ShapeBuilder
{
    /// <summary>
    /// Positions, normals and colours run in parallel: entry i of each describes vertex i. The
    /// triangles list holds indices into them, three per triangle.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public ShapeBuilder Box(Vector3 center, Vector3 size, Color color)
    {
        Vector3 h = size * 0.5f;
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in faces)
        {
            // The tangent must not be parallel to the normal, or the cross product would be zero,
            // so the Y faces use X and the others use Y. Multiplying by h scales each axis
            // separately: for the +X face of a box sized (2, 4, 6), the first corner is center +
            // (1, -2, -3).
            Vector3 t = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 b = Vector3.Cross(n, t);
            int start = positions.Count;
            Add(center + (n - t - b) * h, n, color);
            Add(center + (n + t - b) * h, n, color);
            Add(center + (n + t + b) * h, n, color);
            Add(center + (n - t + b) * h, n, color);
            // The four corners form two triangles. Their order makes the cross product of the
            // first two edges point along n, so reordering the corners would turn the face round.
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return this;
    }

    /// <summary>An ellipsoid with the given radii along x, y and z.</summary>
    public ShapeBuilder Sphere(Vector3 center, Vector3 radii, Color color, int rings = 10, int segments = 16)
    {
        int start = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The loop includes s == segments, which repeats the first column's position so the
            // last strip can close without wrapping its indices. The defaults give 11 × 17 = 187
            // vertices. Both counts must be above zero, since they are divisors.
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // Dividing by the radii gives the true normal of a stretched sphere, so no radius
                // may be zero. With radii (1.1, 0.7, 0.9), the 45° direction (0.71, 0.71, 0) gets
                // the normal (0.54, 0.84, 0), steeper because the shape is flattened.
                Add(center + dir * radii, Vector3.Normalize(dir / radii), color);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // a and b are neighbours on one ring, and c and d lie below them on the next,
                // segments + 1 vertices further on. At each pole one triangle of the pair has no
                // area because its ring is a single point.
                int a = start + r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                triangles.AddRange([a, b, c, b, d, c]);
            }
        }
        return this;
    }

    public ShapeBuilder Sphere(Vector3 center, float radius, Color color) => Sphere(center, new Vector3(radius), color);

    /// <summary>An upright cylinder whose base is centred on <paramref name="baseCenter"/>.</summary>
    public ShapeBuilder Cylinder(Vector3 baseCenter, float radius, float height, Color color, int segments = 16) =>
        Frustum(baseCenter, radius, radius, height, color, segments);

    /// <summary>An upright cone whose base is centred on <paramref name="baseCenter"/>.</summary>
    public ShapeBuilder Cone(Vector3 baseCenter, float radius, float height, Color color, int segments = 16) =>
        Frustum(baseCenter, radius, 0f, height, color, segments);

    /// <summary>An upright frustum from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>, with caps.</summary>
    public ShapeBuilder Frustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, Color color, int segments = 16)
    {
        Vector3 top = baseCenter + new Vector3(0f, height, 0f);
        // The slope tilts the side normals: 0 for a cylinder, and 1.5 / 2.2 = 0.68 for a cone of
        // radius 1.5 and height 2.2, whose normals then lean upwards. The lower limit on the
        // height avoids a division by zero.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-4f);
        int side = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            Vector3 n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            Add(baseCenter + dir * bottomRadius, n, color);
            Add(top + dir * topRadius, n, color);
        }
        for (int s = 0; s < segments; s++)
        {
            // Side vertices come in pairs, the bottom one at an even offset and the top one after
            // it, so each segment advances by two.
            int a = side + s * 2;
            triangles.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        // The caps add their own vertices instead of reusing the side's, which keeps the rim a
        // sharp edge. A cone's top is a point and gets no cap.
        Disc(baseCenter, bottomRadius, -Vector3.UnitY, color, segments);
        if (topRadius > 0f)
            Disc(top, topRadius, Vector3.UnitY, color, segments);
        return this;
    }

    /// <summary>Appends another builder's parts, moved by <paramref name="offset"/>.</summary>
    public ShapeBuilder Append(ShapeBuilder other, Vector3 offset)
    {
        // The other builder's indices count from its own zero. If this one already holds a box of
        // 24 vertices, index 0 becomes 24.
        int start = positions.Count;
        for (int i = 0; i < other.positions.Count; i++)
            Add(other.positions[i] + offset, other.normals[i], other.colors[i]);
        foreach (int index in other.triangles)
            triangles.Add(start + index);
        return this;
    }

    /// <summary>
    /// The lists are copied into arrays and left as they are, so the builder can take more parts
    /// and build again.
    /// </summary>
    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    private void Disc(Vector3 center, float radius, Vector3 normal, Color color, int segments)
    {
        // The hub is followed by segments + 1 rim vertices, the last repeating the first, so
        // triangle s can use c + 1 + s and c + 2 + s without wrapping.
        int c = positions.Count;
        Add(center, normal, color);
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            Add(center + new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta)) * radius, normal, color);
        }
        for (int s = 0; s < segments; s++)
            triangles.AddRange([c, c + 1 + s, c + 2 + s]);
    }

    /// <summary>
    /// Adding to all three lists together keeps their lengths equal, which the shared indices
    /// depend on.
    /// </summary>
    private void Add(Vector3 position, Vector3 normal, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        colors.Add(color);
    }
}
