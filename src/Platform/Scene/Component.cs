namespace Prospector.Platform;

/// <summary>Behaviour attached to a scene object. Lifecycle steps are called by the engine.</summary>
public abstract class Component
{
}
