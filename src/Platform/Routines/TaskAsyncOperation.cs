namespace Prospector.Platform;

/// <summary>An <see cref="AsyncOperation"/> that is done when its task has completed (in any state).</summary>
public sealed class TaskAsyncOperation : AsyncOperation
{
    /// <summary>
    /// Wraps <paramref name="task"/> (null throws), tracked by <paramref name="engine"/> or the thread's current
    /// engine.
    /// </summary>
    public TaskAsyncOperation(Task task, Engine? engine = null)
        : base(engine)
    {
        Task = task ?? throw new ArgumentNullException(nameof(task));
    }

    /// <summary>The task waited for.</summary>
    public Task Task { get; }

    /// <summary>The task's failure, if it faulted.</summary>
    public Exception? Exception => Task.Exception?.InnerException ?? Task.Exception;

    /// <summary>True once the task has completed, faulted or been cancelled.</summary>
    protected override bool PollDone() => Task.IsCompleted;
}
