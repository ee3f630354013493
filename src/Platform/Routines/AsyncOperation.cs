namespace Prospector.Platform;

/// <summary>
/// An operation that completes later, possibly on another thread. A routine can yield it to resume when it is
/// done. <see cref="Completed"/> is raised once, on the engine's main thread during a frame, when an engine
/// tracks the operation (the one given to the constructor, else the thread's current engine); without an engine
/// it is raised by <see cref="SetDone"/> on the calling thread.
/// </summary>
public abstract class AsyncOperation
{
    private readonly Engine? engine;
    private readonly object gate = new();
    private volatile bool done;
    private bool completedRaised;
    private Action<AsyncOperation>? completed;
    private float progress;

    /// <summary>
    /// An operation tracked by <paramref name="engine"/> (null: the thread's current engine, if any), which raises
    /// <see cref="Completed"/> on its main thread.
    /// </summary>
    protected AsyncOperation(Engine? engine = null)
    {
        this.engine = engine ?? Engine.CurrentOrNull;
        this.engine?.Routines.Track(this);
    }

    /// <summary>Raised once when the operation is done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            bool runNow;
            lock (gate)
            {
                runNow = completedRaised;
                if (!runNow)
                    completed += value;
            }
            if (runNow)
                value(this);
        }
        remove
        {
            lock (gate)
                completed -= value;
        }
    }

    /// <summary>True once the operation has finished; may be read from any thread.</summary>
    public bool IsDone => done || PollDone();

    /// <summary>Progress from 0 to 1; 1 once done.</summary>
    public float Progress
    {
        get => IsDone ? 1f : progress;
        protected set => progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Marks the operation done. Thread-safe.</summary>
    protected void SetDone()
    {
        done = true;
        if (engine == null)
            RaiseCompleted();
    }

    /// <summary>For operations backed by something that completes by itself (a task): true once it has.</summary>
    protected virtual bool PollDone() => false;

    /// <summary>Raises <see cref="Completed"/> if done and not raised yet. Returns true once it has been raised.</summary>
    internal bool RaiseCompletedIfDone()
    {
        if (!IsDone)
            return false;
        RaiseCompleted();
        return true;
    }

    private void RaiseCompleted()
    {
        Action<AsyncOperation>? handlers;
        lock (gate)
        {
            if (completedRaised)
                return;
            completedRaised = true;
            handlers = completed;
            completed = null;
        }
        handlers?.Invoke(this);
    }
}
