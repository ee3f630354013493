using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Plays the round up to one moment and holds it there, for looking at a stage in the window without playing up
/// to it: a stage of the processing (the round skips to the station with the nugget in hand, plays the processing
/// fast up to a second and a half before the moment, then at normal speed, and freezes game time at the moment),
/// "pit", the nugget lying in its dug pit just before the shovel lifts it out, or "boulder", a boulder that has
/// settled into a pit dug beside it by hand. It acts on the game's components
/// as the player's input would and changes no rule of the round.
/// </summary>
public sealed class RoundRehearsal : Component
{
    /// <summary>How much faster than normal the processing runs on the way to the moment.</summary>
    public const float Warp = 4f;

    /// <summary>The moments, with the time into the processing animation that each stage is held at.</summary>
    public static readonly IReadOnlyDictionary<string, float> StageMoments = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["washing"] = 2.2f,
        ["melting1"] = 5.0f,
        ["melting2"] = 6.9f,
        ["molding"] = 9.2f,
        ["polishing1"] = 11.0f,
        ["polishing2"] = 12.8f,
    };

    public const string BoulderMoment = "boulder";
    public const string PitMoment = "pit";

    public string moment = "";

    private int phase;
    private float phaseTime;

    /// <summary>Whether <paramref name="name"/> names a moment.</summary>
    public static bool IsMoment(string name) => name == BoulderMoment || name == PitMoment || StageMoments.ContainsKey(name);

    /// <summary>Adds a rehearsal of <paramref name="name"/> that outlives the scene loads of the start.</summary>
    public static RoundRehearsal Begin(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var obj = new SceneObject(engine, "RoundRehearsal");
        SceneObject.DontDestroyOnLoad(obj);
        RoundRehearsal rehearsal = obj.AddComponent<RoundRehearsal>();
        rehearsal.moment = name;
        return rehearsal;
    }

    protected override void OnUpdate()
    {
        Game_Manager? manager = Game_Manager.instance;
        if (manager == null || manager.movementContoller == null || Ui_Manager.instance == null)
            return;
        MovementController player = manager.movementContoller;
        phaseTime += Engine.Time.UnscaledDeltaTime;
        if (phase == 0)
        {
            Ui_Manager.instance.OnStartButtonPressed();
            Next();
            return;
        }
        if (moment == BoulderMoment)
            DigBesideABoulder(player);
        else if (moment == PitMoment)
            DigTheNugget(player);
        else if (StageMoments.TryGetValue(moment, out float at))
            PlayToStage(manager, player, at);
    }

    private void Next()
    {
        phase++;
        phaseTime = 0f;
    }

    private void DigBesideABoulder(MovementController player)
    {
        SceneObject? rock = Engine.FindObject("Rock0");
        DigHere? dig = player.GetComponent<DigHere>();
        if (rock == null || dig == null)
            return;
        switch (phase)
        {
            case 1:
                // Stand south of the boulder with the crosshair 1.8 units east of it, and dig there by hand.
                Vector3 pit = rock.Transform.Position + new Vector3(1.8f, 0f, 0f);
                player.Transform.Position = new Vector3(pit.X, rock.Transform.Position.Y + LevelScene.PlayerCentreHeight, pit.Z - LevelScene.CrossHairOffset.Z);
                player.Transform.Rotation = Quaternion.Identity;
                dig.canDig = true;
                Next();
                break;
            case 2 when phaseTime >= 1.5f:
                // Step back and aside, so the follow camera sees the pit and the boulder past the prospector.
                dig.canDig = false;
                player.Transform.Position += new Vector3(4.2f, 0.3f, -4f);
                Next();
                break;
        }
    }

    private void DigTheNugget(MovementController player)
    {
        Animator? animator = player.myAnimator;
        if (animator == null)
            return;
        switch (phase)
        {
            case 1:
                // Walk up to the dig spot: stand where a player walking up the track comes into it.
                Vector3 p = player.Transform.Position;
                player.Transform.Position = new Vector3(LevelScene.NuggetSpot.X, p.Y + 0.05f, LevelScene.NuggetSpot.Z - 2.9f);
                player.Transform.Rotation = Quaternion.Identity;
                Next();
                break;
            case 2 when animator.IsInState("Dig") && animator.StateTime >= GameClips.DigTimes.PickUp - 0.1f:
                Engine.Time.TimeScale = 0f;
                Engine.Log.Info($"Holding the round at {moment}, {animator.StateTime:0.00} s into the dig");
                Next();
                break;
        }
    }

    private void PlayToStage(Game_Manager manager, MovementController player, float at)
    {
        Gold_Process_Manager? station = Engine.FindFirst<Gold_Process_Manager>();
        Animator? animator = station?.GetComponent<Animator>();
        if (station == null || animator == null)
            return;
        switch (phase)
        {
            case 1:
                // The nugget in hand, as after the dig: the station opens on the next step of the manager.
                manager.hasGold = true;
                SceneObject.Destroy(Engine.FindObject("Nugget"));
                Next();
                break;
            case 2:
                // Walk in: stand just inside the station's area, where a player walking in comes to a stop.
                Transform t = station.Transform;
                Vector3 entry = t.Position + new Vector3(0f, 0f, StationLayout.AreaCenter.Z - StationLayout.AreaSize.Z * 0.5f - 0.3f);
                player.Transform.Position = new Vector3(entry.X, player.Transform.Position.Y + 0.05f, entry.Z);
                player.Transform.Rotation = Quaternion.Identity;
                Next();
                break;
            case 3 when animator.IsInState("Process"):
                Engine.Time.TimeScale = Warp;
                Next();
                break;
            case 4 when animator.StateTime >= at - 1.5f:
                Engine.Time.TimeScale = 1f;
                Next();
                break;
            case 5 when animator.StateTime >= at:
                Engine.Time.TimeScale = 0f;
                Engine.Log.Info($"Holding the round at {moment}, {animator.StateTime:0.00} s into the processing");
                Next();
                break;
        }
    }
}
