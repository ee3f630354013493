namespace Prospector.Platform;

public enum LightType
{
    Directional = 0,
    Point = 1,
}
