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

    public string? From { get; }

    public string To { get; }

    public AnimatorParameterType ConditionType { get; }

    public string Parameter { get; }

    /// <summary>For a bool condition, the value the parameter must have.</summary>
    public bool Value { get; }
}
