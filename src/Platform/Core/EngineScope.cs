namespace Prospector.Platform;

/// <summary>
/// Makes an engine <see cref="Engine.Current"/> on this thread until disposed, then restores the previous one.
/// Use with <c>using (engine.Enter()) { ... }</c>.
/// </summary>
public struct EngineScope : IDisposable
{
    private readonly Engine? previous;
    private bool active;

    internal EngineScope(Engine? previous)
    {
        this.previous = previous;
        active = true;
    }

    /// <summary>
    /// Makes the engine that was current before <see cref="Engine.Enter"/> current again; a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (!active)
            return;
        active = false;
        Engine.SetCurrent(previous);
    }
}
