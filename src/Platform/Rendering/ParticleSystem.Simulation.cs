using System.Numerics;

namespace Prospector.Platform;

public sealed partial class ParticleSystem
{
    private Particle[] particles = [];
    private int count;
    private float cycleTime;
    private float emitCarry;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => count;

    /// <summary>The live particles, in no particular order, in <see cref="SimulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Emits <paramref name="amount"/> particles now (up to the cap), whether or not the system emits; they play out their lives.</summary>
    public void Emit(int amount)
    {
        if (amount <= 0) return;
        EmitNow(amount);
        if (count > 0) IsPlaying = true;
    }

    /// <summary>A particle's position in world space.</summary>
    public Vector3 ToWorld(Vector3 position) => SimulationSpace == ParticleSimulationSpace.World
        ? position
        : Transform.Position + Vector3.Transform(position, Transform.Rotation);

    /// <summary>A particle's colour at its age: its start colour times the colour over life.</summary>
    public Color ColorOf(in Particle p)
    {
        Color start = p.StartColor;
        Color life = ColorOverLifetime.Evaluate(p.NormalizedAge);
        return new Color(start.R * life.R, start.G * life.G, start.B * life.B, start.A * life.A);
    }

    /// <summary>A particle's size (the quad's edge) at its age.</summary>
    public float SizeOf(in Particle p) => p.Size * SizeOverLifetime.Evaluate(p.NormalizedAge);

    private void Simulate(float dt)
    {
        if (dt > 0f) Advance(dt);
        if (IsEmitting) EmitOverTime(dt);
        else Time += dt;
        if (!IsEmitting && count == 0) IsPlaying = false;
    }

    /// <summary>Ages, moves and kills the live particles. Gravity and acceleration integrate exactly (trapezoid on velocity); drag is exponential.</summary>
    private void Advance(float dt)
    {
        Vector3 acceleration = Acceleration + new Vector3(0f, -StandardGravity * GravityModifier, 0f);
        if (SimulationSpace == ParticleSimulationSpace.Local)
            acceleration = Vector3.Transform(acceleration, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        Span<Particle> live = particles.AsSpan(0, count);
        int i = 0;
        while (i < count)
        {
            ref Particle p = ref live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                live[i] = live[count - 1];
                count--;
                continue;
            }

            Vector3 v = (p.Velocity + acceleration * dt) * keep;
            p.Position += (p.Velocity + v) * (0.5f * dt);
            p.Velocity = v;
            i++;
        }
    }

    private void EmitOverTime(float dt)
    {
        float from = cycleTime;
        float to = cycleTime + dt;
        float duration = MathF.Max(Duration, 1e-3f);
        bool ends = !Loop && to >= duration;
        if (ends) to = duration;

        // Bursts whose time lies in [from, to) of this cycle; a burst at 0 fires on the first frame.
        for (int b = 0; b < Bursts.Count; b++)
        {
            ParticleBurst burst = Bursts[b];
            if (burst.Time >= from && (burst.Time < to || (ends && burst.Time <= to))) EmitNow(burst.Count);
        }

        emitCarry += EmissionRate * (to - from);
        if (emitCarry >= 1f)
        {
            int n = (int)emitCarry;
            emitCarry -= n;
            EmitNow(n);
        }

        Time += dt;
        if (ends)
        {
            IsEmitting = false;
            Time = 0f;
            return;
        }

        cycleTime = to;
        if (Loop && cycleTime >= duration)
        {
            cycleTime -= duration;
            // The bursts of the new cycle up to where this frame reached.
            for (int b = 0; b < Bursts.Count; b++)
            {
                if (Bursts[b].Time < cycleTime) EmitNow(Bursts[b].Count);
            }
        }
    }

    private void EmitNow(int amount)
    {
        int cap = Math.Max(MaxParticles, 0);
        if (particles.Length != cap)
        {
            var grown = new Particle[cap];
            count = Math.Min(count, cap);
            particles.AsSpan(0, count).CopyTo(grown);
            particles = grown;
        }

        int n = Math.Min(amount, cap - count);
        if (n <= 0) return;
        Random random = Engine.Random;
        Quaternion rotation = Transform.Rotation;
        Vector3 origin = Transform.Position;
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        for (int k = 0; k < n; k++)
        {
            SampleShape(random, out Vector3 local, out Vector3 direction);
            float speed = StartSpeed.Sample(random);
            ref Particle p = ref particles[count++];
            p.Position = world ? origin + Vector3.Transform(local, rotation) : local;
            p.Velocity = (world ? Vector3.Transform(direction, rotation) : direction) * speed;
            p.Age = 0f;
            p.Lifetime = MathF.Max(StartLifetime.Sample(random), 1e-4f);
            p.Size = StartSize.Sample(random);
            p.StartColor = StartColorAlt is Color alt ? Color.Lerp(StartColor, alt, random.NextSingle()) : StartColor;
            p.Rotation = StartRotation.Sample(random);
        }
    }

    /// <summary>A start point (emitter's frame) and unit direction for one particle.</summary>
    private void SampleShape(Random random, out Vector3 point, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                direction = RandomUnitVector(random);
                point = ShapeOffset + direction * (ShapeRadius * MathF.Cbrt(random.NextSingle()));
                return;
            }
            case ParticleShape.Point:
                direction = RandomUnitVector(random);
                point = ShapeOffset;
                return;
            case ParticleShape.Box:
            {
                Vector3 s = ShapeBoxSize;
                point = ShapeOffset + new Vector3((random.NextSingle() - 0.5f) * s.X, (random.NextSingle() - 0.5f) * s.Y, (random.NextSingle() - 0.5f) * s.Z);
                direction = Vector3.UnitZ;
                return;
            }
            default:
            {
                // A point of the base disc, leaving at an angle that grows with its distance from the axis, as
                // from the apex of a cone behind the disc; a zero radius spreads over the whole cone.
                float angle = random.NextSingle() * MathF.Tau;
                float r = MathF.Sqrt(random.NextSingle());
                float tan = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * (MathF.PI / 180f));
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                point = ShapeOffset + radial * (r * ShapeRadius);
                direction = Vector3.Normalize(Vector3.UnitZ + radial * (r * tan));
                return;
            }
        }
    }

    private static Vector3 RandomUnitVector(Random random)
    {
        float z = random.NextSingle() * 2f - 1f;
        float a = random.NextSingle() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}
