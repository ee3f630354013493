using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The menus and the scene changes. It lives in the start-up scene and survives scene loads: on its first frame it
/// wires the buttons and loads the level; the Continue buttons reload the level and give the new player its
/// movement 2 s of real time later. While no menu shows, the player has the mouse: the cursor is captured (hidden,
/// relative movement, so turning never stops at the screen's edge); any menu frees it.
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

    /// <summary>The main menu's Settings button, which opens the Settings menu in its place.</summary>
    public Button? settingsBtn;

    /// <summary>Whether one of the menus (main, Continue, Failed, Settings) is on screen.</summary>
    public bool MenuShown =>
        (mainMenuObj != null && mainMenuObj.ActiveSelf)
        || (ContinueUi != null && ContinueUi.ActiveSelf)
        || (FailedUi != null && FailedUi.ActiveSelf)
        || SettingsMenu.instance?.IsOpen == true
        || ProspectingMenu.Instance?.PointerWanted == true;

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
        if (settingsBtn != null)
            settingsBtn.OnClick += OnSettingsButtonPressed;
        Engine.Scenes.LoadScene(LevelBuildIndex);
    }

    protected override void OnUpdate()
    {
        Engine.Input.CursorLockState = MenuShown ? CursorLockMode.None : CursorLockMode.Locked;
    }

    /// <summary>Opens the Settings menu over the level, and brings the main menu back when it closes.</summary>
    public void OnSettingsButtonPressed()
    {
        SettingsMenu? menu = SettingsMenu.instance;
        if (menu == null) return;
        mainMenuObj?.SetActive(false);
        SceneObject? main = mainMenuObj;
        menu.Open(() => main?.SetActive(true));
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
