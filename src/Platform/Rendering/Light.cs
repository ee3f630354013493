namespace Prospector.Platform;

/// <summary>A light: directional (along the object's forward) or point (at the object's position, up to Range).</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public bool CastShadows { get; set; }
}
