namespace Prospector.Platform;

/// <summary>Placement of a scene object in its parent's frame.</summary>
public sealed class Transform
{
}
