using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Keeps its object spinning about its up axis: the marker that shows over a found nugget.</summary>
public sealed class RotatingMarker : Component
{
    /// <summary>Spin in degrees per second about the local y axis.</summary>
    public float degreesPerSecond = 90f;

    protected override void OnUpdate()
    {
        float angle = degreesPerSecond * Engine.Time.DeltaTime * (MathF.PI / 180f);
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }
}
