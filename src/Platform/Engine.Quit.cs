namespace Prospector.Platform;

/// <summary>The application's end, announced to whoever must keep something before it closes.</summary>
public sealed partial class Engine
{
    private bool quitting;

    /// <summary>
    /// Raised once by <see cref="Quit"/>, on the main thread between two frames, with this engine current: the last
    /// chance to save. The scene is still whole while it runs; no frame is stepped after it.
    /// </summary>
    public event Action? Quitting;

    /// <summary>True once <see cref="Quit"/> has run.</summary>
    public bool IsQuitting => quitting;

    /// <summary>
    /// Tells the engine that its application is closing (the player quit or closed the window): raises
    /// <see cref="Quitting"/>, each handler guarded so that one that throws is logged and the others still run. Only
    /// the first call does anything. The scene is left as it is (no destruction step runs).
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from inside a frame of this engine.</exception>
    public void Quit()
    {
        if (quitting)
            return;
        if (stepping)
            throw new InvalidOperationException("Engine.Quit was called from inside a frame of the same engine");
        quitting = true;
        Action? handlers = Quitting;
        if (handlers == null)
            return;
        using var scope = Enter();
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(e, "A Quitting handler failed");
            }
        }
    }
}
