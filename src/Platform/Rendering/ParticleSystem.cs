using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A particle emitter described for the renderer, which simulates and draws the particles: it emits from a cone
/// (or sphere) at the object's position along its forward while playing. The component keeps the play state and
/// the time since play; a non-looping system stops emitting after <see cref="Duration"/> and stops playing once its
/// last particles have lived out <see cref="StartLifetime"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool Loop { get; set; } = true;
    /// <summary>Whether the system starts playing when it is first enabled.</summary>
    public bool PlayOnAwake { get; set; }
    public float Duration { get; set; } = 5f;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public int MaxParticles { get; set; } = 1000;
    public float GravityModifier { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 1f;
    public Vector3 ShapeOffset { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True while new particles are emitted.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float Time { get; private set; }

    /// <summary>Bumped by every Play and Stop, so a renderer can restart or clear its simulation.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>Whether the renderer should drop the live particles at once (a stop with clear).</summary>
    public bool Cleared { get; private set; }

    public void Play()
    {
        if (IsPlaying && IsEmitting) return;
        IsPlaying = true;
        IsEmitting = true;
        Cleared = false;
        Time = 0f;
        PlayVersion++;
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        if (!IsPlaying) return;
        IsEmitting = false;
        Cleared = clear;
        if (clear) IsPlaying = false;
        Time = 0f;
        PlayVersion++;
    }

    protected internal override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying) return;
        Time += Engine.Time.DeltaTime;
        if (IsEmitting)
        {
            if (!Loop && Time >= Duration)
            {
                IsEmitting = false;
                Time = 0f;
            }
        }
        else if (Time >= StartLifetime)
        {
            IsPlaying = false;
        }
    }
}
