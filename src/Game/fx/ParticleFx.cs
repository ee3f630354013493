using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>The game's particle effects, as settings applied to a particle system.</summary>
public static class ParticleFx
{
    /// <summary>Dust kicked up by the shovel: brown puffs rising and spreading, fading as they grow.</summary>
    public static void Dust(ParticleSystem dust)
    {
        dust.Loop = false;
        // Emission stops a second into the dig and the last puffs are gone before the pickup, so the nugget shows
        // in its pit before it is lifted.
        dust.Duration = 1f;
        dust.Shape = ParticleShape.Cone;
        dust.ShapeAngle = 55f;
        dust.ShapeRadius = 0.35f;
        dust.StartLifetime = new ParticleRange(0.7f, 1f);
        dust.StartSpeed = new ParticleRange(0.8f, 2.2f);
        dust.StartSize = new ParticleRange(0.45f, 0.9f);
        dust.StartRotation = new ParticleRange(0f, 360f);
        dust.StartColor = new Color(0.7f, 0.58f, 0.42f, 0.85f);
        dust.StartColorAlt = new Color(0.8f, 0.7f, 0.54f, 0.7f);
        dust.EmissionRate = 40f;
        dust.Bursts.Clear();
        dust.Bursts.Add(new ParticleBurst(0f, 20));
        dust.GravityModifier = -0.05f;
        dust.Drag = 1.6f;
        dust.SizeOverLifetime = new ParticleCurve((0f, 0.6f), (1f, 2.6f));
        dust.ColorOverLifetime = ParticleGradient.Fade(0.08f, 0.6f);
        dust.SimulationSpace = ParticleSimulationSpace.World;
        dust.BlendMode = ParticleBlendMode.Alpha;
        dust.Lit = true;
        dust.MaxParticles = 160;
    }

    /// <summary>The torch's flame: a tight cone of orange-yellow tongues shrinking as they rise.</summary>
    public static void Flame(ParticleSystem flame)
    {
        flame.Loop = true;
        flame.Duration = 1f;
        flame.Shape = ParticleShape.Cone;
        flame.ShapeAngle = 12f;
        flame.ShapeRadius = 0.04f;
        flame.ShapeOffset = new Vector3(0f, 0f, 0.45f);
        flame.StartLifetime = new ParticleRange(0.25f, 0.5f);
        flame.StartSpeed = new ParticleRange(1f, 1.8f);
        flame.StartSize = new ParticleRange(0.1f, 0.2f);
        flame.StartRotation = new ParticleRange(0f, 360f);
        flame.StartColor = new Color(1f, 0.45f, 0.08f, 0.9f);
        flame.StartColorAlt = new Color(1f, 0.85f, 0.3f, 0.9f);
        flame.EmissionRate = 90f;
        flame.GravityModifier = -0.2f;
        flame.Drag = 1f;
        flame.SizeOverLifetime = new ParticleCurve((0f, 0.8f), (0.3f, 1.2f), (1f, 0.2f));
        flame.ColorOverLifetime = new ParticleGradient(
            (0f, new Color(1f, 1f, 0.85f, 0f)), (0.1f, new Color(1f, 1f, 0.9f, 1f)),
            (0.6f, new Color(1f, 0.6f, 0.3f, 0.8f)), (1f, new Color(0.6f, 0.2f, 0.05f, 0f)));
        flame.SimulationSpace = ParticleSimulationSpace.World;
        flame.BlendMode = ParticleBlendMode.Additive;
        flame.Lit = false;
        flame.MaxParticles = 80;
    }

    /// <summary>A trickle of sand out of a hopper: small pale grains falling straight down.</summary>
    public static void Sand(ParticleSystem sand)
    {
        sand.Loop = false;
        sand.Duration = 0.7f;
        sand.Shape = ParticleShape.Cone;
        sand.ShapeAngle = 6f;
        sand.ShapeRadius = 0.05f;
        sand.StartLifetime = new ParticleRange(0.45f, 0.6f);
        sand.StartSpeed = new ParticleRange(0.2f, 0.6f);
        sand.StartSize = new ParticleRange(0.03f, 0.06f);
        sand.StartColor = new Color(0.86f, 0.74f, 0.5f, 1f);
        sand.StartColorAlt = new Color(0.74f, 0.6f, 0.38f, 1f);
        sand.EmissionRate = 120f;
        sand.GravityModifier = 1f;
        sand.ColorOverLifetime = ParticleGradient.Fade(0.05f, 0.2f);
        sand.SimulationSpace = ParticleSimulationSpace.World;
        sand.MaxParticles = 120;
    }

    /// <summary>Sparks off the polishing wheel: bright specks flung out and falling, dying quickly.</summary>
    public static void Sparks(ParticleSystem sparks)
    {
        sparks.Loop = true;
        sparks.Duration = 1f;
        sparks.Shape = ParticleShape.Cone;
        sparks.ShapeAngle = 40f;
        sparks.ShapeRadius = 0.05f;
        sparks.StartLifetime = new ParticleRange(0.2f, 0.45f);
        sparks.StartSpeed = new ParticleRange(1.5f, 3f);
        sparks.StartSize = new ParticleRange(0.05f, 0.09f);
        sparks.StartColor = new Color(1f, 0.85f, 0.45f, 1f);
        sparks.StartColorAlt = new Color(1f, 0.6f, 0.2f, 1f);
        sparks.EmissionRate = 40f;
        sparks.GravityModifier = 0.9f;
        sparks.ColorOverLifetime = new ParticleGradient((0f, Color.White), (1f, new Color(1f, 0.4f, 0.1f, 0f)));
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.BlendMode = ParticleBlendMode.Additive;
        sparks.Lit = false;
        sparks.MaxParticles = 40;
    }

    /// <summary>A glint on the found nugget: a few bright stars that swell and fade on the spot.</summary>
    public static void Glint(ParticleSystem glint)
    {
        glint.Loop = false;
        glint.Duration = 1.2f;
        glint.Shape = ParticleShape.Sphere;
        glint.ShapeRadius = 0.35f;
        glint.StartLifetime = new ParticleRange(0.4f, 0.8f);
        glint.StartSpeed = 0.05f;
        glint.StartSize = new ParticleRange(0.25f, 0.45f);
        glint.StartRotation = new ParticleRange(0f, 90f);
        glint.StartColor = new Color(1f, 0.95f, 0.6f, 1f);
        glint.EmissionRate = 6f;
        glint.Bursts.Clear();
        glint.Bursts.Add(new ParticleBurst(0f, 3));
        glint.SizeOverLifetime = new ParticleCurve((0f, 0.1f), (0.3f, 1f), (1f, 0f));
        glint.ColorOverLifetime = ParticleGradient.Fade(0.2f, 0.5f);
        glint.SimulationSpace = ParticleSimulationSpace.Local;
        glint.BlendMode = ParticleBlendMode.Additive;
        glint.Lit = false;
        glint.MaxParticles = 16;
    }

    /// <summary>A puff where a brush edits: <paramref name="color"/> billowing up along the emitter's forward, spreading and settling.</summary>
    public static void Puff(ParticleSystem puff, Color color)
    {
        puff.Loop = false;
        puff.Duration = 0.1f;
        puff.EmissionRate = 0f;
        puff.Shape = ParticleShape.Cone;
        puff.ShapeAngle = 60f;
        puff.ShapeRadius = 0.5f;
        puff.StartLifetime = new ParticleRange(0.6f, 1.1f);
        puff.StartSpeed = new ParticleRange(1f, 3f);
        puff.StartSize = new ParticleRange(0.4f, 0.9f);
        puff.StartRotation = new ParticleRange(0f, 360f);
        puff.StartColor = color;
        puff.GravityModifier = 0.1f;
        puff.Drag = 2f;
        puff.SizeOverLifetime = new ParticleCurve((0f, 0.7f), (1f, 2f));
        puff.ColorOverLifetime = ParticleGradient.Fade(0.05f, 0.6f);
        puff.SimulationSpace = ParticleSimulationSpace.World;
        puff.MaxParticles = 400;
    }
}
