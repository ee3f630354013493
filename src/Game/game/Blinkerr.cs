using Prospector.Platform;

namespace Prospector.Game;

/// <summary>A light that blinks: each time the component becomes enabled it toggles the light at once and then every second.</summary>
public sealed class Blinkerr : Component
{
    public Light? light;

    protected override void OnEnable() => InvokeRepeating(nameof(Blink), 0f, 1f);

    public void Blink()
    {
        if (light != null)
            light.Enabled = !light.Enabled;
    }
}
