using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Prospecting's buttons on the main menu, in a column beside Start: "Prospecting" while no claim is saved;
/// "Continue claim" (unless the saved claim has ended) and "New claim" below it once one is. It lives on the menus' object and survives
/// scene loads; it starts Prospecting and brings the main menu back over a fresh level when a claim is left.
/// </summary>
public sealed class ProspectingMenu : Component
{
    public const string ProspectingLabel = "Prospecting";
    public const string ContinueClaimLabel = "Continue claim";
    public const string NewClaimLabel = "New claim";

    private static readonly EngineLocal<ProspectingMenu> current = new();

    public SceneObject? mainMenu;
    public SceneObject?[] otherMenus = [];
    public Button? prospectingButton;
    public Button? continueClaimButton;
    public Button? newClaimButton;

    /// <summary>Open Prospecting on the first frame instead of the level (the command line's scene choice).</summary>
    public bool openOnStart;

    private bool menuWasShown;

    /// <summary>The settings new claims are made with.</summary>
    public ProspectingOptions Options { get; } = new();

    /// <summary>A panel of Prospecting (the claim's summary) is up and needs the free pointer.</summary>
    public bool PointerWanted { get; set; }

    /// <summary>How the next load of Prospecting starts.</summary>
    public ClaimStartMode NextStart { get; set; } = ClaimStartMode.Continue;

    /// <summary>The menu of the engine that is stepping, or none.</summary>
    public static ProspectingMenu? Instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    /// <summary>Adds the buttons under <paramref name="mainMenu"/> and the component to the menus' object.</summary>
    public static ProspectingMenu Attach(Engine engine, SceneObject menus, SceneObject mainMenu, params SceneObject?[] otherMenus)
    {
        ArgumentNullException.ThrowIfNull(menus);
        ArgumentNullException.ThrowIfNull(mainMenu);
        Transform t = mainMenu.Transform;
        var size = new Vector2(260f, 64f);
        Button prospecting = ProspectingUi.ButtonAt(engine, t, "ProspectingButton", ProspectingLabel, new Vector2(300f, 20f), size);
        Button continueClaim = ProspectingUi.ButtonAt(engine, t, "ContinueClaimButton", ContinueClaimLabel, new Vector2(300f, 20f), size);
        Button newClaim = ProspectingUi.ButtonAt(engine, t, "NewClaimButton", NewClaimLabel, new Vector2(300f, 100f), size);
        UiBuilder.Label(engine, t, "ProspectingCaption", "Prospecting: dig for buried gold", 18, ProspectingUi.Gold,
            new Vector2(300f, -30f), new Vector2(320f, 24f));
        ProspectingMenu menu = menus.AddComponent<ProspectingMenu>();
        menu.mainMenu = mainMenu;
        menu.otherMenus = otherMenus;
        menu.prospectingButton = prospecting;
        menu.continueClaimButton = continueClaim;
        menu.newClaimButton = newClaim;
        return menu;
    }

    /// <summary>
    /// Sets up the menu of the game about to start (call before its start-up scene is built): whether it opens
    /// Prospecting at once instead of the level, and the length of a new claim's timer.
    /// </summary>
    public static void ConfigureAtStart(Engine engine, bool openProspecting, float? roundSeconds)
    {
        ArgumentNullException.ThrowIfNull(engine);
        void Loaded(Scene scene)
        {
            ProspectingMenu? menu = engine.FindFirst<ProspectingMenu>(includeInactive: true);
            if (menu == null)
                return;
            engine.Scenes.SceneLoaded -= Loaded;
            menu.openOnStart = openProspecting;
            if (roundSeconds is float seconds)
                menu.Options.RoundSeconds = seconds;
        }
        engine.Scenes.SceneLoaded += Loaded;
    }

    /// <summary>Loads a fresh level under the main menu (after a claim has been saved).</summary>
    public static void ReturnToMainMenu(Engine engine)
    {
        ProspectingMenu? menu = Instance;
        if (menu != null)
            menu.PointerWanted = false;
        menu?.mainMenu?.SetActive(true);
        menu?.Refresh();
        engine.Scenes.LoadScene(Ui_Manager.LevelBuildIndex);
    }

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnStart()
    {
        if (prospectingButton != null)
            prospectingButton.OnClick += () => StartClaim(ClaimStartMode.New);
        if (newClaimButton != null)
            newClaimButton.OnClick += () => StartClaim(ClaimStartMode.New);
        if (continueClaimButton != null)
            continueClaimButton.OnClick += () => StartClaim(ClaimStartMode.Continue);
        Refresh();
        if (openOnStart)
            StartClaim(ClaimStartMode.Continue);
    }

    protected override void OnUpdate()
    {
        bool shown = mainMenu != null && mainMenu.ActiveSelf;
        if (shown && !menuWasShown)
            Refresh();
        menuWasShown = shown;
    }

    /// <summary>Shows the buttons that fit the saved claim.</summary>
    public void Refresh()
    {
        bool hasClaim = ClaimStore.HasClaim(Engine);
        prospectingButton?.SceneObject.SetActive(!hasClaim);
        newClaimButton?.SceneObject.SetActive(hasClaim);
        // A claim file that cannot be read still offers to continue: continuing says what is wrong with it.
        continueClaimButton?.SceneObject.SetActive(hasClaim && !ClaimStore.HasFinishedClaim(Engine));
    }

    /// <summary>Hides the menus and loads Prospecting, continuing the saved claim or starting a new one.</summary>
    public void StartClaim(ClaimStartMode mode)
    {
        NextStart = mode;
        PointerWanted = false;
        mainMenu?.SetActive(false);
        foreach (SceneObject? other in otherMenus)
            other?.SetActive(false);
        Engine.Scenes.LoadScene(ProspectingScene.BuildIndex);
    }
}
