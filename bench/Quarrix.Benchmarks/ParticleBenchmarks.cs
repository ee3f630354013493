using BenchmarkDotNet.Attributes;
using Prospector.Platform;

namespace Quarrix.Benchmarks;

/// <summary>
/// One engine frame of a particle system holding its cap of 1,000 particles in steady emission (cone shape,
/// gravity, drag, local space, a size curve), beside a frame of the same engine with no particles and a plain
/// copy of the live particles' bytes; so the simulation's cost per particle reads as a ratio.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private const int Cap = 1000;
    private const float Dt = 1f / 60f;

    private Engine busy = null!;
    private Engine idle = null!;
    private ParticleSystem system = null!;
    private Particle[] copy = new Particle[Cap];

    [GlobalSetup]
    public void Setup()
    {
        busy = new Engine(new ManualClock(), new CapturingLogSink());
        busy.Seed(1);
        system = new SceneObject(busy, "Emitter").AddComponent<ParticleSystem>();
        system.MaxParticles = Cap;
        system.EmissionRate = 2000f;
        system.StartLifetime = new ParticleRange(0.5f, 1f);
        system.GravityModifier = 0.5f;
        system.Drag = 1f;
        system.SimulationSpace = ParticleSimulationSpace.Local;
        system.SizeOverLifetime = new ParticleCurve((0f, 1f), (1f, 2f));
        system.Play();
        for (int i = 0; i < 120; i++) busy.Step(Dt);
        idle = new Engine(new ManualClock(), new CapturingLogSink());
        new SceneObject(idle, "Nothing");
        copy = new Particle[Cap];
    }

    [Benchmark(Baseline = true, Description = "copy 1,000 particles' bytes")]
    public void CopyParticles() => system.Particles.CopyTo(copy);

    [Benchmark(Description = "frame without particles")]
    public void EmptyFrame() => idle.Step(Dt);

    [Benchmark(Description = "frame of 1,000 particles")]
    public void ParticleFrame() => busy.Step(Dt);
}
