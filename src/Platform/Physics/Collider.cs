namespace Prospector.Platform;

/// <summary>Base of the physics shapes attached to scene objects.</summary>
public abstract class Collider : Component
{
}
