using Prospector.Platform;

namespace Prospector.Game;

/// <summary>The station's fire torch: a flame effect and its light, switched by animation events.</summary>
public sealed class Torch : Component
{
    public ParticleSystem? flame;
    public Light? flameLight;

    public void IgniteTorch()
    {
        flame?.Play();
        if (flameLight != null)
            flameLight.Enabled = true;
    }

    public void UnIgniteTorch()
    {
        flame?.Stop();
        if (flameLight != null)
            flameLight.Enabled = false;
    }
}
