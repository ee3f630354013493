namespace Prospector.Platform;

/// <summary>
/// One level of a <see cref="LODGroup"/>: the renderers it shows, used while the group's screen-relative height is
/// above <see cref="ScreenRelativeTransitionHeight"/>.
/// </summary>
public struct LOD
{
    /// <summary>The level shows while the group's screen height (fraction of the view's height) is at least this.</summary>
    public float ScreenRelativeTransitionHeight;
    /// <summary>The renderers shown at this level.</summary>
    public Renderer[] Renderers;

    /// <summary>A level shown down to <paramref name="screenRelativeTransitionHeight"/>.</summary>
    public LOD(float screenRelativeTransitionHeight, Renderer[] renderers)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers;
    }
}
