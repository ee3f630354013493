/*
 * Selects the live camera by rewriting priorities. Every public Show method passes its camera to
 * the private Show, which runs all eight fields through SetPriority, so the previous live camera
 * drops to 10 as the new one rises to 11. Animation event receivers reach it through the static
 * instance, which OnCreate fills.
 */
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Switches between the level's eight virtual cameras: each operation gives its camera priority 11 and the other
/// seven 10, so the camera system makes it live.
/// </summary>
public sealed class CameraManger : Component
{
    public const int LivePriority = 11;
    public const int IdlePriority = 10;

    /// <summary>
    /// Held per engine: reading gives null when no engine is stepping or none has been stored,
    /// while writing without an engine throws.
    /// </summary>
    private static readonly EngineLocal<CameraManger> current = new();

    public static CameraManger? instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    public VirtualCamera? washingCam;
    public VirtualCamera? meltingCam1;
    public VirtualCamera? meltingCam2;
    public VirtualCamera? moldingCam;
    public VirtualCamera? polishCam1;
    public VirtualCamera? polishCam2;
    public VirtualCamera? diggingCam;
    public VirtualCamera? playerFollowCam;

    protected override void OnCreate() => instance = this;

    public void ShowPlayerFollowCam() => Show(playerFollowCam);

    public void ShowDiggingCam() => Show(diggingCam);

    public void ShowWashingCam() => Show(washingCam);

    public void ShowMeltingCam1() => Show(meltingCam1);

    public void ShowMeltingCam2() => Show(meltingCam2);

    public void ShowMoldingCam() => Show(moldingCam);

    public void ShowPolishCam1() => Show(polishCam1);

    public void ShowPolishCam2() => Show(polishCam2);

    private void Show(VirtualCamera? live)
    {
        SetPriority(washingCam, live);
        SetPriority(meltingCam1, live);
        SetPriority(meltingCam2, live);
        SetPriority(moldingCam, live);
        SetPriority(polishCam1, live);
        SetPriority(polishCam2, live);
        SetPriority(diggingCam, live);
        SetPriority(playerFollowCam, live);
    }

    private static void SetPriority(VirtualCamera? camera, VirtualCamera? live)
    {
        // Unassigned cameras are skipped. If the requested camera itself is null, nothing matches
        // it and all assigned cameras end at 10.
        if (camera != null)
            camera.Priority = ReferenceEquals(camera, live) ? LivePriority : IdlePriority;
    }
}
