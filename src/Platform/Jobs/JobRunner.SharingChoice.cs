namespace Prospector.Platform;

public static partial class JobRunner
{
    /// <summary>While a job type runs alone, every this many calls is shared, to see whether sharing pays again.</summary>
    internal const int ShareProbeEvery = 16;

    /// <summary>
    /// While sharing saves less than a quarter of a call's time, every this many calls runs alone, to see whether
    /// it still saves anything; the first such probe comes at this call too.
    /// </summary>
    internal const int AloneProbeEvery = 64;

    /// <summary>The call of a job type at which it runs alone for the first time, once its shared cost is known.</summary>
    internal const int FirstAloneProbe = 8;

    /// <summary>
    /// Whether call number <paramref name="call"/> of a job type runs wholly on the caller, from what the calls
    /// of that type took per index on the caller's clock: <paramref name="aloneCost"/> when it ran them alone,
    /// <paramref name="sharedCost"/> when it shared them with the workers (0: not known yet). When other programs
    /// keep the cores busy (a software rasteriser drawing the last frame), helpers spend more time waiting for a
    /// core than working, and a call can take as long shared as alone or longer; such a type then runs alone, and
    /// every <see cref="ShareProbeEvery"/>th call is shared again to notice when the cores are free. A type whose
    /// calls sharing shortens by less than a quarter is run alone every <see cref="AloneProbeEvery"/>th call to
    /// keep its alone cost up to date; one that sharing speeds up more never is.
    /// </summary>
    internal static bool ChoosesAlone(long aloneCost, long sharedCost, long call)
    {
        if (sharedCost <= 0)
            return false;
        if (aloneCost <= 0)
            return call % AloneProbeEvery == FirstAloneProbe;
        if (sharedCost >= aloneCost)
            return call % ShareProbeEvery != 0;
        if (4 * sharedCost > 3 * aloneCost)
            return call % AloneProbeEvery == FirstAloneProbe;
        return false;
    }
}
