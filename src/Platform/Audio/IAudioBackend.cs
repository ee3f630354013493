namespace Prospector.Platform;

/// <summary>
/// Where the audio layer's voices are heard: the desktop host's sound device, or nothing. Voices are numbered by
/// the audio layer; gain already holds the master volume and the distance attenuation, pan is −1 (left) .. 1 (right).
/// </summary>
public interface IAudioBackend
{
    /// <summary>Opens the device; false (with the reason) when there is none, and then the game runs silent.</summary>
    bool TryOpen(out string? problem);

    /// <summary>
    /// Starts <paramref name="clip"/> as <paramref name="voice"/>, once or looping, at the given gain, pan and pitch
    /// (0.1..4).
    /// </summary>
    void Play(int voice, AudioClip clip, bool loop, float gain, float pan, float pitch);

    /// <summary>Changes a playing voice's gain, pan and pitch.</summary>
    void Update(int voice, float gain, float pan, float pitch);

    /// <summary>Stops a voice; an unknown or ended voice is ignored.</summary>
    void Stop(int voice);

    /// <summary>Releases the device; called when the audio layer switches to another backend or shuts down.</summary>
    void Close();
}
