using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// Digs voxels where the prospector's crosshair meets the ground a little ahead: every frame a ray straight down
/// through the spot <see cref="aimAhead"/> metres in front finds the ground (the terrain or the dug chunks) and puts
/// the crosshair there; while the secondary button is held a sphere brush digs at that spot through the runtime
/// front's queue, so each stroke is sliced across frames. The spade reaches at most <see cref="reachBelowFeet"/>
/// below the prospector's feet, so a deep pit is dug by stepping down into it as it deepens, which leaves a ramp
/// to climb out by. Dug walls are painted by depth: dirt near the surface, then sand, then rock.
/// </summary>
public sealed class ClaimDigger : Component
{
    /// <summary>Brush radius at the surface in metres and intensity, tuned so that a metre of ground takes a second or two.</summary>
    public float size = 1.2f;
    public float opacity = 0.6f;

    /// <summary>Deepest the spade reaches below the prospector's feet.</summary>
    public float reachBelowFeet = 1.5f;

    /// <summary>How far ahead of the prospector the crosshair sits.</summary>
    public float aimAhead = 1.8f;

    /// <summary>Height of the prospector's centre above its feet.</summary>
    public float centreHeight = LevelScene.PlayerCentreHeight;

    /// <summary>Deepest the brush goes below the undug ground, in metres.</summary>
    public float maxDepth = 6f;

    /// <summary>Texture layers painted on the dug walls, from the surface down (the level's grass, dirt, rock, sand).</summary>
    public int topSoil = 1;
    public int subSoil = 3;
    public int bedrock = 2;

    public SceneObject? crossHair;
    public QuarrixMasterRuntime? front;
    public LayerMask layer;

    /// <summary>The camera that looks down into the pit while digging goes on; it outranks the stage cameras then.</summary>
    public VirtualCamera? pitCam;

    /// <summary>Height of the pit camera above the ground at the prospector, and how far behind it.</summary>
    public float pitCamHeight = 3.4f;
    public float pitCamBack = 1.6f;

    /// <summary>Priorities of the pit camera while it is live and while it rests.</summary>
    public const int PitCamLive = 12, PitCamIdle = 9;

    /// <summary>Seconds of digging before the view goes to the pit camera, and of rest before it comes back.</summary>
    public float toDiggingCam = 0.4f;
    public float backToFollowCam = 0.8f;

    /// <summary>
    /// How far below the undug ground the prospector's feet must be for the pit camera to stay live without digging:
    /// the follow camera behind a prospector down in a pit would sit inside the ground.
    /// </summary>
    public float inPitDepth = 0.8f;

    /// <summary>Seconds between two shovel sounds while digging.</summary>
    public float biteInterval = 0.35f;

    private Vector3 aimPoint;
    private Terrain? terrain;
    private AudioSource? source;
    private float biteTimer;
    private float digTime;
    private float restTime;
    private bool onDiggingCam;

    /// <summary>Where the next stroke digs (the crosshair's spot).</summary>
    public Vector3 AimPoint => aimPoint;

    /// <summary>The ray found the ground this frame.</summary>
    public bool HasAim { get; private set; }

    /// <summary>The ground at the crosshair is deeper than the spade reaches from where the prospector stands.</summary>
    public bool OutOfReach { get; private set; }

    /// <summary>Strokes sent to the front so far.</summary>
    public int Strokes { get; private set; }

    /// <summary>The secondary button is held and a stroke was offered this frame.</summary>
    public bool IsDigging { get; private set; }

    protected override void OnStart()
    {
        terrain = Engine.FindFirst<Terrain>();
        aimPoint = Transform.Position + Flat(Transform.Forward) * aimAhead;
        source = SceneObject.AddComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        Aim();
        IsDigging = false;
        Dig();
        FollowWithCamera();
    }

    protected override void OnDisable()
    {
        digTime = restTime = 0f;
        onDiggingCam = false;
        if (pitCam != null)
            pitCam.Priority = PitCamIdle;
    }

    /// <summary>
    /// While digging goes on, and while the prospector stands down in a pit, the pit camera looks down into the pit
    /// from above and behind the prospector.
    /// </summary>
    private void FollowWithCamera()
    {
        float dt = Engine.Time.DeltaTime;
        Vector3 p = Transform.Position;
        float ground = terrain != null ? terrain.SampleHeight(p) + terrain.GetPosition().Y : p.Y;
        bool inPit = p.Y - centreHeight < ground - inPitDepth;
        // Held digging counts, even on the frames whose stroke found the queue full.
        if (inPit)
        {
            onDiggingCam = true;
            restTime = 0f;
        }
        else if (IsDigging || Engine.Input.GetMouseButton(1) && HasAim && !OutOfReach)
        {
            digTime += dt;
            restTime = 0f;
        }
        else
        {
            restTime += dt;
            digTime = 0f;
        }
        if (!onDiggingCam && digTime > toDiggingCam)
            onDiggingCam = true;
        else if (onDiggingCam && restTime > backToFollowCam)
            onDiggingCam = false;
        if (pitCam == null)
            return;
        pitCam.Priority = onDiggingCam ? PitCamLive : PitCamIdle;
        if (!onDiggingCam)
            return;
        // Above the ground, never inside it, however deep the prospector stands.
        Vector3 at = new Vector3(p.X, MathF.Max(ground, p.Y - centreHeight) + pitCamHeight, p.Z) - Flat(Transform.Forward) * pitCamBack;
        pitCam.Transform.Position = at;
    }

    private void Dig()
    {
        if (front == null || !HasAim || OutOfReach || !Engine.Input.GetMouseButton(1))
            return;
        float surface = terrain != null ? terrain.SampleHeight(aimPoint) + terrain.GetPosition().Y : aimPoint.Y;
        float depth = surface - aimPoint.Y;
        if (depth > maxDepth)
            return;
        IsDigging = true;
        int texture = depth < 0.9f ? topSoil : depth < 2.4f ? subSoil : bedrock;
        // The brush sits a little into the ground, so that each stroke bites.
        Vector3 at = aimPoint - new Vector3(0f, size * 0.35f, 0f);
        if (front.ModifyAsyncBuffured(at, BrushType.Sphere, ActionType.Dig, texture, opacity, size, true, false, 0f, false, false))
        {
            Strokes++;
            biteTimer -= Engine.Time.DeltaTime;
            if (biteTimer <= 0f)
            {
                biteTimer = biteInterval;
                source?.PlayOneShot(GameSounds.Shared.ShovelBite, 0.6f, 0.9f + 0.2f * (float)Engine.Random.NextDouble());
            }
        }
    }

    private void Aim()
    {
        Vector3 position = Transform.Position;
        Vector3 spot = position + Flat(Transform.Forward) * aimAhead;
        var origin = new Vector3(spot.X, position.Y + 2f, spot.Z);
        HasAim = Engine.Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, 16f, layer);
        if (HasAim)
            aimPoint = hit.Point;
        else
            aimPoint = new Vector3(spot.X, position.Y - centreHeight, spot.Z);
        OutOfReach = HasAim && aimPoint.Y < position.Y - centreHeight - reachBelowFeet;
        if (crossHair != null)
        {
            crossHair.Transform.Position = aimPoint + new Vector3(0f, 0.03f, 0f);
            crossHair.Transform.Rotation = Quaternion.Identity;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
