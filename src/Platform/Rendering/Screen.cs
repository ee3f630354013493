namespace Prospector.Platform;

/// <summary>The drawable area of the window in pixels (origin top-left, y down). The host keeps it current.</summary>
public sealed class Screen
{
    private int width = 1280;
    private int height = 720;

    public int Width
    {
        get => width;
        set => width = Math.Max(1, value);
    }

    public int Height
    {
        get => height;
        set => height = Math.Max(1, value);
    }

    public float Aspect => (float)width / height;
}
