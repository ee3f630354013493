namespace Prospector.Platform;

/// <summary>Ending an engine's life.</summary>
public sealed partial class Engine : IDisposable
{
    private bool disposed;

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => disposed;

    /// <summary>
    /// Frees what the engine holds outside the managed heap at once: the rigid-body world's unmanaged buffers.
    /// The scene's objects are left as they are (nothing is destroyed, no component step runs); the engine must
    /// not be stepped again. Calling it twice does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from inside a frame of this engine.</exception>
    public void Dispose()
    {
        if (disposed)
            return;
        if (stepping)
            throw new InvalidOperationException("Engine.Dispose was called from inside a frame of the same engine");
        disposed = true;
        physics?.ReleaseWorld();
    }
}
