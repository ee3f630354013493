using System.Collections;

namespace Prospector.Platform;

/// <summary>A running iterator routine. Resumed once per frame by its engine's <see cref="RoutineScheduler"/>.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal RoutineWait Wait;
    internal double ResumeAt;
    internal object? WaitTarget;

    /// <summary>The frame (<see cref="Engine.FrameCount"/>) in which the routine last ran; it runs at most once per frame.</summary>
    internal int RanInFrame;

    /// <summary>Its step is running (perhaps under the step of a routine it started): it is disposed only once that returns.</summary>
    internal bool Stepping;

    internal Routine(IEnumerator body, Component? owner)
    {
        Frames.Push(body);
        Owner = owner;
    }

    /// <summary>The component that started the routine; the routine stops when it is destroyed or deactivated.</summary>
    public Component? Owner { get; private set; }

    /// <summary>Started without a handle (<see cref="RoutineScheduler.StartDetached"/>): reused once done.</summary>
    internal bool Detached { get; private set; }

    /// <summary>Readies a finished detached routine for another body.</summary>
    internal void Reuse(IEnumerator body, Component? owner)
    {
        Frames.Clear();
        Frames.Push(body);
        Owner = owner;
        Wait = default;
        ResumeAt = 0;
        WaitTarget = null;
        RanInFrame = 0;
        Stepping = false;
        IsDone = false;
        Detached = true;
    }

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True until the routine has ended, failed or been stopped.</summary>
    public bool IsRunning => !IsDone;
}
