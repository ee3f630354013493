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
    /// <summary>Default distance in metres within which a spatial sound is heard at full volume.</summary>
    public const float DefaultMinDistance = 2f;
    /// <summary>Default distance in metres beyond which a spatial sound is silent.</summary>
    public const float DefaultMaxDistance = 60f;

    private int loopVoice;
    private int clipVoice;

    /// <summary>The clip <see cref="Play"/> plays; null makes <see cref="Play"/> only stop what was playing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>
    /// Volume, 0..4 (clamped when played; a non-finite value plays silent with one logged error), before the master
    /// volume and distance.
    /// </summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed and pitch factor, clamped to 0.1..4 (a non-finite value plays at 1).</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>
    /// Whether <see cref="Play"/> loops <see cref="Clip"/> until stopped; read when <see cref="Play"/> is called.
    /// </summary>
    public bool Loop { get; set; }

    /// <summary>Whether the source plays <see cref="Clip"/> at its first-frame step.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether the sound comes from the object's position (true) or from everywhere (false: music, UI, wind).</summary>
    public bool Spatial { get; set; } = true;

    /// <summary>Distance in metres within which a spatial sound is heard at full volume.</summary>
    public float MinDistance { get; set; } = DefaultMinDistance;

    /// <summary>Distance in metres beyond which a spatial sound is silent.</summary>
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

    /// <summary>
    /// Stops the voice started by <see cref="Play"/>; one-shots from <see cref="PlayOneShot"/> play on.
    /// </summary>
    public void Stop()
    {
        AudioSystem audio = Engine.Audio;
        if (loopVoice != 0) audio.StopVoice(loopVoice);
        if (clipVoice != 0) audio.StopVoice(clipVoice);
        loopVoice = 0;
        clipVoice = 0;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> times <see cref="Volume"/> and
    /// <paramref name="pitchScale"/> times <see cref="Pitch"/>, from where the object is now (a one-shot does not
    /// follow it). Throws <see cref="ArgumentNullException"/> for a null clip.
    /// </summary>
    /// <returns>The voice number, for <see cref="AudioSystem.StopVoice"/>.</returns>
    public int PlayOneShot(AudioClip clip, float volumeScale = 1f, float pitchScale = 1f)
    {
        Vector3? at = Spatial ? Transform.Position : null;
        return Engine.Audio.PlayOneShot(clip, Volume * volumeScale, Pitch * pitchScale, at, MinDistance, MaxDistance);
    }

    /// <summary>Plays <see cref="Clip"/> when <see cref="PlayOnAwake"/> is set.</summary>
    protected internal override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>
    /// Keeps a looping voice's gain and pan on the object's and the listener's current places, with the current volume
    /// and pitch.
    /// </summary>
    protected internal override void OnLateUpdate()
    {
        if (loopVoice == 0) return;
        (float gain, float pan) = Spatialize(Volume);
        Engine.Audio.UpdateVoice(loopVoice, gain, pan, Pitch);
    }

    /// <summary>Stops the voice started by <see cref="Play"/>.</summary>
    protected internal override void OnDisable() => Stop();

    /// <summary>Stops the voice started by <see cref="Play"/>.</summary>
    protected internal override void OnDestroy() => Stop();

    private (float Gain, float Pan) Spatialize(float volume) =>
        Engine.Audio.Spatialize(volume, Spatial ? Transform.Position : null, MinDistance, MaxDistance);
}
