using Prospector.Game;
using Prospector.Platform;

namespace Prospector.Desktop;

/// <summary>Registers and starts the scene the command line names.</summary>
internal static class SceneCatalog
{
    public const int SandboxBuildIndex = 100;

    /// <summary>Registers the chosen scene and requests it; it is built at the end of the first frame.</summary>
    public static void Load(Engine engine, DesktopOptions options)
    {
        engine.Scenes.Register(SandboxBuildIndex, SandboxScene.SceneName, SandboxScene.Build);
        if (options.Scene is "game" or "prospecting")
        {
            GameScenes.Start(engine);
            ProspectingMenu.ConfigureAtStart(engine, options.Scene == "prospecting", options.ClaimSeconds);
            if (options.Scene == "prospecting" && options.DemoDig)
                ProspectingAutopilot.Begin(engine);
            if (options.Rehearse is not null)
                RoundRehearsal.Begin(engine, options.Rehearse);
            return;
        }
        engine.Scenes.LoadScene(SandboxBuildIndex);
    }
}
