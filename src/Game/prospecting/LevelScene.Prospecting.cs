using Prospector.Platform;

namespace Prospector.Game;

// The round's cast, lent to Prospecting: the same prospector, station, stage cameras and scenery, built by the same
// code, on Prospecting's own terrain. The round's own hooks on them (the heightmap dig switch and its crosshair,
// the detector's trigger, the station's processing manager) are switched off or removed here, so nothing of the round runs.
public sealed partial class LevelScene
{
    internal sealed record ClaimCast(Player Player, Station Station, Gold_Detector Detector);

    internal static ClaimCast BuildClaimCast(Engine engine, Terrain terrain)
    {
        Player player = BuildPlayer(engine, terrain);
        Station station = BuildStation(engine, terrain, player.Movement);
        BuildCameras(engine, player, station);
        BuildScenery(engine, terrain);

        DigHere? digHere = player.Root.GetComponent<DigHere>();
        if (digHere != null)
        {
            digHere.terrainController = null;
            digHere.Enabled = false;
        }
        // The crosshair follows the spade's aim here, not the round's heightmap.
        DigCrossHair? aim = player.CrossHair.SceneObject.GetComponent<DigCrossHair>();
        if (aim != null)
            aim.Enabled = false;
        Gold_Detector detector = player.Root.GetComponentInChildren<Gold_Detector>(includeInactive: true)!;
        detector.Enabled = false;
        SphereCollider? reach = detector.GetComponent<SphereCollider>();
        if (reach != null)
            reach.Enabled = false;
        SceneObject.Destroy(station.Root.GetComponent<Gold_Process_Manager>());
        return new ClaimCast(player, station, detector);
    }
}
