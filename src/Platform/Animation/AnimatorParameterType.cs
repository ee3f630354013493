namespace Prospector.Platform;

/// <summary>Kinds of animator parameters: a bool stays as set; a trigger stays set until a transition uses it.</summary>
public enum AnimatorParameterType
{
    /// <summary>A flag that keeps its value until set again.</summary>
    Bool = 0,
    /// <summary>A one-shot flag, cleared by the transition that consumes it.</summary>
    Trigger = 1,
}
