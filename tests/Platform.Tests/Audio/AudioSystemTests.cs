/*
 * Checks the audio system's volume, pan, voice lifetime and play record without real sound output.
 * A test plays a half-second tone through an AudioSource or straight through engine.Audio, then
 * reads the Played record, the captured log or what a fake backend received. Positional tests
 * first place a main camera with Listener, since gain and pan are worked out relative to it. Step
 * moves the manual clock and the engine together, and xUnit builds a new instance of the class for
 * each test, so clock, log and engine start fresh.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Audio;

public sealed class AudioSystemTests
{
    private const float Dt = 1f / 60f;

    private readonly ManualClock clock = new();
    private readonly CapturingLogSink log = new();
    private readonly Engine engine;
    private readonly AudioClip tone;

    public AudioSystemTests()
    {
        engine = new Engine(clock, log);
        // Half the sample rate gives half a second of sound, the length on which the timing checks
        // below depend.
        var samples = new float[SoundSynth.DefaultSampleRate / 2];
        SoundSynth.AddTone(samples, 440f, 0.5f);
        tone = new AudioClip("tone", samples, SoundSynth.DefaultSampleRate);
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Stepping the engine does not move a manual clock, so both advance by the same amount
            // to keep frame time and real time in line.
            clock.Advance(Dt);
            engine.Step(Dt);
        }
    }

    private Camera Listener(Vector3 at)
    {
        // The tag marks this camera as the main one, whose position serves as the listener.
        var cameraObject = new SceneObject(engine, "Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = at;
        return cameraObject.AddComponent<Camera>();
    }

    /// <summary>
    /// Gain is 1 up to the minimum distance and then min / distance, so 8 with a minimum of 2 gives
    /// 0.25. Close to the maximum a fade is multiplied in: at 52.5 of 60 half of it is left, and
    /// from 60 on the result is exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 60f, 1f)]
    [InlineData(2f, 2f, 60f, 1f)]
    [InlineData(8f, 2f, 60f, 0.25f)]
    [InlineData(52.5f, 2f, 60f, 2f / 52.5f * 0.5f)]
    [InlineData(60f, 2f, 60f, 0f)]
    [InlineData(500f, 2f, 60f, 0f)]
    public void Attenuation_falls_with_distance_and_ends_at_the_maximum(float distance, float min, float max, float expected) =>
        Assert.Equal(expected, AudioSpatial.Attenuation(distance, min, max), 4);

    /// <summary>
    /// A sound fully to one side gives a pan of 0.8 and not 1, so the far ear still hears
    /// something. Straight ahead gives 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0.8f)]
    [InlineData(-10f, 0f, -0.8f)]
    [InlineData(0f, 10f, 0f)]
    public void Pan_follows_the_side_of_the_listener(float x, float z, float expected)
    {
        Listener(Vector3.Zero);
        var source = new SceneObject(engine, "Source");
        source.Transform.Position = new Vector3(x, 0f, z);
        source.AddComponent<AudioSource>().PlayOneShot(tone);
        Assert.Equal(expected, engine.Audio.Played[^1].Pan, 4);
        (float left, float right) = AudioSpatial.PanGains(expected);
        // The squares of the two gains add up to 1, which keeps the total power the same wherever
        // the sound is panned.
        Assert.Equal(1f, left * left + right * right, 4);
        // Only a positive pan may make the right side louder. For 0 and for negative values both
        // sides of this comparison are false.
        Assert.Equal(expected > 0f, right > left);
    }

    [Fact]
    public void One_shots_are_recorded_with_the_gain_heard_at_the_listener()
    {
        // The source stays at the origin, 8 units away, which contributes the last factor of 0.25
        // to the expected gain: 0.8 * 0.5 * 0.5 * 0.25 = 0.05.
        Listener(new Vector3(0f, 0f, -8f));
        var source = new SceneObject(engine, "Source").AddComponent<AudioSource>();
        source.Volume = 0.8f;
        engine.Audio.MasterVolume = 0.5f;
        int voice = source.PlayOneShot(tone, volumeScale: 0.5f, pitchScale: 2f);

        PlayedSound played = Assert.Single(engine.Audio.Played);
        Assert.Equal("tone", played.Clip);
        Assert.Equal(0.8f * 0.5f * 0.5f * 0.25f, played.Gain, 4);
        Assert.Equal(2f, played.Pitch);
        Assert.False(played.Loop);
        Assert.Equal(Vector3.Zero, played.Position);
        // Half a second of samples at double pitch lasts a quarter second.
        Assert.True(engine.Audio.IsOneShotPlaying(voice));
        // Fourteen frames are about 0.233 s, just before the end at 0.25 s. Two more make about
        // 0.267 s, so the test avoids the exact boundary at frame 15, where rounding could decide.
        Step(14);
        Assert.True(engine.Audio.IsOneShotPlaying(voice));
        Step(2);
        Assert.False(engine.Audio.IsOneShotPlaying(voice));
        Assert.Equal(1, engine.Audio.CountPlayed("tone"));
    }

    [Fact]
    public void A_loop_follows_its_source_until_the_source_is_disabled()
    {
        Listener(Vector3.Zero);
        var backend = new CountingBackend();
        // The fake backend goes in before the loop starts, so it receives the voice from its first
        // gain on.
        Assert.True(engine.Audio.UseBackend(backend));
        var sourceObject = new SceneObject(engine, "Loop");
        sourceObject.Transform.Position = new Vector3(0f, 0f, 4f);
        AudioSource source = sourceObject.AddComponent<AudioSource>();
        source.Clip = tone;
        source.Loop = true;
        source.Play();
        Step(1);
        Assert.True(source.IsPlaying);
        // At distance 4 the gain is 2 / 4. Moving the source to 8 on the right must change both
        // gain and pan of the voice already playing, without a new Play.
        Assert.Equal(0.5f, backend.Gains[^1], 3);
        sourceObject.Transform.Position = new Vector3(8f, 0f, 0f);
        Step(1);
        Assert.Equal(0.25f, backend.Gains[^1], 3);
        Assert.Equal(0.8f, backend.Pans[^1], 3);
        // One second is twice the length of the clip, so only a looping voice can still be
        // playing.
        Step(60);
        Assert.True(source.IsPlaying);
        // Disabling ends the voice at once, with no step in between, and the backend is told
        // exactly once.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(1, backend.Stops);
        Assert.True(Assert.Single(engine.Audio.Played).Loop);
    }

    [Fact]
    public void No_audio_device_logs_one_warning_and_runs_silent_without_error()
    {
        // This backend throws from Play, Update and Stop, so the calls below also prove that a
        // backend which failed to open is left alone.
        Assert.False(engine.Audio.UseBackend(new MissingDeviceBackend()));
        Assert.False(engine.Audio.HasDevice);
        var source = new SceneObject(engine, "Source").AddComponent<AudioSource>();
        source.Clip = tone;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(tone);
        Step(30);
        source.Stop();
        engine.Audio.Shutdown();
        LogEntry warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith(AudioSystem.NoDeviceWarning, warning.Message);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // The loop and the one-shot are both recorded although nothing is audible, so tests can
        // check sounds on machines without a device.
        Assert.Equal(2, engine.Audio.CountPlayed("tone"));
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void Master_volume_is_clamped_and_scales_every_sound(float set, float expected)
    {
        engine.Audio.MasterVolume = set;
        Assert.Equal(expected, engine.Audio.MasterVolume);
        // Played without a source, the sound has no distance or source volume, so its gain is the
        // master volume alone.
        engine.Audio.PlayOneShot(tone);
        Assert.Equal(expected, engine.Audio.Played[^1].Gain, 4);
    }

    [Fact]
    public void A_na_N_master_volume_is_refused_with_an_error()
    {
        engine.Audio.MasterVolume = 0.3f;
        // NaN passes through an ordinary clamp unchanged, so it has to be refused explicitly; the
        // earlier 0.3 must survive.
        engine.Audio.MasterVolume = float.NaN;
        Assert.Equal(0.3f, engine.Audio.MasterVolume);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("master volume"));
    }

    [Fact]
    public void A_non_number_volume_is_silent_and_logged_once()
    {
        engine.Audio.PlayOneShot(tone, float.NaN);
        engine.Audio.PlayOneShot(tone, float.PositiveInfinity);
        Assert.All(engine.Audio.Played, p => Assert.Equal(0f, p.Gain));
        // Two bad calls, one error: a sound repeated every frame with a broken volume must not
        // flood the log.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_record_keeps_its_newest_entries_within_its_capacity()
    {
        // The pitch carries the index of each play, so the last entry can be recognised as the
        // newest. Neighbours differ by 0.0001, which a comparison to five decimals can tell apart.
        for (int i = 0; i < AudioSystem.RecordCapacity * 2 + 5; i++) engine.Audio.PlayOneShot(tone, pitch: 1f + i * 1e-4f);
        // The count may fall to half the capacity, which leaves the record free to drop old
        // entries in blocks.
        Assert.InRange(engine.Audio.Played.Count, AudioSystem.RecordCapacity / 2, AudioSystem.RecordCapacity);
        Assert.Equal(1f + (AudioSystem.RecordCapacity * 2 + 4) * 1e-4f, engine.Audio.Played[^1].Pitch, 5);
    }

    /// <summary>
    /// Reports a failure to open and then throws on any playback call; only Close is harmless.
    /// </summary>
    private sealed class MissingDeviceBackend : IAudioBackend
    {
        public bool TryOpen(out string? problem)
        {
            problem = "no playback device";
            return false;
        }

        public void Play(int voice, AudioClip clip, bool loop, float gain, float pan, float pitch) => throw new InvalidOperationException("not open");

        public void Update(int voice, float gain, float pan, float pitch) => throw new InvalidOperationException("not open");

        public void Stop(int voice) => throw new InvalidOperationException("not open");

        public void Close()
        {
        }
    }

    private sealed class CountingBackend : IAudioBackend
    {
        public List<float> Gains { get; } = new();
        public List<float> Pans { get; } = new();
        public int Stops { get; private set; }

        public bool TryOpen(out string? problem)
        {
            problem = null;
            return true;
        }

        /// <summary>
        /// Play and Update append to the same lists, so the last entry is the newest value the
        /// voice was given, whichever call brought it.
        /// </summary>
        public void Play(int voice, AudioClip clip, bool loop, float gain, float pan, float pitch)
        {
            Gains.Add(gain);
            Pans.Add(pan);
        }

        public void Update(int voice, float gain, float pan, float pitch)
        {
            Gains.Add(gain);
            Pans.Add(pan);
        }

        public void Stop(int voice) => Stops++;

        public void Close()
        {
        }
    }
}
