namespace Prospector.Platform;

/// <summary>
/// A move from one state (<see cref="From"/>, or any state when null) to <see cref="To"/>, taken at the start of an
/// animator step when its condition holds: its trigger is set (and is then consumed), or its bool parameter has
/// the given value. Transitions are tried in the order they were added; the first that holds is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, AnimatorParameterType type, string parameter, bool value)
    {
        From = from;
        To = to;
        ConditionType = type;
        Parameter = parameter;
        Value = value;
    }

    /// <summary>The state the transition leaves; null for any state.</summary>
    public string? From { get; }

    /// <summary>The state the transition enters.</summary>
    public string To { get; }

    /// <summary>Whether the condition is a trigger or a bool.</summary>
    public AnimatorParameterType ConditionType { get; }

    /// <summary>The parameter the condition reads.</summary>
    public string Parameter { get; }

    /// <summary>For a bool condition, the value the parameter must have.</summary>
    public bool Value { get; }
}
