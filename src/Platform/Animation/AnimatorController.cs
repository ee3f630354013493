namespace Prospector.Platform;

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> runs. The first state added is the default
/// state unless <see cref="DefaultState"/> names another. One controller may serve several animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly Dictionary<string, AnimatorParameterType> parameters = new(StringComparer.Ordinal);

    /// <summary>An empty controller named <paramref name="name"/>.</summary>
    public AnimatorController(string name = "")
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The controller's name.</summary>
    public string Name { get; }

    /// <summary>The state an animator starts in; null takes the first state added.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The states, in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>The transitions, checked in the order they were added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The declared parameters by name.</summary>
    public IReadOnlyDictionary<string, AnimatorParameterType> Parameters => parameters;

    /// <summary>Adds a state that plays <paramref name="clip"/> (none: the state holds still).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null)
            throw new ArgumentException($"The controller already has a state \"{name}\"", nameof(name));
        var state = new AnimatorState(name, clip);
        states.Add(state);
        DefaultState ??= name;
        return state;
    }

    /// <summary>Declares the parameter <paramref name="name"/>.</summary>
    /// <returns>This controller, for chaining.</returns>
    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parameters[name] = type;
        return this;
    }

    /// <summary>A transition taken when the trigger <paramref name="trigger"/> is set; <paramref name="from"/> null for any state.</summary>
    public AnimatorController AddTriggerTransition(string? from, string to, string trigger)
    {
        Check(from, to, trigger, AnimatorParameterType.Trigger);
        transitions.Add(new AnimatorTransition(from, to, AnimatorParameterType.Trigger, trigger, true));
        return this;
    }

    /// <summary>A transition taken while the bool <paramref name="parameter"/> equals <paramref name="value"/>.</summary>
    public AnimatorController AddBoolTransition(string? from, string to, string parameter, bool value)
    {
        Check(from, to, parameter, AnimatorParameterType.Bool);
        transitions.Add(new AnimatorTransition(from, to, AnimatorParameterType.Bool, parameter, value));
        return this;
    }

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState state in states)
            if (state.Name == name)
                return state;
        return null;
    }

    private void Check(string? from, string to, string parameter, AnimatorParameterType type)
    {
        if (from != null && FindState(from) == null)
            throw new ArgumentException($"The controller has no state \"{from}\"", nameof(from));
        if (FindState(to) == null)
            throw new ArgumentException($"The controller has no state \"{to}\"", nameof(to));
        if (!parameters.TryGetValue(parameter, out AnimatorParameterType declared) || declared != type)
            throw new ArgumentException($"The controller has no {type} parameter \"{parameter}\"", nameof(parameter));
    }
}
