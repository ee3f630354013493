namespace Prospector.Platform;

/// <summary>A backend that plays nothing: the headless engine's, and the fallback when no sound device opens.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>Always opens: there is nothing to open.</summary>
    public bool TryOpen(out string? problem)
    {
        problem = null;
        return true;
    }

    /// <summary>Plays nothing.</summary>
    public void Play(int voice, AudioClip clip, bool loop, float gain, float pan, float pitch)
    {
    }

    /// <summary>Does nothing.</summary>
    public void Update(int voice, float gain, float pan, float pitch)
    {
    }

    /// <summary>Does nothing.</summary>
    public void Stop(int voice)
    {
    }

    /// <summary>Does nothing.</summary>
    public void Close()
    {
    }
}
