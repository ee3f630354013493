namespace Prospector.Platform;

public enum LightType
{
    Directional = 0,
    Point = 1,

    /// <summary>Light from all around: its colour times intensity is the scene's ambient light from the sky.</summary>
    Ambient = 2,
}
