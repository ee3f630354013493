namespace Prospector.Platform;

/// <summary>
/// Where the audio layer's voices are heard: the desktop host's sound device, or nothing. Voices are numbered by
/// the audio layer; gain already holds the master volume and the distance attenuation, pan is −1 (left) .. 1 (right).
/// </summary>
public interface IAudioBackend
{
    /// <summary>Opens the device; false (with the reason) when there is none, and then the game runs silent.</summary>
    bool TryOpen(out string? problem);

    void Play(int voice, AudioClip clip, bool loop, float gain, float pan, float pitch);

    /// <summary>Changes a playing voice's gain, pan and pitch.</summary>
    void Update(int voice, float gain, float pan, float pitch);

    void Stop(int voice);

    void Close();
}
