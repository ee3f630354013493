namespace Prospector.Platform;

/// <summary>An integer rectangle: origin (X, Y) and a size; covers X .. X + Width − 1 and Y .. Y + Height − 1.</summary>
public struct RectInt : IEquatable<RectInt>
{
    /// <summary>First column.</summary>
    public int X;
    /// <summary>First row.</summary>
    public int Y;
    /// <summary>Number of columns.</summary>
    public int Width;
    /// <summary>Number of rows.</summary>
    public int Height;

    /// <summary>The rectangle of <paramref name="width"/> × <paramref name="height"/> cells from (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public RectInt(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>First column (inclusive).</summary>
    public readonly int XMin => X;
    /// <summary>First row (inclusive).</summary>
    public readonly int YMin => Y;
    /// <summary>Exclusive right edge.</summary>
    public readonly int XMax => X + Width;
    /// <summary>Exclusive top edge.</summary>
    public readonly int YMax => Y + Height;
    /// <summary>True when the rectangle holds no cell.</summary>
    public readonly bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>True when the cell (<paramref name="x"/>, <paramref name="y"/>) lies inside (the max edges excluded).</summary>
    public readonly bool Contains(int x, int y) => x >= X && y >= Y && x < XMax && y < YMax;

    /// <summary>True when the two rectangles share at least one cell.</summary>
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

    /// <summary>Same origin and size.</summary>
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    /// <summary>Origin or size differs.</summary>
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    /// <summary>Same origin and size.</summary>
    public readonly bool Equals(RectInt other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    /// <summary>True for a <see cref="RectInt"/> of the same origin and size.</summary>
    public override readonly bool Equals(object? obj) => obj is RectInt other && Equals(other);
    /// <summary>A hash of origin and size.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    /// <summary>"(x:…, y:…, width:…, height:…)".</summary>
    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
