using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Prospector.Game.Tests.Sandbox;

/// <summary>
/// Diagnostics of <see cref="RealDiggingChild"/> only: listens to the runtime's allocation ticks (one about every
/// 100 KB a heap hands out, and one for every object on the large object heap) and keeps each with the type it
/// named, the allocating thread and the step the child was in when the tick came. The runtime delivers the events
/// on a thread of its own, which allocates: the child's process count means nothing while this listens, its
/// stepping thread's count still does.
/// </summary>
internal sealed class AllocationTickListener : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";

    /// <summary>The runtime's GC keyword; at Verbose level it carries the allocation ticks.</summary>
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly ConcurrentQueue<(long Time, string Line)> ticks = new();

    private readonly long[] stepStarts;

    /// <summary>A listener for a run of <paramref name="steps"/> steps (the warm-up's and the window's).</summary>
    public AllocationTickListener(int steps)
    {
        stepStarts = new long[steps + 1];
        Array.Fill(stepStarts, long.MaxValue);
    }

    /// <summary>Marks the start of step <paramref name="step"/> (warm-up frames first, the window's steps after them).</summary>
    public void Begin(int step) => stepStarts[step] = DateTime.UtcNow.Ticks;

    /// <summary>The ticks seen so far, one line each: "tick step thread heap bytes type".</summary>
    public IEnumerable<string> Ticks()
    {
        foreach ((long time, string line) in ticks)
        {
            int step = Array.BinarySearch(stepStarts, time);
            if (step < 0) step = ~step;
            yield return string.Create(CultureInfo.InvariantCulture, $"tick {step - 1} {line}");
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource) EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        if (eventData.Payload is not { } payload || eventData.PayloadNames is not { } names) return;
        string type = "?";
        long bytes = 0;
        uint kind = 0;
        for (int i = 0; i < names.Count; i++)
        {
            switch (names[i])
            {
                case "TypeName": type = payload[i] as string ?? "?"; break;
                case "ObjectSize": bytes = Convert.ToInt64(payload[i], CultureInfo.InvariantCulture); break;
                case "AllocationKind": kind = Convert.ToUInt32(payload[i], CultureInfo.InvariantCulture); break;
            }
        }

        string heap = kind switch { 0 => "small", 1 => "large", 2 => "pinned", _ => "kind" + kind };
        ticks.Enqueue((eventData.TimeStamp.ToUniversalTime().Ticks,
            string.Create(CultureInfo.InvariantCulture, $"{eventData.OSThreadId} {heap} {bytes} {type}")));
    }

    /// <summary>The operating system's id of the calling thread (Linux), or -1 where it cannot be read.</summary>
    public static long CurrentOsThreadId()
    {
        string? target = new FileInfo("/proc/thread-self").LinkTarget;
        return target != null && long.TryParse(Path.GetFileName(target), NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : -1;
    }
}
