using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Keeps the dig's dust coming while the prospector digs by hand (the dig animation plays it by itself).</summary>
public sealed class HandDigDust : Component
{
    public DigHere? digHere;
    public ParticleSystem? dust;

    protected override void OnUpdate()
    {
        if (digHere != null && dust != null && digHere.canDig && !dust.IsEmitting) dust.Play();
    }
}
