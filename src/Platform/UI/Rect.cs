using System.Numerics;

namespace Prospector.Platform;

/// <summary>A float rectangle in screen pixels: top-left corner (X, Y), y growing downward.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>Left edge.</summary>
    public float X;
    /// <summary>Top edge.</summary>
    public float Y;
    /// <summary>Width, rightward from <see cref="X"/>.</summary>
    public float Width;
    /// <summary>Height, downward from <see cref="Y"/>.</summary>
    public float Height;

    /// <summary>A rectangle from its top-left corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>The top-left corner.</summary>
    public readonly Vector2 Min => new(X, Y);
    /// <summary>The bottom-right corner.</summary>
    public readonly Vector2 Max => new(X + Width, Y + Height);
    /// <summary>Width and height.</summary>
    public readonly Vector2 Size => new(Width, Height);
    /// <summary>The middle point.</summary>
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True for a point inside or on the left/top edge (the right/bottom edge is outside).</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= X && point.Y >= Y && point.X < X + Width && point.Y < Y + Height;

    /// <summary>Exact equality of all four fields.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Any of the four fields differs.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>Exact equality of all four fields.</summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    /// <summary>True for a <see cref="Rect"/> equal to this one.</summary>
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    /// <summary>A hash of the four fields.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    /// <summary>The four fields, for logs.</summary>
    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
