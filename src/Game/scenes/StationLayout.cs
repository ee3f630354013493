using System.Numerics;

namespace Prospector.Game;

/// <summary>Where the processing station's parts sit, in the station's own frame (+z away from the player's path).</summary>
public static class StationLayout
{
    public static readonly Vector3 WashPan = new(-2.4f, 1f, 0.5f);
    public static readonly Vector3 HeatingPan = new(-0.8f, 1f, 0.5f);
    public static readonly Vector3 Mold = new(0.8f, 1f, 0.5f);
    public static readonly Vector3 PolishStand = new(2.4f, 1f, 0.5f);
    public static readonly Vector3 TorchRest = new(-0.2f, 1.1f, 1.4f);

    /// <summary>The box collider that walls the station off until the nugget has been picked up.</summary>
    public static readonly Vector3 AreaCenter = new(0f, 2f, 0f);
    public static readonly Vector3 AreaSize = new(8f, 4f, 5f);
}
