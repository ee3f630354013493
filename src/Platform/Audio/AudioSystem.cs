using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The engine's audio layer: plays clips as voices on a backend (the host's sound device, silent headless), with a
/// master volume, distance attenuation and stereo pan from the listener (the main camera, which a camera brain
/// moves to the live virtual camera), and keeps a record of what played so tests can check that an event sounded.
/// A backend that cannot open its device logs one warning and leaves the game silent; nothing else changes.
/// Main thread only. Voices are numbers handed out here; a one-shot ends by itself, a looping voice plays until
/// <see cref="StopVoice"/>.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Entries kept in <see cref="Played"/>; older ones are dropped.</summary>
    public const int RecordCapacity = 1024;

    /// <summary>The warning logged when the sound device cannot open.</summary>
    public const string NoDeviceWarning = "No audio device: the game runs without sound";

    private readonly Engine engine;
    private readonly List<PlayedSound> played = new(RecordCapacity);
    private readonly Dictionary<int, double> oneShotEnds = new(256);
    private readonly List<int> finished = new(256);
    private IAudioBackend backend = new SilentAudioBackend();
    private float masterVolume = 1f;
    private int nextVoice = 1;
    private bool reportedBadVolume;

    internal AudioSystem(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Scales every sound, 0..1. NaN is refused with a logged error.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (float.IsNaN(value))
            {
                engine.Log.Error("Audio: the master volume must be a number; it stays at " + masterVolume.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Whether sound reaches a device (false headless and when no device opened).</summary>
    public bool HasDevice { get; private set; }

    /// <summary>What played, oldest first (at most <see cref="RecordCapacity"/> entries).</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>Number of times the clip named <paramref name="clip"/> started playing since the record was last cleared.</summary>
    public int CountPlayed(string clip)
    {
        int n = 0;
        foreach (PlayedSound sound in played) if (sound.Clip == clip) n++;
        return n;
    }

    /// <summary>Empties <see cref="Played"/> (tests clear it before the event they check).</summary>
    public void ClearRecord() => played.Clear();

    /// <summary>
    /// Plays through <paramref name="device"/> from now on. When it cannot open, one warning is logged, the game
    /// runs silent and this returns false.
    /// </summary>
    public bool UseBackend(IAudioBackend device)
    {
        backend.Close();
        if (device.TryOpen(out string? problem))
        {
            backend = device;
            HasDevice = device is not SilentAudioBackend;
            return true;
        }

        engine.Log.Warning(problem is null ? NoDeviceWarning : $"{NoDeviceWarning} ({problem})");
        backend = new SilentAudioBackend();
        HasDevice = false;
        return false;
    }

    /// <summary>Closes the device (the host's shutdown); later sounds are only recorded.</summary>
    public void Shutdown()
    {
        backend.Close();
        backend = new SilentAudioBackend();
        HasDevice = false;
    }

    /// <summary>The listener: the main camera's position and right, or the origin facing +Z without one.</summary>
    public (Vector3 Position, Vector3 Right) Listener
    {
        get
        {
            Camera? camera = Camera.GetMain(engine);
            return camera is null ? (Vector3.Zero, Vector3.UnitX) : (camera.Transform.Position, camera.Transform.Right);
        }
    }

    /// <summary>Gain and pan of a sound of <paramref name="volume"/> at <paramref name="position"/> (null: everywhere, centred).</summary>
    public (float Gain, float Pan) Spatialize(float volume, Vector3? position, float minDistance, float maxDistance)
    {
        if (!float.IsFinite(volume))
        {
            if (!reportedBadVolume) engine.Log.Error($"Audio: a sound was asked to play at a volume of {volume}; such sounds stay silent");
            reportedBadVolume = true;
            volume = 0f;
        }
        float gain = Math.Clamp(volume, 0f, 4f) * masterVolume;
        if (position is not Vector3 at) return (gain, 0f);
        (Vector3 listener, Vector3 right) = Listener;
        gain *= AudioSpatial.Attenuation(Vector3.Distance(at, listener), minDistance, maxDistance);
        return (gain, AudioSpatial.Pan(at, listener, right));
    }

    /// <summary>Plays <paramref name="clip"/> once and forgets it; returns the voice.</summary>
    public int PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f, Vector3? position = null,
        float minDistance = AudioSource.DefaultMinDistance, float maxDistance = AudioSource.DefaultMaxDistance)
    {
        (float gain, float pan) = Spatialize(volume, position, minDistance, maxDistance);
        pitch = SafePitch(pitch);
        int voice = Start(clip, loop: false, gain, pan, pitch, position);
        oneShotEnds[voice] = engine.Time.UnscaledTime + clip.Length / pitch;
        return voice;
    }

    /// <summary>Starts a looping voice; keep it up to date with <see cref="UpdateVoice"/> and end it with <see cref="StopVoice"/>.</summary>
    public int PlayLoop(AudioClip clip, float gain, float pan, float pitch, Vector3? position = null) =>
        Start(clip, loop: true, gain, pan, SafePitch(pitch), position);

    /// <summary>
    /// Sets a looping voice's gain (master volume and attenuation included), pan −1..1 and pitch (clamped to 0.1..4);
    /// an unknown voice is ignored by the backends.
    /// </summary>
    public void UpdateVoice(int voice, float gain, float pan, float pitch) => backend.Update(voice, gain, pan, SafePitch(pitch));

    /// <summary>Stops a voice; a voice that has ended or never existed is ignored.</summary>
    public void StopVoice(int voice)
    {
        oneShotEnds.Remove(voice);
        backend.Stop(voice);
    }

    /// <summary>Whether a one-shot voice is still sounding (by its clip's length at its pitch, on the unscaled clock).</summary>
    public bool IsOneShotPlaying(int voice)
    {
        if (!oneShotEnds.TryGetValue(voice, out double end)) return false;
        if (engine.Time.UnscaledTime < end) return true;
        oneShotEnds.Remove(voice);
        return false;
    }

    /// <summary>Forgets one-shot voices that have ended (called by sources; keeps the table small).</summary>
    internal void ForgetEnded()
    {
        if (oneShotEnds.Count < 64) return;
        double now = engine.Time.UnscaledTime;
        finished.Clear();
        foreach (KeyValuePair<int, double> pair in oneShotEnds) if (pair.Value <= now) finished.Add(pair.Key);
        foreach (int voice in finished) oneShotEnds.Remove(voice);
    }

    private int Start(AudioClip clip, bool loop, float gain, float pan, float pitch, Vector3? position)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int voice = nextVoice++;
        ForgetEnded();
        if (played.Count >= RecordCapacity) played.RemoveRange(0, RecordCapacity / 2);
        played.Add(new PlayedSound(clip.Name, engine.Time.UnscaledTime, gain, pan, pitch, loop, position));
        backend.Play(voice, clip, loop, gain, pan, pitch);
        return voice;
    }

    private static float SafePitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.1f, 4f) : 1f;
}
