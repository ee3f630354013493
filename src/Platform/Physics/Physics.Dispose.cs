namespace Prospector.Platform;

public sealed partial class Physics
{
    /// <summary>Frees the rigid-body world's unmanaged buffers now; a later body query or step builds a new world.</summary>
    internal void ReleaseWorld()
    {
        jitter?.Dispose();
        jitter = null;
    }
}
