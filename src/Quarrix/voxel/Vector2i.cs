using System.Runtime.InteropServices;

namespace Quarrix;

/// <summary>Integer 2-vector, the key of per-chunk hole maps. Arithmetic wraps around in 32 bits.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector2i : IEquatable<Vector2i>
{
    public int x;
    public int y;

    public static readonly Vector2i zero = new(0, 0);
    public static readonly Vector2i one = new(1, 1);

    public Vector2i(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static int DistanceSquared(Vector2i a, Vector2i b)
    {
        int dx = b.x - a.x, dy = b.y - a.y;
        return dx * dx + dy * dy;
    }

    public readonly int DistanceSquared(Vector2i v) => DistanceSquared(this, v);

    public override readonly int GetHashCode() => x ^ (y << 2);

    public override readonly bool Equals(object? obj) => obj is Vector2i other && Equals(other);

    public readonly bool Equals(Vector2i other) => x == other.x && y == other.y;

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Vector2i({x} {y})");

    public static bool operator ==(Vector2i a, Vector2i b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Vector2i a, Vector2i b) => !(a == b);

    public static Vector2i operator +(Vector2i a, Vector2i b) => new(a.x + b.x, a.y + b.y);

    public static Vector2i operator -(Vector2i a, Vector2i b) => new(a.x - b.x, a.y - b.y);

    public static Vector2i operator -(Vector2i a) => new(-a.x, -a.y);

    public static Vector2i operator *(Vector2i a, int n) => new(a.x * n, a.y * n);

    public static Vector2i operator *(int n, Vector2i a) => new(a.x * n, a.y * n);

    /// <summary>Component-wise integer division, truncating toward zero.</summary>
    public static Vector2i operator /(Vector2i a, int n) => new(a.x / n, a.y / n);
}
