using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarrix;

/// <summary>
/// Integer 3-vector: chunk positions, voxel positions and directions between chunks.
/// x grows to the right, y upwards, z forwards. Arithmetic wraps around in 32 bits.
/// </summary>
/// <remarks>
/// A voxel position counts voxels from the terrain's corner: one voxel is the heightmap sample spacing divided by
/// the resolution multiplier along x and z, and exactly 1 m along y. A chunk position counts chunks: voxel
/// position ÷ (chunk size − 1), truncated toward zero. A plain value of 12 bytes; only <see cref="ToString"/>
/// allocates, so it may be copied freely into jobs.
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
public struct Vector3i : IEquatable<Vector3i>
{
    /// <summary>First component, to the right.</summary>
    public int x;
    /// <summary>Second component, upwards.</summary>
    public int y;
    /// <summary>Third component, forwards.</summary>
    public int z;

    /// <summary>(0, 0, 0).</summary>
    public static readonly Vector3i zero = new(0, 0, 0);
    /// <summary>(1, 1, 1).</summary>
    public static readonly Vector3i one = new(1, 1, 1);
    /// <summary>(2, 2, 2).</summary>
    public static readonly Vector3i two = new(2, 2, 2);
    /// <summary>(0, 0, 1).</summary>
    public static readonly Vector3i forward = new(0, 0, 1);
    /// <summary>(0, 0, −1).</summary>
    public static readonly Vector3i back = new(0, 0, -1);
    /// <summary>(0, 1, 0).</summary>
    public static readonly Vector3i up = new(0, 1, 0);
    /// <summary>(0, −1, 0).</summary>
    public static readonly Vector3i down = new(0, -1, 0);
    /// <summary>(−1, 0, 0).</summary>
    public static readonly Vector3i left = new(-1, 0, 0);
    /// <summary>(1, 0, 0).</summary>
    public static readonly Vector3i right = new(1, 0, 0);
    /// <summary>(1, 0, 1).</summary>
    public static readonly Vector3i forward_right = new(1, 0, 1);
    /// <summary>(−1, 0, 1).</summary>
    public static readonly Vector3i forward_left = new(-1, 0, 1);
    /// <summary>(0, 1, 1).</summary>
    public static readonly Vector3i forward_up = new(0, 1, 1);
    /// <summary>(0, −1, 1).</summary>
    public static readonly Vector3i forward_down = new(0, -1, 1);
    /// <summary>(1, 0, −1).</summary>
    public static readonly Vector3i back_right = new(1, 0, -1);
    /// <summary>(−1, 0, −1).</summary>
    public static readonly Vector3i back_left = new(-1, 0, -1);
    /// <summary>(0, 1, −1).</summary>
    public static readonly Vector3i back_up = new(0, 1, -1);
    /// <summary>(0, −1, −1).</summary>
    public static readonly Vector3i back_down = new(0, -1, -1);
    /// <summary>(1, 1, 0).</summary>
    public static readonly Vector3i up_right = new(1, 1, 0);
    /// <summary>(−1, 1, 0).</summary>
    public static readonly Vector3i up_left = new(-1, 1, 0);
    /// <summary>(1, −1, 0).</summary>
    public static readonly Vector3i down_right = new(1, -1, 0);
    /// <summary>(−1, −1, 0).</summary>
    public static readonly Vector3i down_left = new(-1, -1, 0);
    /// <summary>(1, 1, 1).</summary>
    public static readonly Vector3i forward_right_up = new(1, 1, 1);
    /// <summary>(1, −1, 1).</summary>
    public static readonly Vector3i forward_right_down = new(1, -1, 1);
    /// <summary>(−1, 1, 1).</summary>
    public static readonly Vector3i forward_left_up = new(-1, 1, 1);
    /// <summary>(−1, −1, 1).</summary>
    public static readonly Vector3i forward_left_down = new(-1, -1, 1);
    /// <summary>(1, 1, −1).</summary>
    public static readonly Vector3i back_right_up = new(1, 1, -1);
    /// <summary>(1, −1, −1).</summary>
    public static readonly Vector3i back_right_down = new(1, -1, -1);
    /// <summary>(−1, 1, −1).</summary>
    public static readonly Vector3i back_left_up = new(-1, 1, -1);
    /// <summary>(−1, −1, −1).</summary>
    public static readonly Vector3i back_left_down = new(-1, -1, -1);

    // The tables below are declared after the constants they list: static initialisers run in textual order.

    /// <summary>The six face directions.</summary>
    public static readonly Vector3i[] directions = [left, right, back, forward, down, up];

    /// <summary>All 26 neighbour directions: faces, then edges, then corners. <see cref="IndexOfDirection"/> indexes this table.</summary>
    public static readonly Vector3i[] allDirections =
    [
        left, right, back, forward, down, up,
        forward_right, forward_left, forward_up, forward_down,
        back_right, back_left, back_up, back_down,
        up_right, up_left, down_right, down_left,
        forward_right_up, forward_right_down, forward_left_up, forward_left_down,
        back_right_up, back_right_down, back_left_up, back_left_down,
    ];

    /// <summary>All 26 neighbour directions: corners first, then edges, then faces.</summary>
    public static readonly Vector3i[] allDirectionsOrdered =
    [
        forward_right_up, forward_right_down, forward_left_up, forward_left_down,
        back_right_up, back_right_down, back_left_up, back_left_down,
        forward_right, forward_left, forward_up, forward_down,
        back_right, back_left, back_up, back_down,
        up_right, up_left, down_right, down_left,
        left, right, back, forward, down, up,
    ];

    /// <summary>The eight horizontal directions.</summary>
    public static readonly Vector3i[] planeDirections =
        [left, right, back, forward, forward_right, forward_left, back_right, back_left];

    /// <summary>The four horizontal face directions.</summary>
    public static readonly Vector3i[] planeDirectionsStraight = [left, right, back, forward];

    /// <summary>The four horizontal face directions, one step down.</summary>
    public static readonly Vector3i[] planeDirectionsStraightDown = [down_left, down_right, back_down, forward_down];

    /// <summary>The three components as given.</summary>
    public Vector3i(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>Each component truncated toward zero.</summary>
    public Vector3i(float x, float y, float z)
    {
        this.x = (int)x;
        this.y = (int)y;
        this.z = (int)z;
    }

    /// <summary>Each component truncated toward zero.</summary>
    public Vector3i(double x, double y, double z)
    {
        this.x = (int)x;
        this.y = (int)y;
        this.z = (int)z;
    }

    /// <summary>Each component truncated toward zero.</summary>
    public Vector3i(Vector3 v)
        : this(v.X, v.Y, v.Z)
    {
    }

    /// <summary>x² + y² + z², summed in 32-bit integers (wrapping) and returned as a float.</summary>
    public readonly float MagnitudeSquared => x * x + y * y + z * z;

    /// <summary>Component 0 (<see cref="x"/>), 1 (<see cref="y"/>) or 2 (<see cref="z"/>), read and written.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other index, with the message "There is no value at {index} index."; nothing is changed.</exception>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw NoValueAt(index),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw NoValueAt(index);
            }
        }
    }

    // No parameter name, so the message is exactly the text.
    private static ArgumentOutOfRangeException NoValueAt(int index) =>
        new(null, string.Format(System.Globalization.CultureInfo.InvariantCulture, "There is no value at {0} index.", index));

    /// <summary>Squared distance between <paramref name="a"/> and <paramref name="b"/> in 32-bit integers (wraps for far-apart points).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int DistanceSquared(Vector3i a, Vector3i b)
    {
        int dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>Squared distance from this to <paramref name="v"/>, in 32-bit integers.</summary>
    public readonly int DistanceSquared(Vector3i v) => DistanceSquared(this, v);

    /// <summary>Squared horizontal distance (x and z; y ignored), in 32-bit integers.</summary>
    public static int FlatDistanceSquared(Vector3i a, Vector3i b)
    {
        int dx = b.x - a.x, dz = b.z - a.z;
        return dx * dx + dz * dz;
    }

    /// <summary>Squared horizontal distance from this to <paramref name="v"/> (y ignored).</summary>
    public readonly int FlatDistanceSquared(Vector3i v) => FlatDistanceSquared(this, v);

    /// <summary>Square root of the integer <see cref="DistanceSquared(Vector3i, Vector3i)"/>.</summary>
    public static float Distance(Vector3i a, Vector3i b) => MathF.Sqrt(DistanceSquared(a, b));

    /// <summary>Square root of the integer squared distance from this to <paramref name="v"/>.</summary>
    public readonly float Distance(Vector3i v) => Distance(this, v);

    /// <summary>True when every component of (this − cubeCenter) lies in [−cubeRadius, cubeRadius].</summary>
    public readonly bool IsInCubeArea(Vector3i cubeCenter, int cubeRadius)
    {
        int dx = x - cubeCenter.x, dy = y - cubeCenter.y, dz = z - cubeCenter.z;
        return dx >= -cubeRadius && dx <= cubeRadius
            && dy >= -cubeRadius && dy <= cubeRadius
            && dz >= -cubeRadius && dz <= cubeRadius;
    }

    /// <summary>Position of <paramref name="direction"/> in <see cref="allDirections"/>, or −1.</summary>
    public static int IndexOfDirection(Vector3i direction)
    {
        Vector3i[] table = allDirections;
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i] == direction)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True when every component of a differs from b's by at most 1 (also for a = b).</summary>
    public static bool AreNeighbours(Vector3i a, Vector3i b) =>
        Math.Abs(a.x - b.x) <= 1 && Math.Abs(a.y - b.y) <= 1 && Math.Abs(a.z - b.z) <= 1;

    /// <summary><paramref name="b"/> − <paramref name="a"/>: the direction from chunk a to chunk b.</summary>
    public static Vector3i GetNeighbourDirection(Vector3i a, Vector3i b) => b - a;

    /// <summary>x XOR (y &lt;&lt; 2) XOR (z &gt;&gt; 2), the same hash as <see cref="Vector3iComparer"/>.</summary>
    public override readonly int GetHashCode() => x ^ (y << 2) ^ (z >> 2);

    /// <summary>True only for a boxed <see cref="Vector3i"/> with the same components; false for anything else or null.</summary>
    public override readonly bool Equals(object? obj) => obj is Vector3i other && Equals(other);

    /// <summary>Component-wise equality.</summary>
    public readonly bool Equals(Vector3i other) => x == other.x && y == other.y && z == other.z;

    /// <summary>"Vector3i(x y z)" in plain invariant decimal, as the log lines write positions. Allocates.</summary>
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Vector3i({x} {y} {z})");

    /// <summary>Component-wise equality.</summary>
    public static bool operator ==(Vector3i a, Vector3i b) => a.x == b.x && a.y == b.y && a.z == b.z;

    /// <summary>True when any component differs.</summary>
    public static bool operator !=(Vector3i a, Vector3i b) => !(a == b);

    /// <summary>Component-wise sum.</summary>
    public static Vector3i operator +(Vector3i a, Vector3i b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    /// <summary>Component-wise difference.</summary>
    public static Vector3i operator -(Vector3i a, Vector3i b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    /// <summary>Component-wise negation.</summary>
    public static Vector3i operator -(Vector3i a) => new(-a.x, -a.y, -a.z);

    /// <summary>Each component times <paramref name="n"/>.</summary>
    public static Vector3i operator *(Vector3i a, int n) => new(a.x * n, a.y * n, a.z * n);

    /// <summary>Each component times <paramref name="n"/>.</summary>
    public static Vector3i operator *(int n, Vector3i a) => new(a.x * n, a.y * n, a.z * n);

    /// <summary>Component-wise integer division, truncating toward zero.</summary>
    public static Vector3i operator /(Vector3i a, int n) => new(a.x / n, a.y / n, a.z / n);

    /// <summary>The float vector (x · f, y · f, z · f), e.g. voxel coordinates times a spacing.</summary>
    public static Vector3 operator *(Vector3i a, float f) => new(a.x * f, a.y * f, a.z * f);

    /// <summary>The float vector (x · f, y · f, z · f).</summary>
    public static Vector3 operator *(float f, Vector3i a) => new(a.x * f, a.y * f, a.z * f);

    /// <summary>The float vector (x, y, z).</summary>
    public static implicit operator Vector3(Vector3i v) => new(v.x, v.y, v.z);

    // The comparisons hold only when the relation holds for all three components; they are not a total order.
    /// <summary>True only when every component of <paramref name="a"/> is smaller (not a total order).</summary>
    public static bool operator <(Vector3i a, Vector3i b) => a.x < b.x && a.y < b.y && a.z < b.z;

    /// <summary>True only when every component of <paramref name="a"/> is greater.</summary>
    public static bool operator >(Vector3i a, Vector3i b) => a.x > b.x && a.y > b.y && a.z > b.z;

    /// <summary>True only when every component of <paramref name="a"/> is smaller or equal.</summary>
    public static bool operator <=(Vector3i a, Vector3i b) => a.x <= b.x && a.y <= b.y && a.z <= b.z;

    /// <summary>True only when every component of <paramref name="a"/> is greater or equal (not the negation of &lt;).</summary>
    public static bool operator >=(Vector3i a, Vector3i b) => a.x >= b.x && a.y >= b.y && a.z >= b.z;
}
