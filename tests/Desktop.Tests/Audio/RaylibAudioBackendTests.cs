/*
 * Plays sounds through an engine whose audio goes to raylib, and accepts either outcome of opening
 * a device. Without a device one warning is logged and the same calls must still work; with one
 * the log may hold no errors. The backend is attached first, then a looping clip and a one-shot
 * run for ten steps before the shutdown.
 */
using Prospector.Game;
using Prospector.Platform;

namespace Prospector.Desktop.Tests.Audio;

/// <summary>Opening raylib's audio quiets raylib's process-wide log for a moment, so this runs apart from the log bridge's test.</summary>
[Collection(RaylibLogCollection.Name)]
public sealed class RaylibAudioBackendTests
{
    [Fact]
    public void Without_A_device_the_game_logs_one_warning_and_runs_silent_with_one_it_plays()
    {
        var sink = new CapturingLogSink();
        var clock = new ManualClock();
        var engine = new Engine(clock, sink);
        var backend = new RaylibAudioBackend();
        bool opened = engine.Audio.UseBackend(backend);
        Assert.Equal(opened, engine.Audio.HasDevice);
        if (!opened)
        {
            LogEntry warning = Assert.Single(sink.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.StartsWith(AudioSystem.NoDeviceWarning, warning.Message);
        }

        GameSounds sounds = GameSounds.Shared;
        var sourceObject = new SceneObject(engine, "Torch");
        AudioSource source = sourceObject.AddComponent<AudioSource>();
        source.Clip = sounds.TorchRoar;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(sounds.MoldClank);
        for (int i = 0; i < 10; i++)
        {
            clock.Advance(1f / 60f);
            engine.Step(1f / 60f);
            backend.Pump();
        }
        source.Stop();
        engine.Audio.Shutdown();

        // One entry for Play and one for PlayOneShot: ten steps of looping add none, and the count
        // holds with or without a device.
        Assert.Equal(2, engine.Audio.Played.Count);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
        Assert.True(sink.Entries.Count <= 1);
    }
}
