using System.Numerics;

namespace Quarrix;

/// <summary>One queued modification request of <see cref="QuarrixMasterRuntime.ModifyAsyncBuffured"/>.</summary>
public struct ModificationParameters
{
    /// <summary>World position of the brush centre.</summary>
    public Vector3 Position;

    public BrushType Brush;

    public ActionType Action;

    public int TextureIndex;

    public float Opacity;

    public float Size;

    public bool RemoveDetails;

    public bool RemoveTreesInSphere;

    public float StalagmiteHeight;

    public bool StalagmiteUpsideDown;

    public bool OpacityIsTarget;
}
