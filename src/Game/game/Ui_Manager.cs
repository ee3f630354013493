using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The menus and the scene changes. It lives in the start-up scene and survives scene loads: on its first frame it
/// wires the buttons and loads the level; the Continue buttons reload the level and give the new player its
/// movement 2 s of real time later.
/// </summary>
public sealed class Ui_Manager : Component
{
    /// <summary>Build index of the level scene.</summary>
    public const int LevelBuildIndex = 1;

    /// <summary>Seconds of real time between a continue press and the new player's movement.</summary>
    public const float RestartDelay = 2f;

    private static readonly EngineLocal<Ui_Manager> current = new();

    public SceneObject? mainMenuObj;
    public SceneObject? ContinueUi;
    public SceneObject? FailedUi;

    /// <summary>The menus' component; set when it is created.</summary>
    public static Ui_Manager? instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    public Button? startBtn;
    public Button? continueButton;
    public Button? continueButton_;

    protected override void OnCreate()
    {
        mainMenuObj?.SetActive(true);
        instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnStart()
    {
        if (startBtn != null)
            startBtn.OnClick += OnStartButtonPressed;
        if (continueButton != null)
            continueButton.OnClick += OnContinueButtonPressed;
        if (continueButton_ != null)
            continueButton_.OnClick += OnContinueButtonPressed;
        Engine.Scenes.LoadScene(LevelBuildIndex);
    }

    public void OnStartButtonPressed()
    {
        mainMenuObj?.SetActive(false);
        Game_Manager.instance?.StartGame();
    }

    public void ShowContinueMenu() => ContinueUi?.SetActive(true);

    public void ShowFailedMainu() => FailedUi?.SetActive(true);

    public void OnContinueButtonPressed()
    {
        ContinueUi?.SetActive(false);
        FailedUi?.SetActive(false);
        Engine.Delay(RestartDelay, static () => Game_Manager.instance?.StartGame(), realTime: true, surviveSceneLoad: true);
        Engine.Scenes.LoadScene(LevelBuildIndex);
    }
}
