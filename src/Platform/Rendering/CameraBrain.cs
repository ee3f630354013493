using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Drives its object's transform (and the <see cref="Camera"/> on it) from the live <see cref="VirtualCamera"/>: the
/// active one of highest priority, the one enabled last among equals. When the live camera changes, the brain
/// blends from where it was to the new camera over <see cref="DefaultBlendTime"/> seconds of engine frame time
/// (scaled game time, or unscaled with <see cref="IgnoreTimeScale"/>); the new camera is followed live during the blend.
/// The first live camera, and any change with <see cref="CameraBlendStyle.Cut"/> or a blend time of 0, cuts.
/// Runs in the late step, after the frame's changes of priorities and targets.
/// </summary>
public sealed class CameraBrain : Component
{
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFieldOfView;
    private double blendElapsed;
    private int lastFrame = -1;
    private bool hasOutput;

    /// <summary>Seconds a blend between two live cameras takes (0 cuts).</summary>
    public float DefaultBlendTime { get; set; } = 2f;

    /// <summary>The easing of a blend.</summary>
    public CameraBlendStyle BlendStyle { get; set; } = CameraBlendStyle.EaseInOut;

    /// <summary>Whether blends run on unscaled time (so they go on while the game is paused).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The camera the brain shows (or blends to); null before the first late step or when none is active.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>True while a blend runs.</summary>
    public bool IsBlending { get; private set; }

    /// <summary>Blend progress 0..1 (after easing); 1 when not blending.</summary>
    public float BlendWeight { get; private set; } = 1f;

    /// <summary>Raised when the live camera changes: (new live camera, previous one).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    /// <summary>The live virtual camera of <paramref name="engine"/>: highest priority, latest enabled among equals.</summary>
    public static VirtualCamera? FindLive(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        VirtualCamera? best = null;
        foreach (VirtualCamera camera in engine.ActiveVirtualCameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (best is null || camera.Priority >= best.Priority) best = camera;
        }

        return best;
    }

    /// <summary>Recomputes the live camera and the output pose now (the late step calls it every frame).</summary>
    public void ManualUpdate()
    {
        VirtualCamera? live = FindLive(Engine);
        if (live is null) return;
        // Blend time advances once per frame by the frame's (scaled or unscaled) time.
        if (IsBlending && Engine.FrameCount != lastFrame)
            blendElapsed += IgnoreTimeScale ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        lastFrame = Engine.FrameCount;
        Camera? camera = SceneObject.GetComponent<Camera>();
        if (live != ActiveVirtualCamera)
        {
            VirtualCamera? previous = ActiveVirtualCamera;
            ActiveVirtualCamera = live;
            if (hasOutput && BlendStyle != CameraBlendStyle.Cut && DefaultBlendTime > 0f)
            {
                fromPosition = Transform.Position;
                fromRotation = Transform.Rotation;
                fromFieldOfView = camera?.FieldOfView ?? live.FieldOfView;
                blendElapsed = 0.0;
                IsBlending = true;
            }
            else
            {
                IsBlending = false;
            }

            CameraActivated?.Invoke(live, previous);
        }

        Vector3 position = live.StatePosition;
        Quaternion rotation = live.StateRotation;
        float fieldOfView = live.FieldOfView;
        BlendWeight = 1f;
        if (IsBlending)
        {
            float t = (float)Math.Clamp(blendElapsed / DefaultBlendTime, 0.0, 1.0);
            if (t >= 1f)
            {
                IsBlending = false;
            }
            else
            {
                float w = BlendStyle == CameraBlendStyle.EaseInOut ? t * t * (3f - 2f * t) : t;
                BlendWeight = w;
                position = Vector3.Lerp(fromPosition, position, w);
                rotation = Quaternion.Slerp(fromRotation, rotation, w);
                fieldOfView = fromFieldOfView + (fieldOfView - fromFieldOfView) * w;
            }
        }

        Transform.Position = position;
        Transform.Rotation = rotation;
        if (camera is not null) camera.FieldOfView = fieldOfView;
        hasOutput = true;
    }

    /// <summary>Places the brain's object from the live camera (see <see cref="ManualUpdate"/>).</summary>
    protected internal override void OnLateUpdate() => ManualUpdate();
}
