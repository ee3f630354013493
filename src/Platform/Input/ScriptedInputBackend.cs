namespace Prospector.Platform;

/// <summary>
/// Input from a script, for tests and automation: every frame takes the next queued <see cref="ScriptedInputFrame"/>;
/// when the queue is empty it reports <see cref="Idle"/> (nothing held unless a test puts something there).
/// The cursor state the game asks for is recorded.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly Queue<ScriptedInputFrame> script = new();

    /// <summary>The state reported while no scripted frame is queued; may be changed between frames.</summary>
    public ScriptedInputFrame Idle { get; } = new();

    /// <summary>Scripted frames still queued.</summary>
    public int PendingFrames => script.Count;

    /// <summary>Frames polled so far.</summary>
    public int PolledFrames { get; private set; }

    /// <summary>The cursor lock the game last asked for.</summary>
    public CursorLockMode CursorLockState { get; private set; }

    /// <summary>The cursor visibility the game last asked for.</summary>
    public bool CursorVisible { get; private set; } = true;

    /// <summary>Queues a new empty frame and returns it to be filled.</summary>
    public ScriptedInputFrame Enqueue()
    {
        var frame = new ScriptedInputFrame();
        script.Enqueue(frame);
        return frame;
    }

    /// <summary>Queues a filled frame; the same instance may be queued more than once.</summary>
    public void Enqueue(ScriptedInputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        script.Enqueue(frame);
    }

    /// <summary>Queues <paramref name="count"/> frames that each hold the same state.</summary>
    public void EnqueueHeld(int count, Action<ScriptedInputFrame> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        for (int i = 0; i < count; i++) fill(Enqueue());
    }

    /// <summary>
    /// Reports the next queued frame (or <see cref="Idle"/> when none is queued) and counts the poll.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        PolledFrames++;
        ScriptedInputFrame source = script.Count > 0 ? script.Dequeue() : Idle;
        source.WriteTo(frame);
    }

    /// <summary>Records the cursor state; there is no window to apply it to.</summary>
    public void ApplyCursor(CursorLockMode mode, bool visible)
    {
        CursorLockState = mode;
        CursorVisible = visible;
    }
}
