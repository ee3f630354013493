namespace Prospector.Platform;

/// <summary>A light: directional (along the object's forward) or point (at the object's position, up to Range).</summary>
public sealed class Light : Component
{
    /// <summary>The kind of light.</summary>
    public LightType Type { get; set; } = LightType.Point;
    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Brightness factor on <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;
    /// <summary>Distance in metres at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Whether the light casts shadows (the desktop renderer draws shadows of the sun only).</summary>
    public bool CastShadows { get; set; }
}
