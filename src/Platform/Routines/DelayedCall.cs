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

    public bool IsCancelled { get; private set; }

    /// <summary>True once the action has run.</summary>
    public bool HasRun { get; internal set; }

    public bool IsPending => !IsCancelled && !HasRun;

    internal Action Action { get; }

    internal double DueAt { get; }

    public void Cancel() => IsCancelled = true;
}
