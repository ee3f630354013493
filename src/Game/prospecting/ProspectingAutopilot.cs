using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Plays Prospecting by itself, for demonstrations and measurements: it walks to a ramp's start before the nearest
/// deep nugget, digs a ramp down to it through the voxel front (stepping down as the pit deepens), picks it up,
/// climbs out, looks back at the pit for a moment, carries the nugget into the station and goes for the next one.
/// It drives the game only through input, by putting an <see cref="AutopilotInput"/> in front of the engine's backend.
/// </summary>
public sealed class ProspectingAutopilot : Component
{
    /// <summary>Seconds spent looking back at a pit after climbing out of it.</summary>
    public const float LookBackSeconds = 3f;

    private AutopilotInput? input;
    private ClaimNugget? target;
    private Vector3 rampStart;
    private Vector3 pit;
    private float phaseTime;

    /// <summary>What the autopilot is doing.</summary>
    public string Phase { get; private set; } = "start";

    /// <summary>Adds the autopilot to the game; it takes over once a claim is being played.</summary>
    public static void Begin(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using EngineScope scope = engine.Enter();
        var obj = new SceneObject(engine, "ProspectingAutopilot");
        SceneObject.DontDestroyOnLoad(obj);
        obj.AddComponent<ProspectingAutopilot>();
    }

    protected override void OnStart()
    {
        input = new AutopilotInput(Engine.Input.Backend);
        Engine.Input.Backend = input;
    }

    protected override void OnUpdate()
    {
        if (input == null)
            return;
        input.Walk = input.Back = input.Dig = false;
        input.Turn = 0f;
        ClaimGame? game = Engine.FindFirst<ClaimGame>();
        Transform? player = game?.PlayerTransform;
        ClaimDigger? digger = player?.SceneObject.GetComponent<ClaimDigger>();
        if (game == null || player == null || digger == null || game.IsOver || game.IsLeaving)
            return;
        phaseTime += Engine.Time.DeltaTime;

        if (target == null || target.IsDestroyed || target.state == NuggetState.Processed)
        {
            target = Choose(game, player.Position);
            if (target == null)
                return;
            pit = target.Transform.Position;
            var away = new Vector3(player.Position.X - pit.X, 0f, player.Position.Z - pit.Z);
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -Vector3.UnitZ;
            float depth = NuggetField.SurfaceHeight(new Vector2(pit.X, pit.Z)) - pit.Y;
            rampStart = pit + away * (digger.aimAhead + MathF.Max(0f, depth - 1f) * 1.4f);
            Enter("to the ramp");
        }

        switch (Phase)
        {
            case "to the ramp":
                if (WalkTo(player, rampStart, 0.4f))
                    Enter("digging");
                break;
            case "digging":
                if (target.state != NuggetState.Buried)
                {
                    Enter("to the nugget");
                    break;
                }
                Face(player, pit);
                float flat = Flat(player.Position, pit);
                if (digger.OutOfReach && flat > digger.aimAhead - 0.6f)
                    input.Walk = true;
                else
                    input.Dig = true;
                break;
            case "to the nugget":
                if (target.state == NuggetState.Carried || WalkTo(player, target.Transform.Position, 0.3f))
                    Enter(target.state == NuggetState.Carried ? "climbing out" : "to the nugget");
                break;
            case "climbing out":
                if (WalkTo(player, rampStart, 0.6f) || phaseTime > 15f)
                    Enter("looking back");
                break;
            case "looking back":
                // A little aside and back, looking past the pit, so that the view behind the prospector shows it.
                Vector3 away = Vector3.Normalize(new Vector3(rampStart.X - pit.X, 0f, rampStart.Z - pit.Z));
                var side = new Vector3(away.Z, 0f, -away.X);
                if (phaseTime < LookBackSeconds && !WalkTo(player, rampStart + away * 3f + side * 1.5f, 0.5f))
                    break;
                Face(player, pit - side * 2.2f);
                if (phaseTime > LookBackSeconds * 2f)
                    Enter("to the station");
                break;
            case "to the station":
                if (game.processing != null && game.processing.IsProcessing)
                {
                    Enter("processing");
                    break;
                }
                WalkTo(player, LevelScene.StationSpot, 0.2f);
                break;
            case "processing":
                if (game.processing == null || !game.processing.IsProcessing)
                {
                    target = null;
                    Enter("start");
                }
                break;
        }
    }

    private void Enter(string phase)
    {
        Phase = phase;
        phaseTime = 0f;
        Engine.Log.Info("Autopilot: " + phase + " at " + Engine.Time.TimeSinceStart.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>The nearest nugget left, preferring those buried deeper than the spade reaches from the surface.</summary>
    private static ClaimNugget? Choose(ClaimGame game, Vector3 from)
    {
        ClaimNugget? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (ClaimNugget n in game.Nuggets)
        {
            if (n.state is NuggetState.Processed)
                continue;
            Vector3 at = n.Transform.Position;
            bool deep = NuggetField.SurfaceHeight(new Vector2(at.X, at.Z)) - at.Y > 2.5f;
            float d = Vector3.Distance(at, from) + (deep ? 0f : 1000f);
            if (d < bestDistance)
            {
                best = n;
                bestDistance = d;
            }
        }
        return best;
    }

    private bool WalkTo(Transform player, Vector3 target, float within)
    {
        if (Flat(player.Position, target) < within)
            return true;
        float error = Face(player, target);
        input!.Walk = MathF.Abs(error) < 25f;
        return false;
    }

    /// <summary>Turns towards <paramref name="target"/>; returns the yaw error in degrees before the turn.</summary>
    private float Face(Transform player, Vector3 target)
    {
        Vector3 to = target - player.Position;
        Vector3 f = player.Forward;
        float angle = MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z);
        while (angle > MathF.PI) angle -= MathF.Tau;
        while (angle < -MathF.PI) angle += MathF.Tau;
        float degrees = angle * 180f / MathF.PI;
        MovementController? movement = player.SceneObject.GetComponent<MovementController>();
        float speed = MathF.Max(1f, movement?.playerRotateSpeed ?? 60f) * MathF.Max(Engine.Time.DeltaTime, 1e-3f);
        input!.Turn = Math.Clamp(degrees / speed, -8f, 8f);
        return degrees;
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
