namespace Prospector.Platform;

/// <summary>How a particle's colour is laid over what is behind it.</summary>
public enum ParticleBlendMode
{
    /// <summary>Soft alpha blending: smoke, dust, sand.</summary>
    Alpha = 0,

    /// <summary>The colour is added: flames, sparks, glints.</summary>
    Additive = 1,
}
