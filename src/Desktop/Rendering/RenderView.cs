using System.Numerics;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// The camera of one frame in the scene's frame (Y up, +Z forward, +X right) and its raylib matrices.
/// raylib's look-at is right-handed, so the projection mirrors X to keep +X on the right of the screen.
/// </summary>
internal readonly struct RenderView
{
    public RenderView(Vector3 position, Vector3 forward, Vector3 up, float verticalFovDegrees, float near, float far, int screenWidth, int screenHeight)
    {
        Position = position;
        Forward = SafeNormalize(forward, Vector3.UnitZ);
        Vector3 right = Vector3.Cross(SafeNormalize(up, Vector3.UnitY), Forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitZ, Forward);
        Right = Vector3.Normalize(right);
        Up = Vector3.Cross(Forward, Right);
        VerticalFovDegrees = Math.Clamp(verticalFovDegrees, 1f, 179f);
        Near = MathF.Max(near, 0.001f);
        Far = MathF.Max(far, Near + 0.01f);
        ScreenWidth = Math.Max(screenWidth, 1);
        ScreenHeight = Math.Max(screenHeight, 1);
        Aspect = (float)ScreenWidth / ScreenHeight;
        TanHalfFovY = MathF.Tan(VerticalFovDegrees * MathF.PI / 360f);
    }

    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public float VerticalFovDegrees { get; }
    public float Near { get; }
    public float Far { get; }
    public float Aspect { get; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public float TanHalfFovY { get; }

    public Matrix4x4 ViewMatrix => Raymath.MatrixLookAt(Position, Position + Forward, Up);

    public Matrix4x4 ProjectionMatrix =>
        Raymath.MatrixMultiply(Raymath.MatrixScale(-1f, 1f, 1f),
            Raymath.MatrixPerspective(VerticalFovDegrees * MathF.PI / 180f, Aspect, Near, Far));

    /// <summary>The raylib camera matching this view, for raylib's own 3D helpers (depth state).</summary>
    public Camera3D ToCamera3D() => new()
    {
        Position = Position,
        Target = Position + Forward,
        Up = Up,
        FovY = VerticalFovDegrees,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>Starts 3D drawing with this view's matrices (call EndMode3D after).</summary>
    public void Begin3D()
    {
        Rlgl.SetClipPlanes(Near, Far);
        Raylib.BeginMode3D(ToCamera3D());
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ProjectionMatrix);
        Rlgl.SetMatrixModelView(ViewMatrix);
    }

    /// <summary>Whether an axis-aligned box may be visible (conservative: false only when fully outside).</summary>
    public bool MayBeVisible(Vector3 min, Vector3 max)
    {
        Vector3 center = (min + max) * 0.5f, extents = (max - min) * 0.5f;
        Vector3 d = center - Position;
        float tanX = TanHalfFovY * Aspect;
        // Planes through the eye: inward normals of the left, right, bottom and top faces, and near/far.
        return Inside(Forward, d, extents, -Near) && Inside(-Forward, d, extents, Far)
            && Inside(Vector3.Normalize(Right + Forward * tanX), d, extents, 0f)
            && Inside(Vector3.Normalize(-Right + Forward * tanX), d, extents, 0f)
            && Inside(Vector3.Normalize(Up + Forward * TanHalfFovY), d, extents, 0f)
            && Inside(Vector3.Normalize(-Up + Forward * TanHalfFovY), d, extents, 0f);
    }

    /// <summary>
    /// Height on screen, relative to the screen's height, of an object of the given world size (its largest
    /// extent) centred at <paramref name="center"/>.
    /// </summary>
    public float ScreenRelativeHeight(Vector3 center, float size)
    {
        float distance = MathF.Max((center - Position).Length(), Near);
        return size / (2f * distance * TanHalfFovY);
    }

    /// <summary>Projects a world point to screen pixels; false when it lies behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, float screenWidth, float screenHeight, out Vector2 screen)
    {
        Vector3 d = world - Position;
        float z = Vector3.Dot(d, Forward);
        if (z <= Near * 0.5f) { screen = default; return false; }
        float x = Vector3.Dot(d, Right) / (z * TanHalfFovY * Aspect);
        float y = Vector3.Dot(d, Up) / (z * TanHalfFovY);
        screen = new Vector2((x * 0.5f + 0.5f) * screenWidth, (0.5f - y * 0.5f) * screenHeight);
        return true;
    }

    private static bool Inside(Vector3 normal, Vector3 d, Vector3 extents, float offset)
    {
        float r = MathF.Abs(normal.X) * extents.X + MathF.Abs(normal.Y) * extents.Y + MathF.Abs(normal.Z) * extents.Z;
        return Vector3.Dot(normal, d) + offset + r >= 0f;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f && float.IsFinite(l) ? v / l : fallback;
    }
}
