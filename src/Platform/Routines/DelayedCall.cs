namespace Prospector.Platform;

/// <summary>A call scheduled with <see cref="Engine.Delay"/>; cancel it before it runs with <see cref="Cancel"/>.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Action action, double dueAt, bool realTime, bool surviveSceneLoad)
    {
        Action = action;
        DueAt = dueAt;
        RealTime = realTime;
        SurviveSceneLoad = surviveSceneLoad;
    }

    /// <summary>True when the delay counts unscaled time (runs while the game is paused).</summary>
    public bool RealTime { get; }

    /// <summary>True when a scene load does not cancel the call.</summary>
    public bool SurviveSceneLoad { get; }

    /// <summary>True once <see cref="Cancel"/> ran or a scene load cancelled the call.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>True once the action has run.</summary>
    public bool HasRun { get; internal set; }

    /// <summary>True while the call is neither cancelled nor run.</summary>
    public bool IsPending => !IsCancelled && !HasRun;

    internal Action Action { get; }

    internal double DueAt { get; }

    /// <summary>Keeps the action from running; after it has run, only marks the call cancelled. Main thread.</summary>
    public void Cancel() => IsCancelled = true;
}
