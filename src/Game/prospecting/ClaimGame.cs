using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// Runs a claim: its timer, the nuggets (dug free when the voxels round them are gone, picked up by walking into
/// them, carried into the station), the score and the summary at the end; and saves it: the dug chunks and holes
/// through the runtime front, the rest in the claim file. Leaving (<see cref="LeaveKey"/> or the summary's button)
/// waits for a running stroke to finish so that nothing dug is lost; quitting the application (the engine's
/// <see cref="Engine.Quitting"/>) ends the running stroke where it stands and saves at once.
/// </summary>
public sealed class ClaimGame : Component
{
    /// <summary>The key that saves the claim and returns to the main menu.</summary>
    public const KeyCode LeaveKey = KeyCode.M;

    /// <summary>Horizontal and vertical metres within which the prospector picks up a free nugget.</summary>
    public const float PickUpReach = 1.6f, PickUpHeight = 2.4f;

    /// <summary>How far above a nugget's centre the ground must be dug away too for it to lie free.</summary>
    public const float FreeClearance = 0.45f;

    public const string SavedMessage = "Claim saved";

    /// <summary>Seconds between two saves while the claim is played, so a crash or a closed window loses little.</summary>
    public const float AutosaveSeconds = 30f;

    public ClaimState state = new();
    public string claimPath = string.Empty;
    public ClaimNugget[] nuggets = [];
    public QuarrixSystem? system;
    public QuarrixMasterRuntime? front;
    public MovementController? movement;
    public Transform? hand;
    public ClaimProcessing? processing;
    public ClaimDigger? digger;
    public ClaimHud? hud;

    private bool leaving;
    private bool over;
    private bool left;
    private bool savedSinceOver;
    private float sinceSave;
    private Engine? quitSource;
    private Action? onQuitting;

    /// <summary>The prospector.</summary>
    public Transform? PlayerTransform => movement?.Transform;

    public IReadOnlyList<ClaimNugget> Nuggets => nuggets;

    /// <summary>The nugget in the prospector's hand, or none.</summary>
    public ClaimNugget? Carried { get; private set; }

    /// <summary>The claim has ended (time up or every nugget processed); the summary shows.</summary>
    public bool IsOver => over;

    /// <summary>A leave was asked for and waits for the running stroke.</summary>
    public bool IsLeaving => leaving;

    protected override void OnCreate()
    {
        quitSource = Engine;
        onQuitting = OnQuitting;
        quitSource.Quitting += onQuitting;
    }

    protected override void OnDestroy()
    {
        if (quitSource != null && onQuitting != null)
            quitSource.Quitting -= onQuitting;
        quitSource = null;
    }

    /// <summary>
    /// The application closes: the running stroke is ended where it stands (what it has dug so far is kept), the
    /// queued ones are dropped, and the claim is saved, unless it has been saved since it last changed (a claim that
    /// has ended, or one already left).
    /// </summary>
    private void OnQuitting()
    {
        if (left || over && savedSinceOver)
            return;
        if (front != null && front.IsRunningAsync)
            front.StopAllRoutines();
        Save();
        left = true;
    }

    protected override void OnStart()
    {
        if (movement != null)
        {
            movement.Enabled = true;
            if (state.Player is Vector4 p)
            {
                movement.Transform.Position = new Vector3(p.X, p.Y, p.Z);
                movement.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.W * MathF.PI / 180f);
            }
        }
        hud?.Refresh(this);
        if (state.IsFinished)
            End();
    }

    protected override void OnUpdate()
    {
        if (leaving)
        {
            if (front == null || !front.IsRunningAsync && front.BufferedCount == 0)
                FinishLeave();
            return;
        }
        if (Engine.Input.GetKeyDown(LeaveKey))
        {
            Leave();
            return;
        }
        if (over)
            return;

        bool processingNow = processing != null && processing.IsProcessing;
        if (!processingNow)
        {
            state.TimeLeft = MathF.Max(0f, state.TimeLeft - Engine.Time.DeltaTime);
            if (state.TimeLeft <= 0f)
            {
                End();
                return;
            }
        }

        UpdateNuggets();
        hud?.Refresh(this);

        sinceSave += Engine.Time.DeltaTime;
        if (sinceSave >= AutosaveSeconds && !processingNow && front != null && !front.IsRunningAsync)
            Save();
    }

    private void UpdateNuggets()
    {
        Transform? player = PlayerTransform;
        foreach (ClaimNugget nugget in nuggets)
        {
            if (nugget.state == NuggetState.Buried && IsDugFree(nugget))
                Free(nugget);
            if (nugget.state == NuggetState.Free && Carried == null && player != null && CanReach(player.Position, nugget.Transform.Position))
                PickUp(nugget);
        }
    }

    /// <summary>Whether the ground at the nugget's centre and above it is dug away.</summary>
    public bool IsDugFree(ClaimNugget nugget)
    {
        if (system == null)
            return false;
        Vector3 at = nugget.Transform.Position;
        return !VoxelProbe.IsSolid(system, at) && !VoxelProbe.IsSolid(system, at + new Vector3(0f, FreeClearance, 0f));
    }

    private static bool CanReach(Vector3 player, Vector3 nugget)
    {
        var flat = new Vector2(player.X - nugget.X, player.Z - nugget.Z);
        return flat.Length() < PickUpReach && MathF.Abs(player.Y - nugget.Y) < PickUpHeight;
    }

    private void Free(ClaimNugget nugget)
    {
        nugget.state = NuggetState.Free;
        nugget.SetVisible(true);
        nugget.marker?.SetActive(true);
        hud?.Say("A nugget lies free: walk into it to pick it up.");
        Engine.Log.Info("Nugget " + nugget.index + " dug free");
    }

    private void PickUp(ClaimNugget nugget)
    {
        nugget.state = NuggetState.Carried;
        nugget.marker?.SetActive(false);
        Carried = nugget;
        if (hand != null)
        {
            nugget.Transform.SetParent(hand, worldPositionStays: false);
            nugget.Transform.LocalPosition = new Vector3(0.45f, 0.95f, 0.55f);
        }
        hud?.Say("Carry the nugget (" + ClaimFile.Grams(nugget.weight) + " g) into the processing station.");
        Engine.Log.Info("Nugget " + nugget.index + " picked up");
    }

    /// <summary>The station took the carried nugget.</summary>
    public void OnProcessingStarted()
    {
        Carried?.SetVisible(false);
        if (digger != null)
            digger.Enabled = false;
    }

    /// <summary>The carried nugget is processed: it counts, and the claim is saved.</summary>
    public void OnProcessed()
    {
        if (digger != null && !over)
            digger.Enabled = true;
        ClaimNugget? nugget = Carried;
        Carried = null;
        if (nugget == null)
            return;
        nugget.state = NuggetState.Processed;
        nugget.SetVisible(false);
        if ((uint)nugget.index < (uint)state.Found.Length)
            state.Found[nugget.index] = true;
        state.Score += nugget.weight;
        state.BestScore = MathF.Max(state.BestScore, state.Score);
        hud?.Say("+" + ClaimFile.Grams(nugget.weight) + " g of gold!");
        Engine.Log.Info("Nugget " + nugget.index + " processed: " + ClaimFile.Grams(nugget.weight) + " g, score " + ClaimFile.Grams(state.Score) + " g");
        Save();
        if (state.FoundCount >= state.NuggetCount)
            End();
        hud?.Refresh(this);
    }

    /// <summary>Ends the claim and shows the summary.</summary>
    public void End()
    {
        if (over)
            return;
        over = true;
        state.BestScore = MathF.Max(state.BestScore, state.Score);
        if (digger != null)
            digger.Enabled = false;
        if (movement != null)
            movement.Enabled = false;
        if (ProspectingMenu.Instance is { } menu)
            menu.PointerWanted = true;
        Engine.Input.CursorLockState = CursorLockMode.None;
        hud?.Refresh(this);
        hud?.ShowSummary(this);
        Save();
    }

    /// <summary>Saves the claim and returns to the main menu, once no stroke is running.</summary>
    public void Leave()
    {
        leaving = true;
        if (digger != null)
            digger.Enabled = false;
    }

    private void FinishLeave()
    {
        leaving = false;
        Save();
        left = true;
        ProspectingMenu.ReturnToMainMenu(Engine);
    }

    /// <summary>
    /// Writes the changed chunks and the holes file (unless a stroke is running; they are written at the next save)
    /// and the claim file. A failed write is logged; the game goes on.
    /// </summary>
    public void Save()
    {
        sinceSave = 0f;
        if (front != null && !front.IsRunningAsync)
            front.PersistAll();
        if (movement != null && !over)
        {
            Transform t = movement.Transform;
            Vector3 f = t.Forward;
            float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            state.Player = new Vector4(t.Position, yaw);
        }
        try
        {
            ClaimFile.Write(claimPath, state);
            savedSinceOver = over;
            Engine.Log.Info(SavedMessage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Could not save the claim to " + claimPath + ": " + e.Message);
        }
    }
}
