using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A particle emitter, simulated on the engine's clock in its per-frame step and drawn by the host's renderer as
/// camera-facing quads. While emitting it releases <see cref="EmissionRate"/> particles a second and its
/// <see cref="Bursts"/> from its <see cref="Shape"/> at the object's position (plus <see cref="ShapeOffset"/>) along
/// the object's forward; each particle lives a <see cref="StartLifetime"/>, starts at a <see cref="StartSpeed"/> and
/// <see cref="StartSize"/> drawn from their ranges, falls under <see cref="GravityModifier"/> times standard gravity,
/// slows by <see cref="Drag"/>, and changes size and colour over its life. A one-shot system (<see cref="Loop"/>
/// off) stops emitting after <see cref="Duration"/>; a system stops playing once it no longer emits and its last
/// particle has died. Random draws come from the engine's random source, so a seeded engine repeats exactly.
/// The particle store is allocated once for <see cref="MaxParticles"/>; steady emission allocates nothing.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    /// <summary>Acceleration of a <see cref="GravityModifier"/> of 1, in metres per second squared, downwards.</summary>
    public const float StandardGravity = 9.81f;

    /// <summary>
    /// Whether emission repeats its cycle of <see cref="Duration"/> seconds (bursts included) until stopped.
    /// </summary>
    public bool Loop { get; set; } = true;

    /// <summary>Whether the system starts playing at its first-frame step.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds of one emission cycle; a one-shot system emits for this long.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Seconds each particle lives, drawn per particle (at least 0.1 ms).</summary>
    public ParticleRange StartLifetime { get; set; } = 5f;
    /// <summary>Speed in metres per second at emission, drawn per particle, along the shape's direction.</summary>
    public ParticleRange StartSpeed { get; set; } = 5f;
    /// <summary>Edge length of the quad in metres at emission, drawn per particle.</summary>
    public ParticleRange StartSize { get; set; } = 1f;

    /// <summary>Start rotation of the quad in degrees.</summary>
    public ParticleRange StartRotation { get; set; } = 0f;

    /// <summary>Each particle's start colour lies between <see cref="StartColor"/> and this, at random.</summary>
    public Color? StartColorAlt { get; set; }

    /// <summary>Start colour of every particle, or one end of the range with <see cref="StartColorAlt"/>.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the start size over life.</summary>
    public ParticleCurve SizeOverLifetime { get; set; } = ParticleCurve.One;

    /// <summary>Multiplies the start colour over life (alpha too).</summary>
    public ParticleGradient ColorOverLifetime { get; set; } = ParticleGradient.White;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts of each emission cycle, at times from its start.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Multiple of <see cref="StandardGravity"/> pulling the particles down (world −y); 0 for none.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Velocity lost per second, as a rate: the speed falls by the factor e^(−drag·t).</summary>
    public float Drag { get; set; }

    /// <summary>A constant acceleration added to gravity, in world space (wind, a flame's updraft).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Where particles are emitted from and which way they leave.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius in metres of the cone's base disc or of the sphere.</summary>
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Size of the emitting box along the emitter's local axes.</summary>
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Where the shape sits in the emitter's local frame.</summary>
    public Vector3 ShapeOffset { get; set; }

    /// <summary>Whether live particles stay in the world or move with the emitter; set it before playing.</summary>
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>How the host blends the particles over what is behind them.</summary>
    public ParticleBlendMode BlendMode { get; set; } = ParticleBlendMode.Alpha;

    /// <summary>Whether the scene's lights shade the particles; off for what glows by itself (flames, sparks).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>
    /// True from <see cref="Play"/> or <see cref="Emit"/> until emission has ended and the last particle has died.
    /// </summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while new particles are emitted.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds since the last <see cref="Play"/> (or, once emission has ended, since it ended).</summary>
    public float Time { get; private set; }

    /// <summary>Bumped by every Play and Stop.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>Starts emitting; a system whose settings are not numbers (NaN, infinite) logs what is wrong and does not play.</summary>
    public void Play()
    {
        if (IsPlaying && IsEmitting) return;
        string? wrong = InvalidSetting();
        if (wrong != null)
        {
            Engine.Log.Error($"Particle system on \"{Name}\": {wrong} is not a finite number; it does not play");
            return;
        }

        IsPlaying = true;
        IsEmitting = true;
        Time = 0f;
        cycleTime = 0f;
        emitCarry = 0f;
        PlayVersion++;
    }

    /// <summary>Stops emitting; live particles live out their lives, unless <paramref name="clear"/> drops them at once.</summary>
    public void Stop(bool clear = false)
    {
        if (clear) Clear();
        if (!IsPlaying) return;
        IsEmitting = false;
        if (clear || count == 0) IsPlaying = false;
        Time = 0f;
        PlayVersion++;
    }

    /// <summary>The name of the first setting that is not a finite number, or null.</summary>
    private string? InvalidSetting()
    {
        if (!float.IsFinite(Duration)) return nameof(Duration);
        if (!Finite(StartLifetime)) return nameof(StartLifetime);
        if (!Finite(StartSpeed)) return nameof(StartSpeed);
        if (!Finite(StartSize)) return nameof(StartSize);
        if (!Finite(StartRotation)) return nameof(StartRotation);
        if (!float.IsFinite(EmissionRate)) return nameof(EmissionRate);
        if (!float.IsFinite(GravityModifier)) return nameof(GravityModifier);
        if (!float.IsFinite(Drag)) return nameof(Drag);
        if (!float.IsFinite(ShapeAngle) || !float.IsFinite(ShapeRadius)) return nameof(Shape);
        Vector3 v = Acceleration + ShapeOffset + ShapeBoxSize;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return "a vector setting";
        return null;
    }

    private static bool Finite(ParticleRange r) => float.IsFinite(r.Min) && float.IsFinite(r.Max);

    /// <summary>Drops every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Plays when <see cref="PlayOnAwake"/> is set.</summary>
    protected internal override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Advances the particles by the scaled frame time and emits, while playing.</summary>
    protected internal override void OnUpdate()
    {
        if (!IsPlaying) return;
        Simulate(Engine.Time.DeltaTime);
    }
}
