using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The processing station's particles, taken from the events of its processing animation (it sits beside the
/// station's manager): a trickle of sand out of the hopper of each drop, and sparks off the polishing stand from
/// the last drop until the gold is done.
/// </summary>
public sealed class StationParticles : Component
{
    /// <summary>Below the point where a drop's pieces hang: the hopper's spout.</summary>
    public static readonly Vector3 SpoutOffset = new(0f, -0.4f, 0f);

    /// <summary>Where the sparks fly from, in the station's frame: the rim of the polishing wheel.</summary>
    public static readonly Vector3 SparkPoint = StationLayout.PolishStand + new Vector3(0.2f, 0.42f, 0f);

    private readonly ParticleSystem?[] sand = new ParticleSystem?[4];
    private Gold_Process_Manager? manager;

    public ParticleSystem? Sparks { get; private set; }

    public ParticleSystem? SandOf(int drop) => drop is >= 1 and <= 4 ? sand[drop - 1] : null;

    protected override void OnStart()
    {
        manager = GetComponent<Gold_Process_Manager>();
        if (manager != null)
        {
            SceneObject?[][] drops = [manager.sandParticles1, manager.sandParticles2, manager.sandParticles3, manager.sandParticles4];
            for (int i = 0; i < drops.Length; i++)
            {
                Transform? group = FirstPieceParent(drops[i]);
                if (group == null) continue;
                ParticleSystem system = Emitter("Sand stream " + (i + 1), group.Position + SpoutOffset, new Vector3(90f, 0f, 0f));
                ParticleFx.Sand(system);
                sand[i] = system;
            }
        }

        Sparks = Emitter("Polishing sparks", Transform.TransformPoint(SparkPoint), new Vector3(-50f, 90f, 0f));
        ParticleFx.Sparks(Sparks);
    }

    public void dropSand1() => sand[0]?.Play();

    public void dropSand2() => sand[1]?.Play();

    public void dropSand3() => sand[2]?.Play();

    public void dropSand4()
    {
        sand[3]?.Play();
        Sparks?.Play();
    }

    public void EndGame() => Sparks?.Stop();

    private ParticleSystem Emitter(string name, Vector3 position, Vector3 eulerAngles)
    {
        var emitter = new SceneObject(Engine, name);
        emitter.Transform.SetParent(Transform, false);
        emitter.Transform.Position = position;
        emitter.Transform.LocalEulerAngles = eulerAngles;
        return emitter.AddComponent<ParticleSystem>();
    }

    private static Transform? FirstPieceParent(SceneObject?[] pieces)
    {
        foreach (SceneObject? piece in pieces)
            if (piece != null && !piece.IsDestroyed && piece.Transform.Parent != null) return piece.Transform.Parent;
        return null;
    }
}
