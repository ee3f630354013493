using System.Globalization;

namespace Prospector.Platform;

public static partial class JobRunner
{
    /// <summary>The environment variable that sets <see cref="WorkerCount"/> at start-up (a whole number, 0 to <see cref="MaxWorkers"/>).</summary>
    public const string WorkerCountVariable = "PROSPECTOR_JOB_WORKERS";

    /// <summary>Most worker threads the runner keeps.</summary>
    public const int MaxWorkers = 63;

    /// <summary>
    /// Number of worker threads that take part in calls (the caller helps too). At start-up
    /// <c>$PROSPECTOR_JOB_WORKERS</c>, else <see cref="DefaultWorkerCount"/> of the machine's processors. Setting
    /// it takes effect for the calls that follow; workers beyond it stay asleep.
    /// </summary>
    public static int WorkerCount
    {
        get => Volatile.Read(ref workerCount);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxWorkers);
            lock (ConfigurationGate)
            {
                StartWorkers(value);
                Interlocked.Exchange(ref workerCount, value);
                Interlocked.Exchange(ref hot.HelperLimit, value);
                Interlocked.Exchange(ref hot.HeldUpShare, 0);
            }
        }
    }

    /// <summary>
    /// Workers for a machine of <paramref name="processors"/> logical processors: half of them (at least one when
    /// there is more than one processor). With the caller that is one thread more than half the machine; the rest
    /// stays free for the renderer, its rasteriser threads and other programs, so a call's helpers seldom lose
    /// their core inside a piece (which holds the whole call up for a scheduler slice).
    /// </summary>
    public static int DefaultWorkerCount(int processors)
    {
        if (processors <= 1)
            return 0;
        return Math.Clamp(processors / 2, 1, MaxWorkers);
    }

    /// <summary>Reads a worker count setting: a whole number from 0 to <see cref="MaxWorkers"/>, spaces around it allowed.</summary>
    public static bool TryParseWorkerCount(string? text, out int count)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out count)
            && count >= 0 && count <= MaxWorkers)
        {
            return true;
        }
        count = 0;
        return false;
    }

    /// <summary>The line logged when the environment variable holds no usable worker count.</summary>
    internal static string WorkerCountError(string setting, int fallback) =>
        WorkerCountVariable + " must be a whole number from 0 to " + MaxWorkers + ", not \"" + setting + "\"; using " + fallback + " job workers.";
}
