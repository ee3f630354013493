using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Registers the game's two scenes, the start-up scene (menus) and the level at build index 1, and starts the game.</summary>
public static class GameScenes
{
    public const int StartupBuildIndex = 0;
    public const int LevelBuildIndex = Ui_Manager.LevelBuildIndex;

    /// <summary>Registers both scenes with <paramref name="engine"/>; returns the level's builder.</summary>
    public static LevelScene Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var level = new LevelScene();
        engine.Scenes.Register(StartupBuildIndex, "Startup", StartupScene.Build);
        engine.Scenes.Register(LevelBuildIndex, "Level", level.Build);
        ProspectingScene.Register(engine);
        return level;
    }

    /// <summary>Registers the scenes and requests the start-up scene; it is built at the end of the next frame.</summary>
    public static LevelScene Start(Engine engine)
    {
        LevelScene level = Register(engine);
        engine.Scenes.LoadScene(StartupBuildIndex);
        return level;
    }
}
