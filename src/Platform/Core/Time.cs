namespace Prospector.Platform;

/// <summary>
/// Frame time of one engine. <see cref="Engine.Step"/> advances it once per frame: the unscaled frame time is the
/// step's dt, the scaled one is dt × <see cref="TimeScale"/>. Real time comes from the engine's clock.
/// </summary>
public sealed class Time
{
    private readonly IClock clock;
    private readonly double clockOrigin;
    private float timeScale = 1f;

    internal Time(IClock clock)
    {
        this.clock = clock;
        clockOrigin = clock.RealTimeSeconds;
    }

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Duration of the current frame in seconds, not affected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor applied to frame time; 0 pauses scaled time. Negative or NaN values are taken as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0f && !float.IsPositiveInfinity(value) ? value : 0f;
    }

    /// <summary>Scaled seconds since the engine started (sum of <see cref="DeltaTime"/>).</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Unscaled seconds since the engine started (sum of <see cref="UnscaledDeltaTime"/>).</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since the engine started, read from its clock (real time, independent of stepping).</summary>
    public double RealTimeSinceStartup => clock.RealTimeSeconds - clockOrigin;

    /// <summary>Milliseconds since the engine started, read from its clock; a stopwatch for time slices.</summary>
    public long Milliseconds => (long)(RealTimeSinceStartup * 1000.0);

    internal void Advance(float dt)
    {
        // A bad frame time (negative, NaN, infinite) must not poison the accumulated times.
        if (!(dt >= 0f) || float.IsPositiveInfinity(dt))
            dt = 0f;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * timeScale;
        UnscaledTime += dt;
        TimeSinceStart += DeltaTime;
    }
}
