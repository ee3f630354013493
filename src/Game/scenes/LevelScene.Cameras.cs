using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

public sealed partial class LevelScene
{
    /// <summary>Seconds the camera system takes to blend from one live camera to the next.</summary>
    public const float CameraBlendTime = 1f;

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

        Vector3 at = station.Root.Transform.Position;
        cameras.playerFollowCam = follow;
        cameras.diggingCam = digging;
        cameras.washingCam = Fixed(engine, rig, "WashingCam", station.WashPan, at + StationLayout.WashPan + new Vector3(-1.2f, 1.5f, -2.2f));
        cameras.meltingCam1 = Fixed(engine, rig, "MeltingCam1", station.HeatingPan, at + StationLayout.HeatingPan + new Vector3(-1.4f, 1.3f, -2.4f));
        cameras.meltingCam2 = Fixed(engine, rig, "MeltingCam2", station.HeatingPan, at + StationLayout.HeatingPan + new Vector3(1.3f, 0.7f, -1.4f));
        cameras.moldingCam = Fixed(engine, rig, "MoldingCam", station.Mold, at + StationLayout.Mold + new Vector3(0.6f, 1.9f, -1.9f));
        cameras.polishCam1 = Fixed(engine, rig, "PolishCam1", station.PolishStand, at + StationLayout.PolishStand + new Vector3(1.6f, 1.1f, -2.2f));
        cameras.polishCam2 = Fixed(engine, rig, "PolishCam2", station.PolishStand, at + StationLayout.PolishStand + new Vector3(-0.7f, 0.7f, -1.3f));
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
        camera.FieldOfView = 45f;
        return camera;
    }
}
