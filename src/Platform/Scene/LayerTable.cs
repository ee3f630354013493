namespace Prospector.Platform;

/// <summary>Names of the 32 object layers of one engine.</summary>
public sealed class LayerTable
{
    /// <summary>Number of layers: layer numbers are 0 to 31, one bit each in a <see cref="LayerMask"/>.</summary>
    public const int Count = 32;

    private readonly string[] names = new string[Count];

    /// <summary>A table with the built-in names "Default" (0), "TransparentFX" (1), "Ignore Raycast" (2), "Water" (4), "UI" (5) and the game's "Player" (8), "Ground" (9), "Gold" (10).</summary>
    public LayerTable()
    {
        Array.Fill(names, string.Empty);
        Define(0, "Default");
        Define(1, "TransparentFX");
        Define(2, "Ignore Raycast");
        Define(4, "Water");
        Define(5, "UI");
        Define(8, "Player");
        Define(9, "Ground");
        Define(10, "Gold");
    }

    /// <summary>The layer named <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (int i = 0; i < Count; i++)
            if (names[i] == name)
                return i;
        return -1;
    }

    /// <summary>The name of <paramref name="layer"/>; empty when undefined or out of range.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] : string.Empty;

    /// <summary>Names layer <paramref name="layer"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="layer"/> is outside 0 .. 31.</exception>
    public void Define(int layer, string name)
    {
        if ((uint)layer >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
        names[layer] = name ?? string.Empty;
    }
}
