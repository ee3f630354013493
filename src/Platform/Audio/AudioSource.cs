using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A sound on a scene object. <see cref="Play"/> plays <see cref="Clip"/> (looping while <see cref="Loop"/>), and
/// <see cref="PlayOneShot"/> plays any clip once over it; both sound from the object's position when
/// <see cref="Spatial"/> (attenuated between <see cref="MinDistance"/> and <see cref="MaxDistance"/> and panned from
/// the listener), everywhere otherwise. A looping voice follows its object and its volume and pitch every frame and
/// ends when the source is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    public const float DefaultMinDistance = 2f;
    public const float DefaultMaxDistance = 60f;

    private int loopVoice;
    private int clipVoice;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Whether the sound comes from the object's position (true) or from everywhere (false: music, UI, wind).</summary>
    public bool Spatial { get; set; } = true;

    public float MinDistance { get; set; } = DefaultMinDistance;

    public float MaxDistance { get; set; } = DefaultMaxDistance;

    /// <summary>Whether <see cref="Clip"/> is sounding (started by <see cref="Play"/>; one-shots are not counted).</summary>
    public bool IsPlaying => loopVoice != 0 || (clipVoice != 0 && Engine.Audio.IsOneShotPlaying(clipVoice));

    /// <summary>Plays <see cref="Clip"/> from its start (a looping clip restarts).</summary>
    public void Play()
    {
        Stop();
        if (Clip is null) return;
        if (Loop)
        {
            (float gain, float pan) = Spatialize(Volume);
            loopVoice = Engine.Audio.PlayLoop(Clip, gain, pan, Pitch, Spatial ? Transform.Position : null);
        }
        else
        {
            clipVoice = PlayOneShot(Clip);
        }
    }

    public void Stop()
    {
        AudioSystem audio = Engine.Audio;
        if (loopVoice != 0) audio.StopVoice(loopVoice);
        if (clipVoice != 0) audio.StopVoice(clipVoice);
        loopVoice = 0;
        clipVoice = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> times <see cref="Volume"/> and <paramref name="pitchScale"/> times <see cref="Pitch"/>.</summary>
    public int PlayOneShot(AudioClip clip, float volumeScale = 1f, float pitchScale = 1f)
    {
        Vector3? at = Spatial ? Transform.Position : null;
        return Engine.Audio.PlayOneShot(clip, Volume * volumeScale, Pitch * pitchScale, at, MinDistance, MaxDistance);
    }

    protected internal override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnLateUpdate()
    {
        if (loopVoice == 0) return;
        (float gain, float pan) = Spatialize(Volume);
        Engine.Audio.UpdateVoice(loopVoice, gain, pan, Pitch);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private (float Gain, float Pan) Spatialize(float volume) =>
        Engine.Audio.Spatialize(volume, Spatial ? Transform.Position : null, MinDistance, MaxDistance);
}
