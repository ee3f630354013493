namespace Prospector.Platform;

/// <summary>A named object of a scene with a transform and components.</summary>
public sealed class SceneObject
{
}
