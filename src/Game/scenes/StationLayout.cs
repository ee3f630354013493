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

    /// <summary>Where the torch's nozzle sits while it heats the pan, and its turn there, so its flame reaches the pan.</summary>
    public static readonly Vector3 TorchAim = HeatingPan + new Vector3(0.7f, 0.9f, -0.3f), TorchAimAngles = new(0f, 0f, 140f);

    // Heights of the processed gold's centre above its part while it rests there (its radii are 0.2, 0.15, 0.17
    // times its scale): on the wash pan's water, on the heating pan, molten on it, poured into the mould's
    // cavity, set into a bar there, and on the polishing stand's disc.
    public const float WashRest = 0.36f;
    public const float HeatRest = 0.47f;
    public const float MeltedRest = 0.375f;
    public const float PouredRest = MoldFloor + 0.055f;
    public const float BarRest = MoldFloor + 0.09f;
    public const float PolishRest = 0.52f;

    public static readonly Vector3 MeltedScale = new(1.5f, 0.35f, 1.5f);
    public static readonly Vector3 PouredScale = new(1.5f, 0.35f, 1.2f);
    public static readonly Vector3 BarScale = new(1.7f, 0.6f, 0.9f);

    /// <summary>The mould: 0.9 × 0.6 and 0.2 high, with a cavity of 0.7 × 0.44 whose floor is 0.06 up.</summary>
    public const float MoldHeight = 0.2f;
    public const float MoldFloor = 0.06f;
    public static readonly Vector2 MoldCavity = new(0.7f, 0.44f);

    /// <summary>The box collider that walls the station off until the nugget has been picked up.</summary>
    public static readonly Vector3 AreaCenter = new(0f, 2f, 0f);
    public static readonly Vector3 AreaSize = new(8f, 4f, 5f);
}
