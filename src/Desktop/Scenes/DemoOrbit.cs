using System.Numerics;
using Prospector.Platform;

namespace Prospector.Desktop.Scenes;

/// <summary>TEMPORARY (with <see cref="DemoScene"/>): circles its object around a target, looking at it.</summary>
internal sealed class DemoOrbit : Component
{
    public Vector3 Target { get; set; }
    public float Radius { get; set; } = 30f;
    public float Height { get; set; } = 12f;
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 6f;

    private float angle = 200f;

    protected override void OnUpdate()
    {
        angle += Speed * Engine.Time.DeltaTime;
        float a = angle * MathF.PI / 180f;
        Transform.Position = Target + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.LookAt(Target);
    }
}
