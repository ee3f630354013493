using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Gives a built level its effects and sounds: the dig's dust and the torch's flame as particles, the flame's
/// flickering light, the prospector's, detector's and station's sounds, the nugget's glint and the wind. It finds
/// what it dresses by component, so the level's builder only calls it once everything is in place.
/// </summary>
public static class LevelFx
{
    public static void Attach(Scene scene)
    {
        Engine engine = scene.Engine;
        var triggers = scene.FindFirst<AnimationTriggers>(includeInactive: true);
        if (triggers != null)
        {
            if (triggers.dust != null) ParticleFx.Dust(triggers.dust);
            triggers.SceneObject.AddComponent<PlayerSounds>();
            HandDigDust handDust = triggers.SceneObject.AddComponent<HandDigDust>();
            handDust.digHere = triggers.digHere;
            handDust.dust = triggers.dust;
        }

        var detector = scene.FindFirst<Gold_Detector>(includeInactive: true);
        DetectorBeeper? beeper = detector?.SceneObject.AddComponent<DetectorBeeper>();
        int gold = engine.Layers.NameToLayer("Gold");
        foreach (SphereCollider sphere in scene.FindAll<SphereCollider>(includeInactive: true))
        {
            if (sphere.SceneObject.Layer != gold) continue;
            sphere.SceneObject.AddComponent<NuggetGlint>();
            if (beeper != null) beeper.nugget ??= sphere.Transform;
        }

        var station = scene.FindFirst<Gold_Process_Manager>(includeInactive: true);
        if (station != null)
        {
            station.SceneObject.AddComponent<StationSounds>();
            station.SceneObject.AddComponent<StationParticles>();
        }

        var torch = scene.FindFirst<Torch>(includeInactive: true);
        if (torch != null)
        {
            if (torch.flame != null) ParticleFx.Flame(torch.flame);
            torch.SceneObject.AddComponent<TorchFlicker>().flameLight = torch.flameLight;
        }

        new SceneObject(engine, "Ambience").AddComponent<Ambience>();
    }
}
