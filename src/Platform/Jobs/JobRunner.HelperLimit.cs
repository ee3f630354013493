using System.Diagnostics;

namespace Prospector.Platform;

public static partial class JobRunner
{
    /// <summary>Clean calls in a row after which one more worker may join each call.</summary>
    internal const int CleanCallsPerRaise = 16;

    /// <summary>
    /// Share of recent calls (in 1/1024) held up by a helper above which fewer workers join: a quarter. A machine
    /// busy with other programs holds up a call now and then whatever the number of helpers (the caller or any one
    /// helper loses its core for a scheduler slice); only hold-ups that come often say that the runner's own
    /// threads are more than the free cores.
    /// </summary>
    internal const int HeldUpShareToLower = 256;

    /// <summary>Weight of the newest call in the running share of held-up calls: 1/16.</summary>
    private const int HeldUpShareShift = 4;

    /// <summary>A wait for the last pieces at least this long (and several pieces long) means a helper was held up.</summary>
    internal static readonly TimeSpan HeldUpWait = TimeSpan.FromMicroseconds(100);

    /// <summary>Work a sleeping worker must get from a call to be worth its wake-up.</summary>
    internal static readonly TimeSpan WorthWakingFor = TimeSpan.FromMicroseconds(20);

    private static readonly long WorthWakingTicks = Math.Max(1, (long)(WorthWakingFor.TotalSeconds * Stopwatch.Frequency));

    /// <summary>Work below which a call runs on the caller even when workers are polling: handing it out costs more.</summary>
    internal static readonly TimeSpan AloneAlways = TimeSpan.FromMicroseconds(10);

    private static readonly long AloneAlwaysTicks = Math.Max(1, (long)(AloneAlways.TotalSeconds * Stopwatch.Frequency));

    /// <summary>The current most workers a call may have (at most <see cref="WorkerCount"/>).</summary>
    internal static int HelperLimit => Math.Min(Volatile.Read(ref hot.HelperLimit), WorkerCount);

    /// <summary>
    /// Learns from a finished call how many workers calls should have while other work competes for the cores.
    /// The caller ran <paramref name="ownPieces"/> pieces in <paramref name="ownTicks"/> and then waited
    /// <paramref name="waitTicks"/> for the helpers' last pieces. A wait much longer than a piece means a helper
    /// was preempted inside its piece. When more than <see cref="HeldUpShareToLower"/> of the recent calls were
    /// held up so, a quarter fewer workers join the calls that follow, so fewer of them are runnable than there are
    /// free cores; a hold-up now and then (other programs taking a core for a moment) lowers nothing. After
    /// <see cref="CleanCallsPerRaise"/> calls in a row without a hold-up, one more may join again, up to
    /// <see cref="WorkerCount"/>.
    /// </summary>
    internal static void AdaptHelperLimit(long ownTicks, int ownPieces, long waitTicks)
    {
        if (ownPieces == 0)
            return;
        long heldUpTicks = Math.Max((long)(HeldUpWait.TotalSeconds * Stopwatch.Frequency), 4 * ownTicks / ownPieces);
        bool heldUp = waitTicks > heldUpTicks;
        // Racy read-modify-write: a lost update between two callers only blurs the share.
        int share = Volatile.Read(ref hot.HeldUpShare);
        share += ((heldUp ? 1024 : 0) - share) >> HeldUpShareShift;
        Volatile.Write(ref hot.HeldUpShare, share);
        int limit = Volatile.Read(ref hot.HelperLimit);
        if (heldUp)
        {
            Interlocked.Exchange(ref hot.CleanCalls, 0);
            if (share <= HeldUpShareToLower)
                return;
            // The share starts again from nothing, so the next step down needs hold-ups with the fewer helpers too.
            Volatile.Write(ref hot.HeldUpShare, 0);
            int lowered = Math.Max(1, Math.Min(limit, WorkerCount) - Math.Max(1, limit / 4));
            Interlocked.CompareExchange(ref hot.HelperLimit, lowered, limit);
            return;
        }
        if (limit >= WorkerCount || Interlocked.Increment(ref hot.CleanCalls) < CleanCallsPerRaise)
            return;
        Interlocked.Exchange(ref hot.CleanCalls, 0);
        Interlocked.CompareExchange(ref hot.HelperLimit, limit + 1, limit);
    }
}
