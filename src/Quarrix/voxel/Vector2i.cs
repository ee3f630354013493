using System.Runtime.InteropServices;

namespace Quarrix;

/// <summary>Integer 2-vector, the key of per-chunk hole maps. Arithmetic wraps around in 32 bits.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector2i : IEquatable<Vector2i>
{
    /// <summary>First component.</summary>
    public int x;
    /// <summary>Second component (the z axis when it keys a horizontal cell).</summary>
    public int y;

    /// <summary>(0, 0).</summary>
    public static readonly Vector2i zero = new(0, 0);
    /// <summary>(1, 1).</summary>
    public static readonly Vector2i one = new(1, 1);

    /// <summary>The two components as given.</summary>
    public Vector2i(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Squared distance between <paramref name="a"/> and <paramref name="b"/>, in 32-bit integers.</summary>
    public static int DistanceSquared(Vector2i a, Vector2i b)
    {
        int dx = b.x - a.x, dy = b.y - a.y;
        return dx * dx + dy * dy;
    }

    /// <summary>Squared distance from this to <paramref name="v"/>, in 32-bit integers.</summary>
    public readonly int DistanceSquared(Vector2i v) => DistanceSquared(this, v);

    /// <summary>x XOR (y &lt;&lt; 2), the same hash as <see cref="Vector2iComparer"/>.</summary>
    public override readonly int GetHashCode() => x ^ (y << 2);

    /// <summary>True only for a boxed <see cref="Vector2i"/> with the same components; false for anything else or null.</summary>
    public override readonly bool Equals(object? obj) => obj is Vector2i other && Equals(other);

    /// <summary>Component-wise equality.</summary>
    public readonly bool Equals(Vector2i other) => x == other.x && y == other.y;

    /// <summary>"Vector2i(x y)" in plain invariant decimal. Allocates.</summary>
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Vector2i({x} {y})");

    /// <summary>Component-wise equality.</summary>
    public static bool operator ==(Vector2i a, Vector2i b) => a.x == b.x && a.y == b.y;

    /// <summary>True when any component differs.</summary>
    public static bool operator !=(Vector2i a, Vector2i b) => !(a == b);

    /// <summary>Component-wise sum.</summary>
    public static Vector2i operator +(Vector2i a, Vector2i b) => new(a.x + b.x, a.y + b.y);

    /// <summary>Component-wise difference.</summary>
    public static Vector2i operator -(Vector2i a, Vector2i b) => new(a.x - b.x, a.y - b.y);

    /// <summary>Component-wise negation.</summary>
    public static Vector2i operator -(Vector2i a) => new(-a.x, -a.y);

    /// <summary>Each component times <paramref name="n"/>.</summary>
    public static Vector2i operator *(Vector2i a, int n) => new(a.x * n, a.y * n);

    /// <summary>Each component times <paramref name="n"/>.</summary>
    public static Vector2i operator *(int n, Vector2i a) => new(a.x * n, a.y * n);

    /// <summary>Component-wise integer division, truncating toward zero.</summary>
    public static Vector2i operator /(Vector2i a, int n) => new(a.x / n, a.y / n);
}
