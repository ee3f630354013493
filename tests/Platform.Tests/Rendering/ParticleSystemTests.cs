/*
 * Runs particle systems frame by frame at a fixed 60 frames a second and checks emission,
 * lifetime, motion, appearance, stopping and allocation against values worked out by hand.
 * NewSystem seeds the engine, builds an emitter and applies the test's settings; Play starts it
 * and Step advances it. Bursts at time 0 appear in the first step with age 0, so many tests take
 * one step to give birth to the particles and count time from there. Long lifetimes keep deaths
 * out of tests that count emission.
 */
using System.Numerics;
using Prospector.TestSupport;

namespace Prospector.Platform.Tests.Rendering;

public sealed class ParticleSystemTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no engine state or random
    /// sequence carries over between cases.
    /// </summary>
    private readonly Engine engine = new(new ManualClock(), new CapturingLogSink());

    /// <summary>
    /// Continuous emission is switched off before the setup runs, so bursts are the sole source of
    /// particles unless the setup sets a rate itself.
    /// </summary>
    private ParticleSystem NewSystem(Action<ParticleSystem> setup)
    {
        engine.Seed(3);
        ParticleSystem system = new SceneObject(engine, "Emitter").AddComponent<ParticleSystem>();
        system.EmissionRate = 0f;
        setup(system);
        return system;
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.Step(Dt);
    }

    [Theory]
    [InlineData(ParticleShape.Point, 25)]
    [InlineData(ParticleShape.Cone, 40)]
    [InlineData(ParticleShape.Sphere, 7)]
    [InlineData(ParticleShape.Box, 1)]
    public void A_burst_emits_its_count_once(ParticleShape shape, int burst)
    {
        ParticleSystem system = NewSystem(s =>
        {
            s.Shape = shape;
            s.Loop = false;
            s.Duration = 1f;
            s.StartLifetime = 10f;
            s.Bursts.Add(new ParticleBurst(0.5f, burst));
        });
        system.Play();
        // The burst is due at 0.5 s, which is frame 30. Checking after 29 and 31 frames leaves one
        // frame on either side for rounding.
        Step(29);
        Assert.Equal(0, system.ParticleCount);
        Step(2);
        Assert.Equal(burst, system.ParticleCount);
        // Frame 91 is about 1.52 s, past the duration of 1 s without looping: no second burst
        // comes and emission has ended, but the particles live 10 s and keep the system playing.
        Step(60);
        Assert.Equal(burst, system.ParticleCount);
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void A_looping_system_bursts_every_cycle_and_the_cap_holds()
    {
        ParticleSystem system = NewSystem(s =>
        {
            s.Duration = 0.5f;
            s.StartLifetime = 100f;
            s.MaxParticles = 25;
            s.Bursts.Add(new ParticleBurst(0f, 10));
        });
        system.Play();
        Step(1);
        Assert.Equal(10, system.ParticleCount);
        // Cycles start at 0, 0.5 and 1 s. Frame 31 is just past the second burst and frame 61 just
        // past the third, which would make 30; the cap lets only five of its ten particles in.
        Step(30);
        Assert.Equal(20, system.ParticleCount);
        Step(30);
        Assert.Equal(25, system.ParticleCount);
    }

    [Fact]
    public void Emission_rate_releases_that_many_A_second()
    {
        ParticleSystem system = NewSystem(s =>
        {
            s.EmissionRate = 30f;
            s.StartLifetime = 100f;
        });
        system.Play();
        Step(120);
        // 120 frames are 2 s, so 30 a second gives 60. One fewer is accepted because the summed
        // frame times may fall just short of the last particle.
        Assert.InRange(system.ParticleCount, 59, 60);
    }

    [Fact]
    public void Particles_die_at_their_lifetime()
    {
        ParticleSystem system = NewSystem(s =>
        {
            s.Loop = false;
            s.Duration = 0.2f;
            s.StartLifetime = new ParticleRange(0.5f, 1f);
            s.Bursts.Add(new ParticleBurst(0f, 200));
        });
        system.Play();
        Step(1);
        Assert.Equal(200, system.ParticleCount);
        float oldest = 0f;
        foreach (Particle p in system.Particles)
        {
            Assert.InRange(p.Lifetime, 0.5f, 1f);
            oldest = MathF.Max(oldest, p.Lifetime);
        }
        // Alive a frame before the half second, some gone by 0.75 s, all gone by the longest lifetime.
        Step(28);
        Assert.Equal(200, system.ParticleCount);
        Step(16);
        Assert.InRange(system.ParticleCount, 1, 199);
        foreach (Particle p in system.Particles) Assert.True(p.Age < p.Lifetime);
        // The 44 frames already run since birth are the 28 and 16 above. With an oldest lifetime
        // of 0.99 s, 59.4 frames round up to 60 and 16 more steps remain.
        Step((int)MathF.Ceiling(oldest / Dt) - 44);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.3f, 4f, 0.5f)]
    [InlineData(2f, 2f, 0.75f)]
    public void Gravity_bends_the_path_by_half_GT_squared(float modifier, float speed, float seconds)
    {
        ParticleSystem system = NewSystem(s =>
        {
            s.Shape = ParticleShape.Box;
            // A box of no size puts the particle exactly at the emitter while it still leaves
            // along the emitter's forward direction.
            s.ShapeBoxSize = Vector3.Zero;
            s.StartSpeed = speed;
            s.StartLifetime = 10f;
            s.GravityModifier = modifier;
            s.Loop = false;
            s.Bursts.Add(new ParticleBurst(0f, 1));
        });
        // Emitting along +x (forward turned to the right).
        system.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        system.Transform.Position = new Vector3(1f, 5f, 2f);
        system.Play();
        Step(1);
        Vector3 start = system.Particles[0].Position;
        Assert.Equal(new Vector3(1f, 5f, 2f), start);
        int frames = (int)MathF.Round(seconds / Dt);
        Step(frames);
        float t = frames * Dt;
        Vector3 p = system.Particles[0].Position;
        Assert.Equal(1f + speed * t, p.X, 3);
        // Three decimals demand a position step that is exact for constant acceleration. Updating
        // the velocity first and moving by it would add g * t * Dt / 2 to the drop, which is g /
        // 120 after one second at modifier 1.
        Assert.Equal(5f - 0.5f * ParticleSystem.StandardGravity * modifier * t * t, p.Y, 3);
        Assert.Equal(2f, p.Z, 3);
    }

    [Fact]
    public void Drag_slows_the_particle_exponentially()
    {
        ParticleSystem system = NewSystem(s =>
        {
            s.Shape = ParticleShape.Box;
            s.StartSpeed = 3f;
            s.StartLifetime = 10f;
            s.Drag = 2f;
            s.Bursts.Add(new ParticleBurst(0f, 1));
            s.Loop = false;
        });
        system.Play();
        Step(1);
        Step(60);
        // One second at drag 2 leaves 3 * e^-2, about 0.406. Cutting the speed by 2 * Dt each
        // frame would give about 0.392 and fail.
        Assert.Equal(3f * MathF.Exp(-2f), system.Particles[0].Velocity.Length(), 3);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_live_particles_finish()
    {
        ParticleSystem system = NewSystem(s =>
        {
            s.EmissionRate = 60f;
            s.StartLifetime = 0.5f;
        });
        system.Play();
        Step(60);
        int live = system.ParticleCount;
        // 60 a second with a life of 0.5 s settles at about 30 live particles; the range allows
        // for the frames at which birth and death are counted.
        Assert.InRange(live, 25, 31);
        system.Stop();
        Assert.True(system.IsPlaying);
        Assert.False(system.IsEmitting);
        Step(1);
        Assert.InRange(system.ParticleCount, 1, live);
        int before = system.ParticleCount;
        Step(10);
        Assert.True(system.ParticleCount < before, "no particle died after the stop");
        // With the 11 frames before, this makes 36 frames or 0.6 s since the stop, longer than the
        // 0.5 s life of the last particle.
        Step(25);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);

        system.Play();
        Step(30);
        // Clearing takes effect inside the call: the count is checked without another step.
        system.Stop(clear: true);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Local_space_particles_move_with_the_emitter_and_world_space_ones_stay()
    {
        ParticleSystem local = NewSystem(s => s.SimulationSpace = ParticleSimulationSpace.Local);
        var worldObject = new SceneObject(engine, "World emitter");
        // Its simulation space is left at the default, which this test relies on being world
        // space.
        ParticleSystem world = worldObject.AddComponent<ParticleSystem>();
        foreach (ParticleSystem s in new[] { local, world })
        {
            s.EmissionRate = 0f;
            s.StartSpeed = 0f;
            s.Shape = ParticleShape.Point;
            s.StartLifetime = 10f;
            s.Bursts.Add(new ParticleBurst(0f, 1));
            s.Loop = false;
            s.Play();
        }
        Step(1);
        local.Transform.Position += new Vector3(3f, 0f, 0f);
        world.Transform.Position += new Vector3(3f, 0f, 0f);
        Step(1);
        // With no start speed the emitter's move is the only motion. The local particle keeps its
        // stored position and ToWorld adds the move, while the world one was stored in world space
        // and stays at the origin.
        Assert.Equal(new Vector3(3f, 0f, 0f), local.ToWorld(local.Particles[0].Position));
        Assert.Equal(Vector3.Zero, world.ToWorld(world.Particles[0].Position));
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        ParticleSystem system = NewSystem(s =>
        {
            s.StartSize = 2f;
            s.StartLifetime = 1f;
            s.StartColor = new Color(1f, 0.5f, 0.2f, 1f);
            s.SizeOverLifetime = new ParticleCurve((0f, 0.5f), (1f, 1.5f));
            s.ColorOverLifetime = ParticleGradient.Fade(0.1f, 0.5f);
            s.Bursts.Add(new ParticleBurst(0f, 1));
            s.Loop = false;
        });
        system.Play();
        Step(1);
        Step(30);
        Particle p = system.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        // Halfway through life the curve from 0.5 to 1.5 gives 1, which multiplies the start size
        // of 2.
        Assert.Equal(2f, system.SizeOf(p), 3);
        Color c = system.ColorOf(p);
        Assert.Equal(0.5f, c.G, 3);
        Assert.Equal(1f, c.A, 3);
        Step(15);
        // The fade-out runs from half of life to its end, so at 45 of 60 frames, or 0.75, alpha is
        // halfway down.
        Assert.Equal(0.5f, system.ColorOf(system.Particles[0]).A, 2);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            // Each run has an engine of its own with the same seed, so equal positions show that
            // the random directions and speeds come from that engine's sequence alone.
            var e = new Engine(new ManualClock(), new CapturingLogSink());
            e.Seed(11);
            ParticleSystem s = new SceneObject(e, "E").AddComponent<ParticleSystem>();
            s.Shape = ParticleShape.Sphere;
            s.StartSpeed = new ParticleRange(1f, 3f);
            s.Play();
            for (int i = 0; i < 30; i++) e.Step(Dt);
            var positions = new Vector3[s.ParticleCount];
            for (int i = 0; i < positions.Length; i++) positions[i] = s.Particles[i].Position;
            return positions;
        }

        Vector3[] a = Run();
        Assert.NotEmpty(a);
        Assert.Equal(a, Run());
    }

    [Fact]
    public void Steady_emission_allocates_nothing()
    {
        ParticleSystem system = NewSystem(s =>
        {
            s.EmissionRate = 200f;
            s.StartLifetime = new ParticleRange(0.5f, 1f);
            s.Shape = ParticleShape.Cone;
            s.GravityModifier = 0.5f;
            s.Drag = 1f;
            s.SimulationSpace = ParticleSimulationSpace.Local;
            s.Bursts.Add(new ParticleBurst(0.1f, 20));
            s.Duration = 0.5f;
            s.SizeOverLifetime = new ParticleCurve((0f, 1f), (1f, 2f));
        });
        system.Play();
        // Two seconds of warm-up exceed the longest lifetime of 1 s, so births and deaths are in
        // balance before measuring. The measured 240 frames cover eight cycles of 0.5 s, bursts
        // included.
        Step(120);
        long allocated = ThreadAllocation.Quietest(() => Step(240));
        Assert.True(system.ParticleCount > 100);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("lifetime")]
    [InlineData("rate")]
    [InlineData("gravity")]
    public void A_non_number_setting_is_logged_and_the_system_does_not_play(string setting)
    {
        // Uses its own engine so that the test can read the log sink; the shared engine's sink is
        // not kept.
        var log = new CapturingLogSink();
        var e = new Engine(new ManualClock(), log);
        ParticleSystem system = new SceneObject(e, "Broken").AddComponent<ParticleSystem>();
        switch (setting)
        {
            case "lifetime": system.StartLifetime = new ParticleRange(0.5f, float.NaN); break;
            case "rate": system.EmissionRate = float.PositiveInfinity; break;
            default: system.GravityModifier = float.NaN; break;
        }
        system.Play();
        e.Step(Dt);
        Assert.False(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);
        // Single covers both Play and the step after it, so the bad setting must be reported once
        // and not again per frame.
        LogEntry error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("\"Broken\"", error.Message);
    }
}
