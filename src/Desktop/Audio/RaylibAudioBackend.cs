using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// Plays the audio layer's voices through raylib's audio device. Each clip is uploaded once as a sound; a voice
/// plays an alias of it (aliases share the samples, so one clip sounds many times at once), reused once it has
/// ended. Looping voices restart when they reach their end; <see cref="Pump"/> does that and frees ended voices
/// once a frame. With no device, <see cref="TryOpen"/> says so and nothing here is used.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Most voices sounding at once; a one-shot beyond them is dropped.</summary>
    public const int MaxVoices = 48;

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stack<Sound>> idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private bool open;
    private bool paused;

    public bool TryOpen(out string? problem)
    {
        if (OperatingSystem.IsLinux() && !LinuxSoundReachable())
        {
            // Asking the sound library anyway only fills the console with its own complaints.
            problem = "no sound card or sound server";
            return false;
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            // raylib logs its own warning for a missing device; the audio layer logs the one the game shows.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        open = Raylib.IsAudioDeviceReady();
        problem = open ? null : "the sound device could not be opened";
        return open;
    }

    public void Play(int voice, AudioClip clip, bool loop, float gain, float pan, float pitch)
    {
        if (!open || (!loop && voices.Count >= MaxVoices)) return;
        Sound sound = Rent(clip);
        Apply(sound, gain, pan, pitch);
        Raylib.PlaySound(sound);
        voices[voice] = new Voice(clip, sound, loop);
    }

    public void Update(int voice, float gain, float pan, float pitch)
    {
        if (voices.TryGetValue(voice, out Voice v)) Apply(v.Sound, gain, pan, pitch);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out Voice v)) return;
        Raylib.StopSound(v.Sound);
        Return(v);
    }

    /// <summary>Holds every voice (the pause menu) or lets them go on.</summary>
    public void SetPaused(bool paused)
    {
        if (!open || paused == this.paused) return;
        this.paused = paused;
        foreach (Voice v in voices.Values)
        {
            if (paused) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    /// <summary>Restarts looping voices that reached their end and frees ended one-shots; once a frame.</summary>
    public void Pump()
    {
        if (!open || paused) return;
        ended.Clear();
        foreach (KeyValuePair<int, Voice> pair in voices)
        {
            if (Raylib.IsSoundPlaying(pair.Value.Sound)) continue;
            if (pair.Value.Loop) Raylib.PlaySound(pair.Value.Sound);
            else ended.Add(pair.Key);
        }

        foreach (int voice in ended)
        {
            if (voices.Remove(voice, out Voice v)) Return(v);
        }
    }

    public void Close()
    {
        if (!open) return;
        foreach (Voice v in voices.Values) Raylib.StopSound(v.Sound);
        foreach (Voice v in voices.Values) Raylib.UnloadSoundAlias(v.Sound);
        voices.Clear();
        foreach (Stack<Sound> stack in idle.Values)
            foreach (Sound alias in stack) Raylib.UnloadSoundAlias(alias);
        idle.Clear();
        foreach (Sound sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        open = false;
    }

    /// <summary>raylib's pan runs 0..1 with 0.5 in the middle and its left channel following the value.</summary>
    private static void Apply(Sound sound, float gain, float pan, float pitch)
    {
        Raylib.SetSoundVolume(sound, Math.Clamp(gain, 0f, 1f));
        Raylib.SetSoundPan(sound, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
        Raylib.SetSoundPitch(sound, pitch);
    }

    private Sound Rent(AudioClip clip)
    {
        if (idle.TryGetValue(clip, out Stack<Sound>? stack) && stack.Count > 0) return stack.Pop();
        if (!sounds.TryGetValue(clip, out Sound sound))
        {
            sound = Upload(clip);
            sounds[clip] = sound;
        }
        return Raylib.LoadSoundAlias(sound);
    }

    private void Return(Voice v)
    {
        if (!idle.TryGetValue(v.Clip, out Stack<Sound>? stack))
        {
            stack = new Stack<Sound>();
            idle[v.Clip] = stack;
        }
        stack.Push(v.Sound);
    }

    /// <summary>The clip as a 16-bit mono sound (raylib converts it to the device's format and keeps its own copy).</summary>
    private static Sound Upload(AudioClip clip)
    {
        float[] samples = clip.Samples;
        short[] pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>A sound card (ALSA's devices) or a sound server's socket (PulseAudio, PipeWire) is there.</summary>
    private static bool LinuxSoundReachable()
    {
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private readonly record struct Voice(AudioClip Clip, Sound Sound, bool Loop);
}
