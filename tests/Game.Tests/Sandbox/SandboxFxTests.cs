/*
 * Runs every brush action through the real pointer path and checks the sound and the particles it
 * gives off. The scene first settles for a few frames, leaving only the looping wind and no puffs.
 * Each action then digs for 20 frames, releases, and is compared with the state noted before it.
 */
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game.Tests.Sandbox;

public sealed class SandboxFxTests
{
    [Fact]
    public void Each_brush_action_sounds_and_puffs_its_material_where_it_edits()
    {
        using var scene = new SandboxFixture();
        QuarrixRuntimeUsageExample editor = scene.Find<QuarrixRuntimeUsageExample>();
        SandboxFx fx = scene.Find<SandboxFx>();
        AudioSystem audio = scene.Engine.Audio;
        for (int i = 0; i < 5; i++) scene.Step();
        Assert.Contains(audio.Played, s => s.Clip == GameSounds.Names.Wind && s.Loop);
        Assert.Equal(0, fx.Puff!.ParticleCount);

        editor.textureIndex = SandboxTerrain.SandLayer;
        // Runs on across the actions, so each one works the next sixth of the 120-frame pointer
        // loop instead of the same spot.
        int frame = 0;
        foreach (ActionType action in Enum.GetValues<ActionType>())
        {
            editor.action = action;
            string clip = SandboxFx.SoundOf(action).Name;
            // Played sounds pile up over the whole test, so only a rise in the count shows that
            // this action sounded.
            int before = audio.CountPlayed(clip);
            fx.Puff!.Clear(); // only this action's puffs are alive below
            for (int i = 0; i < 20; i++, frame++)
            {
                scene.Point(scene.DigPointer(frame, 120));
                scene.Step();
            }
            scene.Release();
            scene.Step();
            Assert.True(audio.CountPlayed(clip) > before, $"{action} made no sound");
            PlayedSound last = audio.Played.Last(s => s.Clip == clip);
            Assert.NotNull(last.Position);
            Assert.True(System.Numerics.Vector3.Distance(last.Position!.Value, editor.crossHair!.Transform.Position) < 6f);
            Assert.True(fx.Puff.ParticleCount >= SandboxFx.PuffCount, $"{action} made no puff");
            for (int p = 0; p < fx.Puff.ParticleCount; p++)
                Assert.Equal(fx.MaterialColor(action), fx.Puff.Particles[p].StartColor);
        }

        // Adding and painting puff the brush's texture (sand), the rest the soil they move.
        Assert.NotEqual(fx.MaterialColor(ActionType.Dig), fx.MaterialColor(ActionType.Paint));
        Assert.Equal(fx.MaterialColor(ActionType.Add), fx.MaterialColor(ActionType.Paint));
        Assert.Equal(fx.MaterialColor(ActionType.Dig), fx.MaterialColor(ActionType.Smooth));
        // Without the button held nothing more sounds.
        int count = audio.Played.Count;
        // The button was released after the last action, so half a second of idle frames must
        // leave the count as it is.
        for (int i = 0; i < 30; i++) scene.Step();
        Assert.Equal(count, audio.Played.Count);
    }
}
