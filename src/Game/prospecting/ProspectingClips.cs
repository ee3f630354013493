/*
 * Builds one animation clip in code and registers it as a state on the station's animator
 * controller. AddTo is the entry point: it looks the state up by name and calls CreateShortProcess
 * only when it is missing. The clip moves the nugget, the mold's hinge and the torch along
 * keyframes placed relative to StationLayout's points, while timed events call camera, torch and
 * claim methods by name. Keyframe times are literals and event times come from Times, so the two
 * must be changed together.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The station's short processing for Prospecting: the round's washing, melting, molding and polishing cut to a
/// few seconds, with the same stage cameras and torch, ending in <see cref="ClaimProcessing.ClaimProcessed"/>.
/// </summary>
public static class ProspectingClips
{
    public const string ProcessState = "ClaimProcess";

    /// <summary>
    /// Seconds from the clip's start. Several match keyframes in CreateShortProcess: the torch
    /// reaches its aim at 1.8 and leaves it at 3.1, just as TorchOn and TorchOff fire.
    /// </summary>
    public static class Times
    {
        public const float WashingCam = 0.1f;
        public const float MeltingCam1 = 1.5f;
        public const float TorchOn = 1.8f;
        public const float MeltingCam2 = 2.4f;
        public const float TorchOff = 3.1f;
        public const float MoldingCam = 3.4f;
        public const float PolishCam1 = 4.5f;
        public const float PolishCam2 = 5.3f;
        public const float End = 6.3f;
        public const float Length = 6.5f;
    }

    /// <summary>Adds the short processing state to the station's controller.</summary>
    public static void AddTo(AnimatorController station)
    {
        ArgumentNullException.ThrowIfNull(station);
        // A second call on the same controller adds nothing, so the state is not duplicated.
        if (station.FindState(ProcessState) == null)
            station.AddState(ProcessState, CreateShortProcess());
    }

    public static AnimationClip CreateShortProcess()
    {
        var clip = new AnimationClip(ProcessState);
        Vector3 wash = StationLayout.WashPan + new Vector3(0f, 0.25f, 0f);
        Vector3 heat = StationLayout.HeatingPan + new Vector3(0f, 0.3f, 0f);
        Vector3 mold = StationLayout.Mold + new Vector3(0f, 0.2f, 0f);
        Vector3 polish = StationLayout.PolishStand + new Vector3(0f, 0.55f, 0f);
        var lifted = new Vector3(0f, 0.8f, 0f);
        var rest = Vector3.Zero;
        // Two neighbouring keys with the same value hold the nugget still, as over the heat from
        // 1.8 to 3.2. Between stations it travels at the lifted height.
        clip.AddCurve("StationNugget", AnimatedProperty.LocalPosition,
            new Keyframe(0f, wash + lifted), new Keyframe(0.5f, wash), new Keyframe(0.8f, wash + new Vector3(0.15f, 0f, 0f)),
            new Keyframe(1.0f, wash + new Vector3(-0.15f, 0f, 0f)), new Keyframe(1.2f, wash), new Keyframe(1.5f, wash + lifted),
            new Keyframe(1.7f, heat + lifted), new Keyframe(1.8f, heat), new Keyframe(3.2f, heat), new Keyframe(3.4f, heat + lifted),
            new Keyframe(3.6f, mold + lifted), new Keyframe(3.8f, mold), new Keyframe(4.4f, mold), new Keyframe(4.6f, mold + lifted),
            new Keyframe(4.8f, polish + lifted * 0.5f), new Keyframe(4.9f, polish));
        // Starts at zero so the nugget grows into view, flattens under the torch from 2.4 to 3.1,
        // and takes its final shape by 4.3, while the mold is shut.
        clip.AddCurve("StationNugget", AnimatedProperty.LocalScale,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.3f, Vector3.One), new Keyframe(2.4f, Vector3.One),
            new Keyframe(3.1f, new Vector3(1.5f, 0.35f, 1.5f)), new Keyframe(3.8f, new Vector3(1.5f, 0.35f, 1.5f)),
            new Keyframe(4.3f, new Vector3(1.8f, 0.6f, 0.9f)));
        // The spin starts when the nugget lands on the stand at 4.9: 540 degrees in 1.4 seconds,
        // one and a half turns.
        clip.AddCurve("StationNugget", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, rest), new Keyframe(4.9f, rest), new Keyframe(6.3f, new Vector3(0f, 540f, 0f)));
        // The hinge is open when the nugget drops in at 3.8, shut from 4.1 to 4.3, and opening
        // again as the nugget rises from 4.4.
        clip.AddCurve("Mold/MoldHinge", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, rest), new Keyframe(3.4f, rest), new Keyframe(3.6f, new Vector3(-110f, 0f, 0f)),
            new Keyframe(3.9f, new Vector3(-110f, 0f, 0f)), new Keyframe(4.1f, rest), new Keyframe(4.3f, rest),
            new Keyframe(4.5f, new Vector3(-110f, 0f, 0f)));
        Vector3 torchRest = StationLayout.TorchRest;
        Vector3 torchAim = StationLayout.TorchAim;
        clip.AddCurve("FireTorch", AnimatedProperty.LocalPosition,
            new Keyframe(0f, torchRest), new Keyframe(1.5f, torchRest), new Keyframe(1.8f, torchAim),
            new Keyframe(3.1f, torchAim), new Keyframe(3.4f, torchRest));
        clip.AddCurve("FireTorch", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, rest), new Keyframe(1.5f, rest), new Keyframe(1.8f, StationLayout.TorchAimAngles),
            new Keyframe(3.1f, StationLayout.TorchAimAngles), new Keyframe(3.4f, rest));

        clip.AddEvent(Times.WashingCam, nameof(CameraTriggers.SwitchToWashingCam));
        clip.AddEvent(Times.MeltingCam1, nameof(CameraTriggers.SwitchToMeltingCam1));
        clip.AddEvent(Times.TorchOn, nameof(Torch.IgniteTorch));
        clip.AddEvent(Times.MeltingCam2, nameof(CameraTriggers.SwitchToMeltingCam2));
        clip.AddEvent(Times.TorchOff, nameof(Torch.UnIgniteTorch));
        clip.AddEvent(Times.MoldingCam, nameof(CameraTriggers.SwitchToMoldingCam));
        clip.AddEvent(Times.PolishCam1, nameof(CameraTriggers.SwitchToPolishCam1));
        clip.AddEvent(Times.PolishCam2, nameof(CameraTriggers.SwitchShowPolishCam2));
        // Fires as the spin ends, 0.2 seconds before the clip's length, so it falls inside the
        // clip.
        clip.AddEvent(Times.End, nameof(ClaimProcessing.ClaimProcessed));
        clip.Length = Times.Length;
        return clip;
    }
}
