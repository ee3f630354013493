namespace Prospector.Platform;

/// <summary>A backend that plays nothing: the headless engine's, and the fallback when no sound device opens.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool TryOpen(out string? problem)
    {
        problem = null;
        return true;
    }

    public void Play(int voice, AudioClip clip, bool loop, float gain, float pan, float pitch)
    {
    }

    public void Update(int voice, float gain, float pan, float pitch)
    {
    }

    public void Stop(int voice)
    {
    }

    public void Close()
    {
    }
}
