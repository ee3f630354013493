using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

/// <summary>How one object looks through the main camera this frame, measured from its mesh and the scene's other meshes.</summary>
internal readonly record struct StageView(bool WhollyInView, float CentreOffset, float ScreenHeight, float VisibleFraction)
{
    public override string ToString() =>
        $"in view {WhollyInView}, centre off by {CentreOffset:0.00}, {ScreenHeight:0.000} of the screen high, {VisibleFraction:0.00} visible";
}

/// <summary>
/// Projects an object's mesh through the main camera: whether every vertex lies inside the screen (with a margin),
/// how far its bounds' centre sits from the screen's centre (0 centre, 1 edge, in each axis), how tall it looks, and
/// what share of the vertices that face the camera the rays from the camera reach past every other shown mesh.
/// </summary>
internal static class StageViewProbe
{
    private const float Margin = 0.02f;

    public static StageView Look(Engine engine, SceneObject target)
    {
        Camera camera = Camera.GetMain(engine)!;
        Screen screen = engine.Screen;
        Mesh mesh = target.GetComponent<MeshFilter>()!.SharedMesh!;
        Matrix4x4 world = target.Transform.LocalToWorldMatrix;
        Vector3 eye = camera.Transform.Position;
        List<Occluder> occluders = Occluders(engine, target);

        bool inView = true;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int facing = 0, seen = 0;
        ReadOnlySpan<Vector3> vertices = mesh.Vertices;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 p = Vector3.Transform(vertices[i], world);
            Vector3 s = camera.WorldToScreenPoint(p);
            float nx = s.X / screen.Width, ny = s.Y / screen.Height;
            if (!(s.Z > camera.NearClipPlane) || nx < Margin || nx > 1f - Margin || ny < Margin || ny > 1f - Margin)
                inView = false;
            minX = MathF.Min(minX, nx); maxX = MathF.Max(maxX, nx);
            minY = MathF.Min(minY, ny); maxY = MathF.Max(maxY, ny);
            Vector3 n = Vector3.Normalize(Vector3.TransformNormal(normals[i], world));
            if (Vector3.Dot(n, eye - p) <= 0f)
                continue;
            facing++;
            if (!Blocked(occluders, eye, p))
                seen++;
        }
        float centre = MathF.Max(MathF.Abs((minX + maxX) - 1f), MathF.Abs((minY + maxY) - 1f));
        return new StageView(inView, centre, maxY - minY, facing == 0 ? 0f : (float)seen / facing);
    }

    private sealed record Occluder(Vector3[] Corners, Vector3 Centre, float Radius);

    private static List<Occluder> Occluders(Engine engine, SceneObject target)
    {
        var list = new List<Occluder>();
        foreach (MeshRenderer renderer in engine.FindAll<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.SceneObject == target)
                continue;
            Mesh? mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || mesh.VertexCount == 0)
                continue;
            Matrix4x4 world = renderer.Transform.LocalToWorldMatrix;
            var corners = new Vector3[mesh.IndexCount];
            ReadOnlySpan<Vector3> v = mesh.Vertices;
            ReadOnlySpan<ushort> tris = mesh.Triangles;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < tris.Length; i++)
            {
                corners[i] = Vector3.Transform(v[tris[i]], world);
                lo = Vector3.Min(lo, corners[i]);
                hi = Vector3.Max(hi, corners[i]);
            }
            list.Add(new Occluder(corners, (lo + hi) * 0.5f, Vector3.Distance(lo, hi) * 0.5f));
        }
        return list;
    }

    /// <summary>Whether the segment from the eye to just short of <paramref name="point"/> crosses a triangle of another mesh.</summary>
    private static bool Blocked(List<Occluder> occluders, Vector3 eye, Vector3 point)
    {
        Vector3 d = point - eye;
        float length = d.Length();
        d /= length;
        float reach = length - 1e-3f;
        foreach (Occluder o in occluders)
        {
            // Skip meshes whose bounding sphere the segment misses.
            float along = Math.Clamp(Vector3.Dot(o.Centre - eye, d), 0f, reach);
            if (Vector3.DistanceSquared(eye + d * along, o.Centre) > o.Radius * o.Radius)
                continue;
            Vector3[] c = o.Corners;
            for (int i = 0; i + 2 < c.Length; i += 3)
                if (Hit(eye, d, c[i], c[i + 1], c[i + 2], reach))
                    return true;
        }
        return false;
    }

    private static bool Hit(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, float reach)
    {
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
            return false;
        float inv = 1f / det;
        Vector3 s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
            return false;
        Vector3 q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(dir, q) * inv;
        if (w < 0f || u + w > 1f)
            return false;
        float t = Vector3.Dot(e2, q) * inv;
        return t > 1e-4f && t < reach;
    }
}
