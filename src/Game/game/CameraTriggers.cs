/*
 * Each event looks up the stepping engine's CameraManger when it fires and requests one camera
 * there, so an event that comes before a manager has registered itself does nothing.
 */
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Receives the processing animation's camera events and forwards them to <see cref="CameraManger"/>.</summary>
public sealed class CameraTriggers : Component
{
    public void SwitchToWashingCam() => CameraManger.instance?.ShowWashingCam();

    public void SwitchToMeltingCam1() => CameraManger.instance?.ShowMeltingCam1();

    public void SwitchToMeltingCam2() => CameraManger.instance?.ShowMeltingCam2();

    public void SwitchToMoldingCam() => CameraManger.instance?.ShowMoldingCam();

    public void SwitchToPolishCam1() => CameraManger.instance?.ShowPolishCam1();

    public void SwitchShowPolishCam2() => CameraManger.instance?.ShowPolishCam2();
}
