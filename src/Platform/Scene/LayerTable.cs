namespace Prospector.Platform;

/// <summary>Names of the 32 object layers of one engine.</summary>
public sealed class LayerTable
{
    public const int Count = 32;

    private readonly string[] names = new string[Count];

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

    public void Define(int layer, string name)
    {
        if ((uint)layer >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
        names[layer] = name ?? string.Empty;
    }
}
