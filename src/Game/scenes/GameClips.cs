using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The game's keyframed animations, authored in code: the player's idle, run and dig clips with the dig's events,
/// and the processing station's stages with their camera, sand, torch and end events.
/// </summary>
public static class GameClips
{
    /// <summary>
    /// Moments of the dig animation's events, in seconds from its start. Digging runs from the first thrust of the
    /// shovel to the last, far longer than the pit takes at the terrain's dig rate, so a slow frame or a hitch still
    /// leaves the whole pit dug before the nugget is lifted out.
    /// </summary>
    public static class DigTimes
    {
        public const float DiggingCam = 0.1f;
        public const float Dust = 0.9f;
        public const float Start = 0.9f;
        public const float Stop = 2.6f;
        public const float PickUp = 3.0f;
        public const float FollowCam = 3.4f;
        public const float SpeedNormal = 4.0f;
        public const float LookAtOff = 4.1f;
        public const float Length = 4.5f;
    }

    /// <summary>Moments of the processing animation's events, in seconds from its start.</summary>
    public static class ProcessTimes
    {
        public const float WashingCam = 0.2f;
        public const float Sand1 = 1.0f;
        public const float Sand2 = 2.0f;
        public const float MeltingCam1 = 3.5f;
        public const float TorchOn = 4.2f;
        public const float MeltingCam2 = 5.5f;
        public const float TorchOff = 7.0f;
        public const float MoldingCam = 7.5f;
        public const float Sand3 = 8.0f;
        public const float PolishCam1 = 9.5f;
        public const float Sand4 = 10.0f;
        public const float PolishCam2 = 11.5f;
        public const float End = 13.5f;
        public const float Length = 14f;
    }

    private static readonly Vector3 Rest = Vector3.Zero;

    /// <summary>The player model's controller: "Idle" ⇄ "Run" on the bool "Run", "Dig" from any state on the trigger "Dig".</summary>
    public static AnimatorController CreatePlayerController()
    {
        var controller = new AnimatorController("Player");
        controller.AddParameter("Run", AnimatorParameterType.Bool);
        controller.AddParameter("Dig", AnimatorParameterType.Trigger);
        controller.AddState("Idle", CreateIdle());
        controller.AddState("Run", CreateRun());
        controller.AddState("Dig", CreateDig()).NextState = "Idle";
        controller.AddTriggerTransition(null, "Dig", "Dig");
        controller.AddBoolTransition("Idle", "Run", "Run", true);
        controller.AddBoolTransition("Run", "Idle", "Run", false);
        return controller;
    }

    /// <summary>The station's controller: "Idle" until the state "Process" is played.</summary>
    public static AnimatorController CreateStationController()
    {
        var controller = new AnimatorController("Station");
        controller.AddState("Idle");
        controller.AddState("Process", CreateProcess());
        return controller;
    }

    public static AnimationClip CreateIdle()
    {
        var clip = new AnimationClip("Idle");
        foreach (string limb in new[] { "LegL", "LegR", "ArmL", "ArmR", "Body" })
            clip.AddCurve(limb, AnimatedProperty.LocalEulerAngles, new Keyframe(0f, Rest));
        return clip;
    }

    public static AnimationClip CreateRun()
    {
        var clip = new AnimationClip("Run") { Loop = true };
        Keyframe[] Swing(float sign) =>
        [
            new(0f, Rest), new(0.15f, new Vector3(35f * sign, 0f, 0f)), new(0.3f, Rest),
            new(0.45f, new Vector3(-35f * sign, 0f, 0f)), new(0.6f, Rest),
        ];
        clip.AddCurve("LegL", AnimatedProperty.LocalEulerAngles, Swing(1f));
        clip.AddCurve("LegR", AnimatedProperty.LocalEulerAngles, Swing(-1f));
        clip.AddCurve("ArmL", AnimatedProperty.LocalEulerAngles, Swing(-0.8f));
        clip.AddCurve("ArmR", AnimatedProperty.LocalEulerAngles, Swing(0.8f));
        clip.AddCurve("Body", AnimatedProperty.LocalEulerAngles, new Keyframe(0f, Rest));
        return clip;
    }

    public static AnimationClip CreateDig()
    {
        var clip = new AnimationClip("Dig");
        var raised = new Vector3(-120f, 0f, 0f);
        var thrust = new Vector3(-20f, 0f, 0f);
        clip.AddCurve("ArmR", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, Rest), new Keyframe(0.5f, raised), new Keyframe(0.9f, thrust), new Keyframe(1.3f, raised),
            new Keyframe(1.7f, thrust), new Keyframe(2.1f, raised), new Keyframe(2.5f, thrust),
            new Keyframe(3.0f, new Vector3(-150f, 0f, 0f)), new Keyframe(3.6f, new Vector3(-150f, 0f, 0f)), new Keyframe(4.3f, Rest));
        clip.AddCurve("ArmL", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, Rest), new Keyframe(0.5f, new Vector3(-60f, 0f, 0f)), new Keyframe(2.5f, new Vector3(-60f, 0f, 0f)), new Keyframe(3.2f, Rest));
        clip.AddCurve("Body", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, Rest), new Keyframe(0.6f, new Vector3(18f, 0f, 0f)), new Keyframe(2.6f, new Vector3(18f, 0f, 0f)), new Keyframe(3.2f, Rest));
        foreach (string leg in new[] { "LegL", "LegR" })
            clip.AddCurve(leg, AnimatedProperty.LocalEulerAngles, new Keyframe(0f, Rest));
        clip.AddEvent(DigTimes.DiggingCam, nameof(AnimationTriggers.SwitchToDiggingCam));
        clip.AddEvent(DigTimes.Dust, nameof(AnimationTriggers.PlayDust));
        clip.AddEvent(DigTimes.Start, nameof(AnimationTriggers.digStart));
        clip.AddEvent(DigTimes.Stop, nameof(AnimationTriggers.digStop));
        clip.AddEvent(DigTimes.PickUp, nameof(AnimationTriggers.PickUp));
        clip.AddEvent(DigTimes.FollowCam, nameof(AnimationTriggers.SwitchToPlayerFollowCam));
        clip.AddEvent(DigTimes.SpeedNormal, nameof(AnimationTriggers.MakePlayerSpeedNormal));
        clip.AddEvent(DigTimes.LookAtOff, nameof(AnimationTriggers.DisableLookAt));
        clip.Length = DigTimes.Length;
        return clip;
    }

    /// <summary>
    /// Washing, melting, molding and polishing: the station's nugget travels from pan to pan, resting on top of
    /// each part where the stage cameras see it whole: in the wash pan's water, on the heating pan (where it melts
    /// flat), in the open mould (where it sets into a bar) and on the polishing stand (where it turns).
    /// </summary>
    public static AnimationClip CreateProcess()
    {
        var clip = new AnimationClip("Process");
        Vector3 wash = StationLayout.WashPan + new Vector3(0f, StationLayout.WashRest, 0f);
        Vector3 heat = StationLayout.HeatingPan + new Vector3(0f, StationLayout.HeatRest, 0f);
        Vector3 melted = StationLayout.HeatingPan + new Vector3(0f, StationLayout.MeltedRest, 0f);
        Vector3 poured = StationLayout.Mold + new Vector3(0f, StationLayout.PouredRest, 0f);
        Vector3 bar = StationLayout.Mold + new Vector3(0f, StationLayout.BarRest, 0f);
        Vector3 polish = StationLayout.PolishStand + new Vector3(0f, StationLayout.PolishRest, 0f);
        var lifted = new Vector3(0f, 0.8f, 0f);
        clip.AddCurve("StationNugget", AnimatedProperty.LocalPosition,
            new Keyframe(0f, wash + lifted), new Keyframe(0.8f, wash), new Keyframe(1.4f, wash + new Vector3(0.15f, 0f, 0f)),
            new Keyframe(1.8f, wash + new Vector3(-0.15f, 0f, 0f)), new Keyframe(2.4f, wash + new Vector3(0.15f, 0f, 0f)),
            new Keyframe(3.0f, wash), new Keyframe(3.5f, wash + lifted), new Keyframe(4.0f, heat + lifted), new Keyframe(4.2f, heat),
            new Keyframe(5.5f, heat), new Keyframe(7.0f, melted), new Keyframe(7.2f, melted), new Keyframe(7.5f, melted + lifted),
            new Keyframe(7.9f, poured + lifted), new Keyframe(8.2f, poured), new Keyframe(9.0f, bar), new Keyframe(9.6f, bar),
            new Keyframe(9.8f, bar + lifted), new Keyframe(10.0f, polish + lifted * 0.5f), new Keyframe(10.2f, polish));
        clip.AddCurve("StationNugget", AnimatedProperty.LocalScale,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.5f, Vector3.One), new Keyframe(5.5f, Vector3.One),
            new Keyframe(7.0f, StationLayout.MeltedScale), new Keyframe(7.9f, StationLayout.MeltedScale),
            new Keyframe(8.2f, StationLayout.PouredScale), new Keyframe(9.0f, StationLayout.BarScale));
        clip.AddCurve("StationNugget", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, Rest), new Keyframe(10.2f, Rest), new Keyframe(13.2f, new Vector3(0f, 720f, 0f)));
        // The mould opens before the gold is poured and stays open until the bar has been lifted out.
        clip.AddCurve("Mold/MoldHinge", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, Rest), new Keyframe(7.3f, Rest), new Keyframe(7.7f, new Vector3(-110f, 0f, 0f)),
            new Keyframe(9.9f, new Vector3(-110f, 0f, 0f)), new Keyframe(10.3f, Rest));
        Vector3 torchRest = StationLayout.TorchRest;
        Vector3 torchAim = StationLayout.TorchAim;
        clip.AddCurve("FireTorch", AnimatedProperty.LocalPosition,
            new Keyframe(0f, torchRest), new Keyframe(3.8f, torchRest), new Keyframe(4.2f, torchAim),
            new Keyframe(7.0f, torchAim), new Keyframe(7.4f, torchRest));
        clip.AddCurve("FireTorch", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, Rest), new Keyframe(3.8f, Rest), new Keyframe(4.2f, StationLayout.TorchAimAngles),
            new Keyframe(7.0f, StationLayout.TorchAimAngles), new Keyframe(7.4f, Rest));

        clip.AddEvent(ProcessTimes.WashingCam, nameof(CameraTriggers.SwitchToWashingCam));
        clip.AddEvent(ProcessTimes.Sand1, nameof(Gold_Process_Manager.dropSand1));
        clip.AddEvent(ProcessTimes.Sand2, nameof(Gold_Process_Manager.dropSand2));
        clip.AddEvent(ProcessTimes.MeltingCam1, nameof(CameraTriggers.SwitchToMeltingCam1));
        clip.AddEvent(ProcessTimes.TorchOn, nameof(Torch.IgniteTorch));
        clip.AddEvent(ProcessTimes.MeltingCam2, nameof(CameraTriggers.SwitchToMeltingCam2));
        clip.AddEvent(ProcessTimes.TorchOff, nameof(Torch.UnIgniteTorch));
        clip.AddEvent(ProcessTimes.MoldingCam, nameof(CameraTriggers.SwitchToMoldingCam));
        clip.AddEvent(ProcessTimes.Sand3, nameof(Gold_Process_Manager.dropSand3));
        clip.AddEvent(ProcessTimes.PolishCam1, nameof(CameraTriggers.SwitchToPolishCam1));
        clip.AddEvent(ProcessTimes.Sand4, nameof(Gold_Process_Manager.dropSand4));
        clip.AddEvent(ProcessTimes.PolishCam2, nameof(CameraTriggers.SwitchShowPolishCam2));
        clip.AddEvent(ProcessTimes.End, nameof(Gold_Process_Manager.EndGame));
        clip.Length = ProcessTimes.Length;
        return clip;
    }
}
