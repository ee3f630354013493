namespace Prospector.Platform;

/// <summary>A colour of four bytes, red, green, blue and alpha.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Red, 0 to 255.</summary>
    public byte R;
    /// <summary>Green, 0 to 255.</summary>
    public byte G;
    /// <summary>Blue, 0 to 255.</summary>
    public byte B;
    /// <summary>Alpha, 0 to 255.</summary>
    public byte A;

    /// <summary>A colour of the given components (opaque by default).</summary>
    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Opaque white.</summary>
    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>Exact component equality.</summary>
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    /// <summary>Some component differs.</summary>
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    /// <summary>Exact component equality.</summary>
    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    /// <summary>True for a <see cref="Color32"/> of the same components.</summary>
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    /// <summary>The four bytes packed into one int.</summary>
    public override readonly int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);
    /// <summary>"RGBA(r, g, b, a)".</summary>
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
