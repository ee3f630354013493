using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Levels of detail: level i is shown while the group's height on screen (as a fraction of the screen height) is at
/// most the previous level's transition height and above its own; below the last level's height nothing is shown.
/// </summary>
public sealed class LODGroup : Component
{
    private LOD[] lods = [];

    /// <summary>Number of levels.</summary>
    public int LodCount => lods.Length;

    /// <summary>Centre of the group in the object's local space, set by <see cref="RecalculateBounds"/>.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    /// <summary>The group's size in world units (largest extent of its bounds), set by <see cref="RecalculateBounds"/>.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Copies the levels (the renderer arrays are copied too).</summary>
    public void SetLODs(LOD[] levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        lods = new LOD[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            lods[i] = new LOD(levels[i].ScreenRelativeTransitionHeight,
                levels[i].Renderers is null ? [] : (Renderer[])levels[i].Renderers.Clone());
        }
    }

    /// <summary>A copy of the levels.</summary>
    public LOD[] GetLODs()
    {
        var copy = new LOD[lods.Length];
        for (int i = 0; i < lods.Length; i++)
            copy[i] = new LOD(lods[i].ScreenRelativeTransitionHeight, (Renderer[])lods[i].Renderers.Clone());
        return copy;
    }

    /// <summary>Sets <see cref="LocalReferencePoint"/> and <see cref="Size"/> from the world bounds of all renderers.</summary>
    public void RecalculateBounds()
    {
        bool any = false;
        Bounds all = default;
        foreach (LOD lod in lods)
        {
            foreach (Renderer renderer in lod.Renderers)
            {
                if (renderer is null || renderer.SceneObject.IsDestroyed) continue;
                Bounds b = renderer.Bounds;
                if (!any)
                {
                    all = b;
                    any = true;
                }
                else
                {
                    all.Encapsulate(b);
                }
            }
        }

        if (!any)
        {
            LocalReferencePoint = Vector3.Zero;
            Size = 1f;
            return;
        }

        LocalReferencePoint = Transform.InverseTransformPoint(all.Center);
        Vector3 s = all.Size;
        Size = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>
    /// The level to show for a camera at <paramref name="cameraPosition"/> with the given vertical field of view, or −1
    /// when the group is too small on screen for every level.
    /// </summary>
    public int GetVisibleLevel(Vector3 cameraPosition, float verticalFieldOfViewDegrees)
    {
        if (lods.Length == 0) return -1;
        Vector3 center = Transform.TransformPoint(LocalReferencePoint);
        float distance = Vector3.Distance(center, cameraPosition);
        float halfFov = verticalFieldOfViewDegrees * (MathF.PI / 360f);
        float screenHeight = distance <= 1e-6f ? float.MaxValue : Size / (2f * distance * MathF.Tan(halfFov));
        for (int i = 0; i < lods.Length; i++)
        {
            if (screenHeight > lods[i].ScreenRelativeTransitionHeight) return i;
        }

        return -1;
    }
}
