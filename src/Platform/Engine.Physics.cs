namespace Prospector.Platform;

public sealed partial class Engine
{
    private Physics? physics;

    /// <summary>This engine's physics: colliders, ray casts, rigid bodies and trigger contacts.</summary>
    public Physics Physics => physics ??= new Physics(this);

    partial void StepPhysics(float dt)
    {
        if (physics == null) return;
        try
        {
            physics.Step(dt);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Physics step failed");
        }
    }
}
