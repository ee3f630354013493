using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// A mesh that stands for a particle effect: shown, flickering in size, while the effect plays, and hidden
/// otherwise. Gives the dust and the torch's flame a visible shape with any renderer.
/// </summary>
public sealed class EffectMesh : Component
{
    public ParticleSystem? effect;
    public MeshRenderer? shape;

    /// <summary>How much the size flickers (a fraction of the resting scale).</summary>
    public float flicker = 0.25f;

    private Vector3 restScale = Vector3.One;

    protected override void OnStart()
    {
        if (shape != null)
            restScale = shape.Transform.LocalScale;
    }

    protected override void OnLateUpdate()
    {
        if (effect == null || shape == null)
            return;
        bool playing = effect.IsPlaying && effect.IsEmitting;
        shape.Enabled = playing;
        if (!playing)
            return;
        float t = effect.Time;
        float wave = 1f + flicker * MathF.Sin(t * 23f) * MathF.Cos(t * 7f);
        shape.Transform.LocalScale = restScale * new Vector3(1f, wave, 1f);
    }
}
