using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A perspective camera looking along its object's forward (+Z), +X right and +Y up on screen. Screen points are in
/// pixels of the engine's <see cref="Screen"/>, origin top-left, y down.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane, in metres.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane, in metres.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The colour the view is cleared to where nothing is drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public int Depth { get; set; }

    /// <summary>Width over height of the engine's screen.</summary>
    public float Aspect => Engine.Screen.Aspect;

    /// <summary>The main camera of the engine active on this thread: its first active camera tagged "MainCamera".</summary>
    public static Camera? Main => GetMain(Engine.CurrentOrNull);

    /// <summary>The first active, enabled camera of <paramref name="engine"/> whose object is tagged "MainCamera".</summary>
    public static Camera? GetMain(Engine? engine)
    {
        if (engine is null) return null;
        foreach (Camera camera in engine.ActiveCameras)
        {
            if (camera.IsActiveAndEnabled && camera.SceneObject.Tag == MainCameraTag) return camera;
        }

        return null;
    }

    /// <summary>The ray from the camera through a screen point: origin at the camera, unit direction.</summary>
    public void ScreenPointToRay(Vector2 screenPoint, out Vector3 origin, out Vector3 direction)
    {
        Screen screen = Engine.Screen;
        float tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        float x = (2f * screenPoint.X / screen.Width - 1f) * tanHalf * screen.Aspect;
        float y = (1f - 2f * screenPoint.Y / screen.Height) * tanHalf;
        origin = Transform.Position;
        direction = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), Transform.Rotation));
    }

    /// <summary>
    /// Screen position (pixels, origin top-left) of a world point, with z = its depth along the camera's forward
    /// (negative behind the camera).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Screen screen = Engine.Screen;
        Vector3 p = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        if (MathF.Abs(p.Z) < 1e-9f) return new Vector3(float.NaN, float.NaN, p.Z);
        float nx = p.X / (p.Z * tanHalf * screen.Aspect);
        float ny = p.Y / (p.Z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * screen.Width, (1f - ny) * 0.5f * screen.Height, p.Z);
    }

    /// <summary>Registers the camera with the engine.</summary>
    protected internal override void OnEnable() => Engine.ActiveCameras.Add(this);

    /// <summary>Unregisters the camera.</summary>
    protected internal override void OnDisable() => Engine.ActiveCameras.Remove(this);

    /// <summary>Unregisters the camera.</summary>
    protected internal override void OnDestroy() => Engine.ActiveCameras.Remove(this);
}
