namespace Prospector.Platform;

/// <summary>A set of layers as a bit mask (bit n = layer n), as used by ray casts.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>The mask bits.</summary>
    public int Value;

    /// <summary>A mask of the given bits.</summary>
    public LayerMask(int value)
    {
        Value = value;
    }

    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(~0);

    /// <summary>No layer.</summary>
    public static LayerMask Nothing => new(0);

    /// <summary>The mask's bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.Value;

    /// <summary>A mask of the given bits.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Whether the mask holds <paramref name="layer"/> (0..31).</summary>
    public readonly bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    /// <summary>
    /// The mask of the named layers of the current engine's layer table; unknown names add nothing.
    /// </summary>
    public static LayerMask GetMask(params string[] layerNames) => GetMask(Engine.Current.Layers, layerNames);

    /// <summary>The mask of the named layers of <paramref name="layers"/>; unknown names add nothing.</summary>
    public static LayerMask GetMask(LayerTable layers, params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layers);
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = layers.NameToLayer(name);
            if ((uint)layer < 32u) mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>The layer number of a name in the current engine's layer table, or −1.</summary>
    public static int NameToLayer(string layerName) => Engine.Current.Layers.NameToLayer(layerName);

    /// <summary>The name of a layer number in the current engine's layer table.</summary>
    public static string LayerToName(int layer) => Engine.Current.Layers.LayerToName(layer);

    /// <summary>Same bits.</summary>
    public readonly bool Equals(LayerMask other) => Value == other.Value;

    /// <summary>True for a <see cref="LayerMask"/> of the same bits.</summary>
    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    /// <summary>The bits.</summary>
    public override readonly int GetHashCode() => Value;

    /// <summary>Same bits.</summary>
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    /// <summary>Different bits.</summary>
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    /// <summary>"LayerMask(0x…)" with the bits in hexadecimal.</summary>
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
