using System.Numerics;

namespace Prospector.Platform;

/// <summary>Base of the components that draw something: materials, shadow flags, lightmap placement, world bounds.</summary>
public abstract class Renderer : Component
{
    private Material[] sharedMaterials = [];

    /// <summary>The materials, one per sub-mesh; assigning copies the array.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])sharedMaterials.Clone();
        set => sharedMaterials = value is null ? [] : (Material[])value.Clone();
    }

    /// <summary>The first material, or null; assigning replaces the list by this one material.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>Number of materials (one per sub-mesh).</summary>
    public int MaterialCount => sharedMaterials.Length;

    /// <summary>The material of sub-mesh <paramref name="index"/>.</summary>
    public Material GetMaterial(int index) => sharedMaterials[index];

    /// <summary>How the renderer casts shadows.</summary>
    public ShadowCastingMode ShadowCasting { get; set; } = ShadowCastingMode.On;

    /// <summary>Whether shadows fall on it.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Baked lightmap scale (xy) and offset (zw).</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Real-time lightmap scale (xy) and offset (zw).</summary>
    public Vector4 RealtimeLightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Index of the baked lightmap, −1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }
}
