namespace Prospector.Platform;

/// <summary>
/// One level of a <see cref="LODGroup"/>: the renderers it shows, used while the group's screen-relative height is
/// above <see cref="ScreenRelativeTransitionHeight"/>.
/// </summary>
public struct LOD
{
    public float ScreenRelativeTransitionHeight;
    public Renderer[] Renderers;

    public LOD(float screenRelativeTransitionHeight, Renderer[] renderers)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers;
    }
}
