/*
 * Holds the schedule of one component call; the engine advances NextAt or sets Cancelled before
 * running the action, and removes cancelled entries after the pass.
 */
namespace Prospector.Platform;

/// <summary>An Invoke / InvokeRepeating of a component, in scaled time.</summary>
internal sealed class RepeatingCall
{
    public RepeatingCall(Component owner, Action action, string? methodName, double nextAt, float period, bool repeat)
    {
        Owner = owner;
        Action = action;
        MethodName = methodName;
        NextAt = nextAt;
        Period = period;
        Repeat = repeat;
    }

    public Component Owner { get; }

    public Action Action { get; }

    /// <summary>
    /// When null, only a cancel of all the owner's calls matches.
    /// </summary>
    public string? MethodName { get; }

    public double NextAt { get; set; }

    public float Period { get; }

    public bool Repeat { get; }

    public bool Cancelled { get; set; }
}
