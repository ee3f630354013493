namespace Prospector.Platform;

/// <summary>The drawable area of the window in pixels (origin top-left, y down). The host keeps it current.</summary>
public sealed class Screen
{
    private int width = 1280;
    private int height = 720;

    /// <summary>Width of the drawing surface in pixels (at least 1); the host sets it from the window.</summary>
    public int Width
    {
        get => width;
        set => width = Math.Max(1, value);
    }

    /// <summary>Height of the drawing surface in pixels (at least 1).</summary>
    public int Height
    {
        get => height;
        set => height = Math.Max(1, value);
    }

    /// <summary>Width over height.</summary>
    public float Aspect => (float)width / height;
}
