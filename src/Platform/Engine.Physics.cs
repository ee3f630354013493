namespace Prospector.Platform;

public sealed partial class Engine
{
    private Physics? physics;

    /// <summary>This engine's physics: colliders, ray casts, rigid bodies and trigger contacts.</summary>
    public Physics Physics => physics ??= new Physics(this);

    partial void StepPhysics(float dt) => physics?.Step(dt);
}
