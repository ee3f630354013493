using Prospector.Platform;

namespace Prospector.Game;

/// <summary>A quiet loop heard everywhere in the scene: the wind over the open ground.</summary>
public sealed class Ambience : Component
{
    public float volume = 0.16f;

    private AudioSource? source;

    protected override void OnStart()
    {
        source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.Clip = GameSounds.Shared.Wind;
        source.Loop = true;
        source.Spatial = false;
        source.Volume = volume;
        source.Play();
    }
}
