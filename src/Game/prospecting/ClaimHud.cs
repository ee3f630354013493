/*
 * Builds the on-screen display of a claim and keeps its texts current. Build creates the canvas,
 * panels and labels, stores them in the component's fields and leaves the summary hidden. From
 * then on the component's own update expires the news line and polls the detector, while score,
 * nugget count and clock change only when ClaimGame calls Refresh. The shown values remember what
 * each text last displayed, so an unchanged reading costs no new string. ShowSummary is called
 * once the claim has ended and reads the same claim state.
 */
using System.Globalization;
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The HUD of Prospecting: gold processed, nuggets found of the claim's total, the timer, a line of news and the
/// controls; and the summary panel (score, best score, a new claim or the main menu) when the claim ends. Texts
/// change only when their value does.
/// </summary>
public sealed class ClaimHud : Component
{
    /// <summary>Seconds a line of news stays up.</summary>
    public const float NewsSeconds = 5f;

    public Text? scoreText;
    public Text? foundText;
    public Text? timerText;
    public Text? newsText;
    public Text? detectorText;
    public SceneObject? summary;
    public Text? summaryTitle;
    public Text? summaryScore;
    public Text? summaryBest;
    public Button? newClaimButton;
    public Button? menuButton;

    /// <summary>
    /// These start at -1, which no score, count or rounded-up time of a valid claim equals, so the
    /// first Refresh fills every label even when the value is 0.
    /// </summary>
    private float shownScore = -1f;
    private int shownFound = -1;
    private int shownSeconds = -1;
    /// <summary>
    /// Seconds the current news line has left; it runs on below zero until Say sets it again.
    /// </summary>
    private float newsLeft;
    /// <summary>
    /// Starts at -2 because -1 is a real reading (nothing near) and must still be written the first
    /// time.
    /// </summary>
    private int shownSignal = -2;

    /// <summary>The detector whose reading the board shows.</summary>
    public ClaimDetector? detector;

    /// <summary>The text of the last news line.</summary>
    public string News => newsText?.Content ?? string.Empty;

    /// <summary>Builds the HUD under a new canvas object.</summary>
    public static ClaimHud Build(Engine engine)
    {
        var root = new SceneObject(engine, "ClaimHud") { Layer = engine.Layers.NameToLayer("UI") };
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 5;
        canvas.ReferenceResolution = SettingsMenu.ReferenceResolution;
        ClaimHud hud = root.AddComponent<ClaimHud>();
        Transform t = root.Transform;

        SceneObject board = ProspectingUi.PanelAt(engine, t, "Board", Vector2.Zero, new Vector2(16f, 16f), new Vector2(300f, 112f), ProspectingUi.Panel);
        // The board and clock labels start empty: the numbers arrive with the first Refresh, which
        // ClaimGame makes in OnStart, and the detector line with the first OnUpdate.
        hud.scoreText = UiBuilder.Label(engine, board.Transform, "Score", "", 30, ProspectingUi.Gold, new Vector2(0f, -28f), new Vector2(270f, 36f), TextAlignment.Left);
        hud.foundText = UiBuilder.Label(engine, board.Transform, "Found", "", 22, Color.White, new Vector2(0f, 8f), new Vector2(270f, 28f), TextAlignment.Left);
        hud.detectorText = UiBuilder.Label(engine, board.Transform, "Detector", "", 18, new Color(0.8f, 0.85f, 0.8f), new Vector2(0f, 36f), new Vector2(270f, 24f), TextAlignment.Left);

        SceneObject clock = ProspectingUi.PanelAt(engine, t, "Clock", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(170f, 56f), ProspectingUi.Panel);
        hud.timerText = UiBuilder.Label(engine, clock.Transform, "Timer", "", 36, Color.White, Vector2.Zero, new Vector2(160f, 46f));

        // The panel is fully transparent and only positions the line, so no empty bar remains once
        // the news expires.
        SceneObject news = ProspectingUi.PanelAt(engine, t, "News", new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(820f, 40f), new Color(0f, 0f, 0f, 0f));
        hud.newsText = UiBuilder.Label(engine, news.Transform, "Line", "Find the gold: the detector blinks faster as you near a nugget.", 24, ProspectingUi.Gold, Vector2.Zero, new Vector2(820f, 36f));
        // Gives the opening hint its full time; left at 0, the first update would clear it.
        hud.newsLeft = NewsSeconds;
        SceneObject help = ProspectingUi.PanelAt(engine, t, "Help", new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(1180f, 34f), ProspectingUi.Panel);
        UiBuilder.Label(engine, help.Transform, "Keys",
            "W / left button: walk   mouse: turn   right button: dig   Enter: skip processing   M: save and leave   Esc: pause",
            18, new Color(0.88f, 0.88f, 0.88f), Vector2.Zero, new Vector2(1160f, 30f));

        SceneObject panel = ProspectingUi.PanelAt(engine, t, "Summary", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 360f), new Color(0.08f, 0.06f, 0.04f, 0.88f));
        hud.summaryTitle = UiBuilder.Label(engine, panel.Transform, "Title", "", 40, ProspectingUi.Gold, new Vector2(0f, -125f), new Vector2(580f, 54f));
        hud.summaryScore = UiBuilder.Label(engine, panel.Transform, "Score", "", 30, Color.White, new Vector2(0f, -55f), new Vector2(580f, 40f));
        hud.summaryBest = UiBuilder.Label(engine, panel.Transform, "Best", "", 26, new Color(0.9f, 0.85f, 0.7f), new Vector2(0f, -12f), new Vector2(580f, 36f));
        hud.newClaimButton = ProspectingUi.ButtonAt(engine, panel.Transform, "NewClaimButton", ProspectingMenu.NewClaimLabel, new Vector2(-145f, 90f), new Vector2(260f, 64f));
        hud.menuButton = ProspectingUi.ButtonAt(engine, panel.Transform, "MenuButton", "Main menu", new Vector2(145f, 90f), new Vector2(260f, 64f));
        panel.SetActive(false);
        hud.summary = panel;
        return hud;
    }

    protected override void OnUpdate()
    {
        // This runs ahead of the detector check so that news still expires on a HUD without a
        // detector.
        newsLeft -= Engine.Time.DeltaTime;
        if (newsText != null && newsText.Content.Length > 0 && newsLeft <= 0f)
            newsText.Content = string.Empty;
        if (detector == null || detectorText == null)
            return;
        // -1: nothing near; 101: in reach; else the signal in steps of ten per cent.
        int signal = detector.Signal <= 0f ? -1 : detector.InReach ? 101 : (int)MathF.Ceiling(detector.Signal * 10f) * 10;
        // A signal of 0.42 gives 4.2, rounded up to 5, so 50; 0.49 gives 50 too and leaves the
        // text alone. Any positive signal shows at least 10 %.
        if (signal == shownSignal)
            return;
        shownSignal = signal;
        detectorText.Content = signal switch
        {
            -1 => "Detector: nothing near",
            101 => "Detector: gold right under the spot!",
            _ => "Detector: signal " + signal.ToString(CultureInfo.InvariantCulture) + " %",
        };
    }

    /// <summary>Shows a line of news for a few seconds.</summary>
    public void Say(string line)
    {
        if (newsText == null)
            return;
        // A new line replaces the old one at once, with no queue: a nugget freed and picked up in
        // the same frame shows only the carrying message.
        newsText.Content = line;
        newsLeft = NewsSeconds;
    }

    /// <summary>Brings the numbers up to date.</summary>
    public void Refresh(ClaimGame game)
    {
        ClaimState s = game.state;
        if (scoreText != null && s.Score != shownScore)
        {
            shownScore = s.Score;
            scoreText.Content = "Gold " + ClaimFile.Grams(s.Score) + " g";
        }
        int found = s.FoundCount;
        if (foundText != null && found != shownFound)
        {
            // The total is redrawn only along with the found count, so this relies on NuggetCount
            // staying fixed while the HUD lives.
            shownFound = found;
            foundText.Content = "Nuggets " + found.ToString(CultureInfo.InvariantCulture) + " / " + s.NuggetCount.ToString(CultureInfo.InvariantCulture);
        }
        // Rounding up keeps 0:01 on show until the time is really used up: 0.2 s left gives 1, and
        // only 0 gives 0:00.
        int seconds = (int)MathF.Ceiling(s.TimeLeft);
        if (timerText != null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            timerText.Content = Clock(seconds);
            // The colour needs setting only when the second changes; it turns reddish from 0:30
            // downwards.
            timerText.Color = seconds <= 30 ? new Color(1f, 0.45f, 0.35f) : Color.White;
        }
    }

    /// <summary>Shows the summary of an ended claim.</summary>
    public void ShowSummary(ClaimGame game)
    {
        ClaimState s = game.state;
        // The title follows from the counts, not from what ended the claim, so a finished claim
        // loaded again gets the right one.
        if (summaryTitle != null)
            summaryTitle.Content = s.FoundCount >= s.NuggetCount ? "The claim is worked out!" : "Time is up!";
        if (summaryScore != null)
            summaryScore.Content = "Gold: " + ClaimFile.Grams(s.Score) + " g from " + s.FoundCount.ToString(CultureInfo.InvariantCulture)
                + " of " + s.NuggetCount.ToString(CultureInfo.InvariantCulture) + " nuggets";
        if (summaryBest != null)
            summaryBest.Content = "Best score: " + ClaimFile.Grams(s.BestScore) + " g";
        // The last nugget's gain is announced just before the claim ends; clearing it keeps that
        // line from lingering beside the summary.
        if (newsText != null)
            newsText.Content = string.Empty;
        summary?.SetActive(true);
    }

    /// <summary>m:ss of a number of seconds.</summary>
    public static string Clock(int seconds)
    {
        seconds = Math.Max(0, seconds);
        // 125 gives 2 and 5, shown as 2:05. Minutes don't roll over into hours: 3725 gives 62:05.
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
