namespace Prospector.Platform;

/// <summary>Kinds of animator parameters: a bool stays as set; a trigger stays set until a transition uses it.</summary>
public enum AnimatorParameterType
{
    Bool = 0,
    Trigger = 1,
}
