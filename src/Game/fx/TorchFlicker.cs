using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Makes a burning torch's light waver in brightness and reach, as a flame's does.</summary>
public sealed class TorchFlicker : Component
{
    public Light? flameLight;
    public float depth = 0.3f;

    private float baseIntensity;
    private float baseRange;
    private float phase;

    protected override void OnStart()
    {
        if (flameLight == null) return;
        baseIntensity = flameLight.Intensity;
        baseRange = flameLight.Range;
        phase = Engine.Random.NextSingle() * 10f;
    }

    protected override void OnUpdate()
    {
        if (flameLight == null || !flameLight.Enabled) return;
        phase += Engine.Time.DeltaTime;
        // Three unrelated waves make a flicker that does not visibly repeat.
        float wave = 0.5f * MathF.Sin(phase * 13.7f) + 0.3f * MathF.Sin(phase * 23.1f + 1.3f) + 0.2f * MathF.Sin(phase * 5.3f + 0.4f);
        flameLight.Intensity = baseIntensity * (1f + depth * wave);
        flameLight.Range = baseRange * (1f + 0.3f * depth * wave);
    }
}
