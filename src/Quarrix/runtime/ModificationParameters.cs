using System.Numerics;

namespace Quarrix;

/// <summary>
/// One queued modification request of <see cref="QuarrixMasterRuntime.ModifyAsyncBuffured"/>: the arguments of
/// <see cref="QuarrixMasterRuntime.Modify"/> as one value, copied into the queue.
/// </summary>
public struct ModificationParameters
{
    /// <summary>Brush centre in world metres.</summary>
    public Vector3 Position;

    /// <summary>Shape of the brush; <see cref="ActionType.Smooth"/> needs <see cref="BrushType.Sphere"/>.</summary>
    public BrushType Brush;

    /// <summary>What the brush does to the voxels it reaches.</summary>
    public ActionType Action;

    /// <summary>
    /// Texture 0–27 that voxels inside a dig or add take, or that a paint blends in; a paint with 28–31 changes a
    /// surface weight instead. At most <see cref="QuarrixMasterRuntime.MaxTextureIndex"/>.
    /// </summary>
    public int TextureIndex;

    /// <summary>
    /// Strength of the stroke, 0..1; −1..1 for a paint (see the <c>opacity</c> parameter of
    /// <see cref="QuarrixMasterRuntime.Modify"/>).
    /// </summary>
    public float Opacity;

    /// <summary>Brush radius in metres (world units), 0 to <see cref="QuarrixMasterRuntime.MaxSize"/>.</summary>
    public float Size;

    /// <summary>Passed on to every system, where it changes nothing: terrain details are not cut.</summary>
    public bool RemoveDetails;

    /// <summary>
    /// Hide the terrain's trees within <see cref="Size"/> of <see cref="Position"/> on every terrain the request
    /// changed.
    /// </summary>
    public bool RemoveTreesInSphere;

    /// <summary>Height in metres of the <see cref="BrushType.Stalagmite"/> cone; other brushes ignore it.</summary>
    public float StalagmiteHeight;

    /// <summary>The <see cref="BrushType.Stalagmite"/> tip points down.</summary>
    public bool StalagmiteUpsideDown;

    /// <summary>
    /// A paint sets the texture's share (or the weight) to <see cref="Opacity"/> instead of adding it.
    /// </summary>
    public bool OpacityIsTarget;
}
