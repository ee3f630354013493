using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

public sealed partial class LevelScene
{
    /// <summary>Seconds the camera system takes to blend from one live camera to the next.</summary>
    public const float CameraBlendTime = 1f;

    /// <summary>Vertical field of view of the stage cameras, narrow enough for the gold to read at a table's distance.</summary>
    public const float StageFieldOfView = 35f;

    private static void BuildCameras(Engine engine, Player player, Station station)
    {
        var mainObject = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = mainObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 400f;
        CameraBrain brain = mainObject.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = CameraBlendTime;

        var rig = new SceneObject(engine, "Cameras");
        CameraManger cameras = rig.AddComponent<CameraManger>();

        VirtualCamera follow = Virtual(engine, rig, "PlayerFollowCam", 11);
        follow.Follow = player.Root.Transform;
        follow.FollowOffset = new Vector3(0f, 2.6f, -6f);
        follow.LookAt = player.LookTarget;

        VirtualCamera digging = Virtual(engine, rig, "DiggingCam", 10);
        digging.Follow = player.Root.Transform;
        digging.FollowOffset = new Vector3(3.2f, 1.6f, 0.8f);
        digging.LookAt = player.CrossHair;

        // The six stage cameras stand round the station's table, each placed for its stage's part, and all look
        // at the gold itself: it stays in the middle of the view as it travels, melts, sets and turns.
        Vector3 at = station.Root.Transform.Position;
        Transform gold = station.Gold;
        cameras.playerFollowCam = follow;
        cameras.diggingCam = digging;
        cameras.washingCam = Fixed(engine, rig, "WashingCam", gold, at + StationLayout.WashPan + new Vector3(-1.0f, 1.3f, -1.8f));
        cameras.meltingCam1 = Fixed(engine, rig, "MeltingCam1", gold, at + StationLayout.HeatingPan + new Vector3(-1.2f, 1.2f, -1.9f));
        cameras.meltingCam2 = Fixed(engine, rig, "MeltingCam2", gold, at + StationLayout.HeatingPan + new Vector3(1.0f, 1.0f, -1.2f));
        cameras.moldingCam = Fixed(engine, rig, "MoldingCam", gold, at + StationLayout.Mold + new Vector3(0.35f, 1.6f, -1.05f));
        cameras.polishCam1 = Fixed(engine, rig, "PolishCam1", gold, at + StationLayout.PolishStand + new Vector3(1.4f, 1.0f, -1.9f));
        cameras.polishCam2 = Fixed(engine, rig, "PolishCam2", gold, at + StationLayout.PolishStand + new Vector3(-0.7f, 0.55f, -1.1f));
    }

    private static VirtualCamera Virtual(Engine engine, SceneObject rig, string name, int priority)
    {
        SceneObject obj = Empty(engine, name, rig.Transform, Vector3.Zero);
        VirtualCamera camera = obj.AddComponent<VirtualCamera>();
        camera.Priority = priority;
        camera.FieldOfView = 55f;
        return camera;
    }

    private static VirtualCamera Fixed(Engine engine, SceneObject rig, string name, Transform target, Vector3 position)
    {
        VirtualCamera camera = Virtual(engine, rig, name, 10);
        camera.Transform.Position = position;
        camera.LookAt = target;
        camera.FieldOfView = StageFieldOfView;
        return camera;
    }
}
