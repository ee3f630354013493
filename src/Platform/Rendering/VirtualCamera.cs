using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A camera placement that a <see cref="CameraBrain"/> can make live: the enabled virtual camera of highest
/// <see cref="Priority"/> is live. Without targets it is placed by its own transform. With <see cref="Follow"/>, it
/// sits at the target's position plus <see cref="FollowOffset"/> (turned with the target's yaw when
/// <see cref="OffsetInTargetSpace"/>); with <see cref="LookAt"/>, it looks at that target with +Y up.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>The enabled virtual camera of highest priority is live.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>The target whose position the camera keeps at <see cref="FollowOffset"/>, or null.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The target the camera looks at, or null.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Offset from <see cref="Follow"/>'s position, in metres.</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>Whether the offset turns with the target's yaw.</summary>
    public bool OffsetInTargetSpace { get; set; } = true;

    /// <summary>Vertical field of view in degrees given to the camera while live.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Where the camera is this frame.</summary>
    public Vector3 StatePosition
    {
        get
        {
            if (Follow is null || Follow.SceneObject.IsDestroyed) return Transform.Position;
            Vector3 offset = FollowOffset;
            if (OffsetInTargetSpace) offset = Vector3.Transform(offset, YawOf(Follow.Rotation));
            return Follow.Position + offset;
        }
    }

    /// <summary>Where the camera looks this frame.</summary>
    public Quaternion StateRotation
    {
        get
        {
            if (LookAt is null || LookAt.SceneObject.IsDestroyed) return Transform.Rotation;
            Vector3 direction = LookAt.Position - StatePosition;
            return direction.LengthSquared() < 1e-12f ? Transform.Rotation : CameraMath.LookRotation(direction, Vector3.UnitY);
        }
    }

    /// <summary>Whether this camera is the live one of the engine's brain(s).</summary>
    public bool IsLive => CameraBrain.FindLive(Engine) == this;

    // The engine's list keeps enable order: among equal priorities the camera enabled last wins.
    /// <summary>Makes the camera a candidate for the brain.</summary>
    protected internal override void OnEnable() => Engine.ActiveVirtualCameras.Add(this);

    /// <summary>Withdraws the camera from the brain.</summary>
    protected internal override void OnDisable() => Engine.ActiveVirtualCameras.Remove(this);

    /// <summary>Withdraws the camera from the brain.</summary>
    protected internal override void OnDestroy() => Engine.ActiveVirtualCameras.Remove(this);

    private static Quaternion YawOf(Quaternion rotation)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, rotation);
        f.Y = 0f;
        return f.LengthSquared() < 1e-12f ? Quaternion.Identity : CameraMath.LookRotation(f, Vector3.UnitY);
    }
}
