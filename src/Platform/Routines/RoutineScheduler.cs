using System.Collections;

namespace Prospector.Platform;

/// <summary>
/// Runs the routines of one engine. A routine runs at once up to its first yield, then is resumed once per frame
/// after the late steps; one started during a frame (from a per-frame step, say) next runs in the following frame,
/// so no routine runs twice in one frame. It may yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// an <see cref="AsyncOperation"/>, a <see cref="WaitUntil"/>, another <see cref="Routine"/>, or a nested
/// <see cref="IEnumerator"/> (run in place; the outer routine goes on in the frame the nested one ends).
/// A routine that throws is logged and stops. A routine that ends before its body does (stopped, its owner
/// deactivated or destroyed, or failed) has its enumerators disposed, innermost first, so their <c>finally</c>
/// blocks and <see cref="IDisposable.Dispose"/> run once; a routine that stops itself is disposed once its step returns.
/// Main thread only: start and stop routines from the engine's own thread (an <see cref="AsyncOperation"/> may
/// complete on any thread).
/// </summary>
public sealed class RoutineScheduler
{
    // Waits compare accumulated float frame times; this keeps 50 × 0.02 s from falling short of 1 s.
    internal const double TimeEpsilon = 1e-6;

    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private readonly List<Routine> runningCopy = new();
    private readonly List<AsyncOperation> operations = new();
    private readonly object operationsGate = new();
    private readonly List<AsyncOperation> operationsCopy = new();
    private readonly Stack<Routine> detachedFree = new();

    internal RoutineScheduler(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Number of routines not yet done.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var routine in running)
                if (!routine.IsDone)
                    n++;
            return n;
        }
    }

    /// <summary>Starts <paramref name="routine"/>, optionally owned by a component, and runs it up to its first yield.</summary>
    public Routine Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(routine, owner);
        if (owner != null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            engine.Log.Warning($"Routine not started because \"{owner.Name}\" is inactive or destroyed");
            handle.IsDone = true;
            return handle;
        }
        running.Add(handle);
        Advance(handle);
        return handle;
    }

    /// <summary>
    /// Starts <paramref name="routine"/> like <see cref="Start"/> but gives no handle back, so its bookkeeping is
    /// reused for a later routine once it ends: routines started over and over (one per edit request) then cost
    /// no allocation. It stops with its owner like any other.
    /// </summary>
    public void StartDetached(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner != null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            engine.Log.Warning($"Routine not started because \"{owner.Name}\" is inactive or destroyed");
            return;
        }

        Routine handle = detachedFree.Count > 0 ? detachedFree.Pop() : new Routine(routine, owner);
        handle.Reuse(routine, owner);
        running.Add(handle);
        Advance(handle);
    }

    /// <summary>
    /// Stops <paramref name="routine"/>: it is not resumed again and its enumerators are disposed (at once, or when its
    /// current step returns if it stops itself). A routine that is done already is left alone.
    /// </summary>
    public void Stop(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.IsDone)
            return;
        routine.IsDone = true;
        routine.WaitTarget = null;
        if (!routine.Stepping)
            DisposeFrames(routine);
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var routine = running[i];
            if (routine.Owner == owner)
                Stop(routine);
        }
    }

    internal void Track(AsyncOperation operation)
    {
        lock (operationsGate)
            operations.Add(operation);
    }

    internal void Step()
    {
        RaiseCompletedOperations();

        runningCopy.Clear();
        for (int i = 0; i < running.Count; i++)
            runningCopy.Add(running[i]);
        for (int i = 0; i < runningCopy.Count; i++)
        {
            var routine = runningCopy[i];
            if (!routine.IsDone && routine.RanInFrame != engine.FrameCount && IsReady(routine))
                Advance(routine);
        }
        runningCopy.Clear();
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            Routine routine = running[i];
            if (!routine.IsDone)
            {
                running[kept++] = routine;
            }
            else if (routine.Detached)
            {
                routine.Frames.Clear();
                routine.WaitTarget = null;
                detachedFree.Push(routine);
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    private void RaiseCompletedOperations()
    {
        operationsCopy.Clear();
        lock (operationsGate)
        {
            if (operations.Count == 0)
                return;
            operationsCopy.AddRange(operations);
        }
        bool anyRaised = false;
        foreach (var operation in operationsCopy)
        {
            try
            {
                anyRaised |= operation.RaiseCompletedIfDone();
            }
            catch (Exception e)
            {
                anyRaised = true;
                engine.Log.Exception(e, "An AsyncOperation.Completed handler failed");
            }
        }
        operationsCopy.Clear();
        if (anyRaised)
        {
            lock (operationsGate)
                operations.RemoveAll(static o => o.IsDone);
        }
    }

    private bool IsReady(Routine routine)
    {
        var time = engine.Time;
        switch (routine.Wait)
        {
            case RoutineWait.ScaledTime:
                return time.TimeSinceStart + TimeEpsilon >= routine.ResumeAt;
            case RoutineWait.UnscaledTime:
                return time.UnscaledTime + TimeEpsilon >= routine.ResumeAt;
            case RoutineWait.Operation:
                return ((AsyncOperation)routine.WaitTarget!).IsDone;
            case RoutineWait.Routine:
                return ((Routine)routine.WaitTarget!).IsDone;
            case RoutineWait.Condition:
                try
                {
                    return ((WaitUntil)routine.WaitTarget!).Condition();
                }
                catch (Exception e)
                {
                    Fail(routine, e);
                    return false;
                }
            default:
                return true;
        }
    }

    private void Advance(Routine routine)
    {
        // While its step runs (on this stack, maybe under the step of a routine it started) it is not disposed.
        routine.Stepping = true;
        try
        {
            Run(routine);
        }
        finally
        {
            routine.Stepping = false;
        }

        // Stopped during its own step: its enumerators are disposed now that the step has returned.
        if (routine.IsDone && routine.Frames.Count > 0)
            DisposeFrames(routine);
    }

    private void Run(Routine routine)
    {
        routine.RanInFrame = engine.FrameCount;
        routine.Wait = RoutineWait.NextFrame;
        routine.WaitTarget = null;
        while (!routine.IsDone)
        {
            var frame = routine.Frames.Peek();
            bool moved;
            try
            {
                moved = frame.MoveNext();
            }
            catch (Exception e)
            {
                Fail(routine, e);
                return;
            }
            if (routine.IsDone)
                return;
            if (!moved)
            {
                Dispose(routine, routine.Frames.Pop());
                if (routine.Frames.Count == 0)
                {
                    routine.IsDone = true;
                    return;
                }
                continue;
            }
            switch (frame.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    routine.Frames.Push(nested);
                    continue;
                case Routine other:
                    routine.Wait = RoutineWait.Routine;
                    routine.WaitTarget = other;
                    return;
                case WaitForSeconds wait:
                    routine.Wait = RoutineWait.ScaledTime;
                    routine.ResumeAt = engine.Time.TimeSinceStart + WaitSeconds(wait.Seconds, routine);
                    return;
                case WaitForSecondsRealtime wait:
                    routine.Wait = RoutineWait.UnscaledTime;
                    routine.ResumeAt = engine.Time.UnscaledTime + WaitSeconds(wait.Seconds, routine);
                    return;
                case AsyncOperation operation:
                    routine.Wait = RoutineWait.Operation;
                    routine.WaitTarget = operation;
                    return;
                case WaitUntil until:
                    routine.Wait = RoutineWait.Condition;
                    routine.WaitTarget = until;
                    return;
                default:
                    return;
            }
        }
    }

    /// <summary>A wait's length; NaN (which would never end) is logged and waits for the next frame instead.</summary>
    private double WaitSeconds(float seconds, Routine routine)
    {
        if (!float.IsNaN(seconds))
            return seconds;
        engine.Log.Error("A routine" + OwnerText(routine) + " waited NaN seconds; it resumes on the next frame.");
        return 0.0;
    }

    private void Fail(Routine routine, Exception e)
    {
        routine.IsDone = true;
        routine.WaitTarget = null;
        engine.Log.Exception(e, "A routine" + OwnerText(routine) + " failed");
        if (!routine.Stepping)
            DisposeFrames(routine);
    }

    /// <summary>Disposes the enumerators of a routine that ended early, innermost first, and forgets them.</summary>
    private void DisposeFrames(Routine routine)
    {
        while (routine.Frames.Count > 0)
            Dispose(routine, routine.Frames.Pop());
    }

    private void Dispose(Routine routine, IEnumerator frame)
    {
        try
        {
            (frame as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "A routine" + OwnerText(routine) + " failed while ending");
        }
    }

    private static string OwnerText(Routine routine) =>
        routine.Owner == null ? "" : $" of {routine.Owner.GetType().Name} on \"{routine.Owner.Name}\"";
}
