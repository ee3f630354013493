namespace Prospector.Platform;

/// <summary>An <see cref="AsyncOperation"/> that is done when its task has completed (in any state).</summary>
public sealed class TaskAsyncOperation : AsyncOperation
{
    public TaskAsyncOperation(Task task, Engine? engine = null)
        : base(engine)
    {
        Task = task ?? throw new ArgumentNullException(nameof(task));
    }

    public Task Task { get; }

    /// <summary>The task's failure, if it faulted.</summary>
    public Exception? Exception => Task.Exception?.InnerException ?? Task.Exception;

    protected override bool PollDone() => Task.IsCompleted;
}
