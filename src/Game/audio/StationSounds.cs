using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The processing station's sounds, taken from the events of its processing animation (it sits beside the
/// station's manager and receives the same events): water while the nugget is washed, the torch's roar while it
/// burns, sand pouring at each drop, the polisher's whine while the nugget is polished, a clank each time the
/// mould's lid shuts, and a jingle when the gold is done.
/// </summary>
public sealed class StationSounds : Component
{
    /// <summary>The lid counts as shut above this angle (degrees about x) and as open below <see cref="OpenAngle"/>.</summary>
    public const float ShutAngle = -4f, OpenAngle = -60f;

    private Gold_Process_Manager? manager;
    private AudioSource? water;
    private AudioSource? roar;
    private AudioSource? whine;
    private Transform? lid;
    private bool lidOpen;

    protected override void OnStart()
    {
        manager = GetComponent<Gold_Process_Manager>();
        GameSounds sounds = GameSounds.Shared;
        water = Loop("Water sound", StationLayout.WashPan, sounds.Water, 0.7f);
        whine = Loop("Polisher sound", StationLayout.PolishStand, sounds.PolisherWhine, 0.45f);
        Transform? torch = manager?.fireTorch?.Transform;
        roar = torch != null ? Loop(torch, sounds.TorchRoar, 0.8f) : Loop("Torch sound", StationLayout.TorchRest, sounds.TorchRoar, 0.8f);
        lid = manager?.moldHing?.Transform;
    }

    protected override void OnUpdate()
    {
        if (lid == null) return;
        float angle = lid.LocalEulerAngles.X;
        if (angle > 180f) angle -= 360f;
        if (!lidOpen && angle < OpenAngle) lidOpen = true;
        else if (lidOpen && angle > ShutAngle)
        {
            lidOpen = false;
            Engine.Audio.PlayOneShot(GameSounds.Shared.MoldClank, 0.9f, 1f, lid.Position);
        }
    }

    public void SwitchToWashingCam() => water?.Play();

    public void SwitchToMeltingCam1() => water?.Stop();

    public void IgniteTorch() => roar?.Play();

    public void UnIgniteTorch() => roar?.Stop();

    public void dropSand1() => Pour(manager?.sandParticles1);

    public void dropSand2() => Pour(manager?.sandParticles2);

    public void dropSand3() => Pour(manager?.sandParticles3);

    public void dropSand4()
    {
        Pour(manager?.sandParticles4);
        whine?.Play();
    }

    public void EndGame()
    {
        whine?.Stop();
        Engine.Audio.PlayOneShot(GameSounds.Shared.Jingle, 0.8f);
    }

    private void Pour(SceneObject?[]? pieces)
    {
        Vector3 at = Transform.TransformPoint(StationLayout.WashPan);
        if (pieces != null)
        {
            foreach (SceneObject? piece in pieces)
            {
                if (piece == null || piece.IsDestroyed) continue;
                at = piece.Transform.Position;
                break;
            }
        }
        Engine.Audio.PlayOneShot(GameSounds.Shared.SandPour, 0.7f, 0.9f + Engine.Random.NextSingle() * 0.2f, at);
    }

    private AudioSource Loop(string name, Vector3 local, AudioClip clip, float volume)
    {
        var holder = new SceneObject(Engine, name);
        holder.Transform.SetParent(Transform, false);
        holder.Transform.LocalPosition = local;
        return Loop(holder.Transform, clip, volume);
    }

    private static AudioSource Loop(Transform on, AudioClip clip, float volume)
    {
        AudioSource source = on.SceneObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        return source;
    }
}
