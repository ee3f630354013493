namespace Prospector.Platform;

/// <summary>An integer rectangle: origin (X, Y) and a size; covers X .. X + Width − 1 and Y .. Y + Height − 1.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int X;
    public int Y;
    public int Width;
    public int Height;

    public RectInt(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly int XMin => X;
    public readonly int YMin => Y;
    /// <summary>Exclusive right edge.</summary>
    public readonly int XMax => X + Width;
    /// <summary>Exclusive top edge.</summary>
    public readonly int YMax => Y + Height;
    public readonly bool IsEmpty => Width <= 0 || Height <= 0;

    public readonly bool Contains(int x, int y) => x >= X && y >= Y && x < XMax && y < YMax;

    public readonly bool Overlaps(RectInt other) =>
        !IsEmpty && !other.IsEmpty && other.X < XMax && X < other.XMax && other.Y < YMax && Y < other.YMax;

    /// <summary>The smallest rectangle holding both; an empty rectangle adds nothing.</summary>
    public static RectInt Union(RectInt a, RectInt b)
    {
        if (a.IsEmpty) return b;
        if (b.IsEmpty) return a;
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.XMax, b.XMax), y1 = Math.Max(a.YMax, b.YMax);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    public readonly bool Equals(RectInt other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is RectInt other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
