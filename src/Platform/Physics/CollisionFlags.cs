namespace Prospector.Platform;

/// <summary>Which parts of a character controller's capsule touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>The move touched nothing.</summary>
    None = 0,
    /// <summary>The capsule's side touched something (a wall).</summary>
    Sides = 1,
    /// <summary>The top cap touched something (a ceiling).</summary>
    Above = 2,
    /// <summary>The bottom cap touched something (the ground: the controller is grounded).</summary>
    Below = 4,
}
