/*
 * Keeps two lists of scheduled actions, which RunDelayedCalls works through on each run. Adding a
 * call computes its due time from the current clock and appends it; cancelling only sets a flag,
 * and the entry stays listed until the sweep at the end of a pass. Each pass copies a list first,
 * then runs the due entries from the copy, so actions may schedule or cancel calls while it is
 * under way. Delayed calls go before repeating ones, and an action that throws is logged without
 * stopping the rest.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Prospector.Platform;

// Delayed calls (game or real time, optionally surviving scene loads) and the Invoke / InvokeRepeating calls of
// components. Both run once per frame after the routines.
public sealed partial class Engine
{
    // Method lookups by (component type, name), shared by all engines: immutable reflection facts only.
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> InvokeMethods = new();

    private readonly List<DelayedCall> delayedCalls = new();
    private readonly List<DelayedCall> delayedCallsCopy = new();
    private readonly List<RepeatingCall> repeatingCalls = new();
    private readonly List<RepeatingCall> repeatingCallsCopy = new();

    /// <summary>
    /// Runs <paramref name="action"/> once <paramref name="seconds"/> have passed, in scaled game time or, with
    /// <paramref name="realTime"/>, in unscaled time. A scene load cancels it unless <paramref name="surviveSceneLoad"/>.
    /// </summary>
    public DelayedCall Delay(float seconds, Action action, bool realTime = false, bool surviveSceneLoad = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (float.IsNaN(seconds))
        {
            Log.Error("A delayed call was given a NaN delay; it runs on the next frame");
            seconds = 0f;
        }
        double now = realTime ? Time.UnscaledTime : Time.TimeSinceStart;
        // A zero or negative delay is due at once but still waits for the next pass; the action
        // never runs inside Delay.
        var call = new DelayedCall(action, now + Math.Max(0f, seconds), realTime, surviveSceneLoad);
        delayedCalls.Add(call);
        return call;
    }

    internal void AddRepeatingCall(Component owner, string methodName, float delay, float period, bool repeat)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        // A failed lookup is cached as null too, so repeating a wrong name logs again without
        // another reflection search.
        var method = InvokeMethods.GetOrAdd((owner.GetType(), methodName), static key => FindInvokeMethod(key.Type, key.Name));
        if (method == null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no parameterless void method \"{methodName}\"");
            return;
        }
        var action = method.CreateDelegate<Action>(owner);
        AddRepeatingCall(owner, action, methodName, delay, period, repeat);
    }

    internal void AddRepeatingCall(Component owner, Action action, string? methodName, float delay, float period, bool repeat)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (owner.IsDestroyed)
            return;
        // Written as a negated comparison so that NaN is caught along with zero and negative
        // periods.
        if (repeat && !(period > 0f))
        {
            Log.Error($"InvokeRepeating on \"{owner.Name}\" needs a period above zero (got {period}); it runs once");
            repeat = false;
        }
        double start = Time.TimeSinceStart + (delay > 0f ? delay : 0f);
        repeatingCalls.Add(new RepeatingCall(owner, action, methodName, start, period, repeat));
    }

    internal void CancelRepeatingCalls(Component owner, string? methodName)
    {
        // A null name matches all of the owner's calls. Flagging instead of removing keeps the
        // list intact for a pass in progress, which rechecks the flag before each call.
        foreach (var call in repeatingCalls)
            if (call.Owner == owner && (methodName == null || call.MethodName == methodName))
                call.Cancelled = true;
    }

    internal bool HasRepeatingCalls(Component owner)
    {
        // A one-shot call is flagged before its action runs, so it no longer counts here during
        // that action.
        foreach (var call in repeatingCalls)
            if (call.Owner == owner && !call.Cancelled)
                return true;
        return false;
    }

    internal void CancelDelayedCallsForSceneLoad()
    {
        foreach (var call in delayedCalls)
            if (!call.SurviveSceneLoad)
                call.Cancel();
    }

    private void RunDelayedCalls()
    {
        // The small tolerance lets a call due at 1.0 run when summed frame times reach only
        // 0.9999995.
        double scaled = Time.TimeSinceStart + RoutineScheduler.TimeEpsilon;
        double unscaled = Time.UnscaledTime + RoutineScheduler.TimeEpsilon;

        delayedCallsCopy.Clear();
        for (int i = 0; i < delayedCalls.Count; i++)
            delayedCallsCopy.Add(delayedCalls[i]);
        for (int i = 0; i < delayedCallsCopy.Count; i++)
        {
            var call = delayedCallsCopy[i];
            if (!call.IsPending || (call.RealTime ? unscaled : scaled) < call.DueAt)
                continue;
            // Set before the action runs, so a call that throws is not tried again.
            call.HasRun = true;
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "A delayed call failed");
            }
        }
        delayedCallsCopy.Clear();
        delayedCalls.RemoveAll(static c => !c.IsPending);

        repeatingCallsCopy.Clear();
        for (int i = 0; i < repeatingCalls.Count; i++)
            repeatingCallsCopy.Add(repeatingCalls[i]);
        for (int i = 0; i < repeatingCallsCopy.Count; i++)
        {
            var call = repeatingCallsCopy[i];
            if (call.Cancelled || call.Owner.IsDestroyed || scaled < call.NextAt)
                continue;
            // Stepping from the due time, not the current time, avoids drift. With NextAt 1.0 and
            // period 0.1, a pass at 1.35 runs the call once and sets 1.1; later passes catch up
            // one run at a time.
            if (call.Repeat)
                call.NextAt += call.Period;
            else
                call.Cancelled = true;
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Invoke of {call.MethodName ?? "a delegate"} failed on \"{call.Owner.Name}\"");
            }
        }
        repeatingCallsCopy.Clear();
        repeatingCalls.RemoveAll(static c => c.Cancelled || c.Owner.IsDestroyed);
    }

    private static MethodInfo? FindInvokeMethod(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks up the base types because reflection does not return a base class's private
        // methods from a derived type. The nearest parameterless match decides: if it returns a
        // value, the search ends with null.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(name, Flags, binder: null, Type.EmptyTypes, modifiers: null);
            if (method != null)
                return method.ReturnType == typeof(void) ? method : null;
        }
        return null;
    }
}
