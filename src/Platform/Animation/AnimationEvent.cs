namespace Prospector.Platform;

/// <summary>
/// A named moment of a clip: when the clip's time passes <see cref="Time"/>, the animator calls the parameterless
/// method <see cref="FunctionName"/> on every component of its object that has one.
/// </summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);
