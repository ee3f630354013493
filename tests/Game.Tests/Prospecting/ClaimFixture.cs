using System.Numerics;
using Prospector.Game.Tests.Game;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game.Tests.Prospecting;

/// <summary>
/// The whole game in a headless engine for Prospecting: the scenes registered and started, data folders in a
/// temporary folder (or a given one, so a second engine finds what the first saved), scripted input, and the
/// moves a player makes: turning and walking towards a point, digging with the right button.
/// </summary>
internal sealed class ClaimFixture : IDisposable
{
    private readonly bool ownsFolder;

    public ClaimFixture(string? folder = null, int seed = 1, Action<ProspectingOptions>? options = null, IClock? clock = null)
    {
        Game = new GameFixture(clock);
        ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "prospector-claim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Engine.Folders.PersistentDataPath = Path.Combine(Folder, "persistent");
        Engine.Folders.StreamingAssetsPath = Path.Combine(Folder, "streaming");
        Engine.Screen.Width = 1280;
        Engine.Screen.Height = 720;
        Engine.Seed(seed);
        Game.Run(() => GameScenes.Start(Engine));
        Step(3);
        if (options != null)
            options(Menu.Options);
    }

    public GameFixture Game { get; }

    public Engine Engine => Game.Engine;

    public string Folder { get; }

    public string Persistent => Engine.Folders.PersistentDataPath;

    public ScriptedInputBackend Input => Game.Input;

    public ProspectingMenu Menu => Engine.FindFirst<ProspectingMenu>(includeInactive: true)!;

    public ClaimGame Claim => Engine.FindFirst<ClaimGame>()!;

    public MovementController Player => Engine.FindFirst<MovementController>(includeInactive: true)!;

    public ClaimDetector Detector => Engine.FindFirst<ClaimDetector>()!;

    public ClaimDigger Digger => Engine.FindFirst<ClaimDigger>()!;

    public QuarrixMasterRuntime Front => Engine.FindFirst<QuarrixMasterRuntime>()!;

    public QuarrixSystem System => Engine.FindFirst<QuarrixSystem>()!;

    public string Errors => string.Join(" | ", Game.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));

    public void Step(int frames = 1) => Game.Step(frames);

    public bool StepUntil(Func<bool> done, int maxFrames) => Game.StepUntil(done, maxFrames);

    /// <summary>Presses and releases the primary pointer button over <paramref name="button"/>, over two frames.</summary>
    public void Click(Button button)
    {
        Vector2 at = button.SceneObject.GetComponent<Image>()!.ScreenRect.Center;
        Input.Enqueue().PointerAt(at.X, at.Y).HoldPointer(0);
        Input.Enqueue().PointerAt(at.X, at.Y);
        Step(2);
    }

    /// <summary>Clicks a main menu button and steps until Prospecting has started.</summary>
    public void Open(Button button)
    {
        Click(button);
        Assert.True(StepUntil(() => Engine.Scene.BuildIndex == ProspectingScene.BuildIndex && Engine.FindFirst<ClaimGame>() != null, 10));
        Step(2);
    }

    /// <summary>Degrees the player must turn (about y, positive to the right) to face <paramref name="target"/>.</summary>
    public float YawError(Vector3 target)
    {
        Transform t = Player.Transform;
        Vector3 to = target - t.Position;
        to.Y = 0f;
        Vector3 f = t.Forward;
        f.Y = 0f;
        if (to.LengthSquared() < 1e-6f)
            return 0f;
        float angle = MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z);
        while (angle > MathF.PI) angle -= MathF.Tau;
        while (angle < -MathF.PI) angle += MathF.Tau;
        return angle * 180f / MathF.PI;
    }

    /// <summary>One frame of input that turns towards <paramref name="target"/>, walks when facing it and digs when asked.</summary>
    public void Drive(Vector3 target, bool walk, bool dig)
    {
        float error = YawError(target);
        float speed = MathF.Max(1f, Player.playerRotateSpeed) * GameFixture.Dt;
        ScriptedInputFrame frame = Input.Enqueue().Axis("Mouse X", Math.Clamp(error / speed, -8f, 8f));
        if (walk && MathF.Abs(error) < 25f)
            frame.Hold(KeyCode.W);
        if (dig)
            frame.HoldPointer(1);
        Step();
    }

    /// <summary>Turns and walks until the player stands within <paramref name="within"/> metres (flat) of <paramref name="target"/>.</summary>
    public bool WalkTo(Vector3 target, float within, int maxFrames, Action? eachFrame = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Vector3 p = Player.Transform.Position;
            if (new Vector2(p.X - target.X, p.Z - target.Z).Length() < within)
                return true;
            Drive(target, walk: true, dig: false);
            eachFrame?.Invoke();
        }
        return false;
    }

    /// <summary>
    /// Where to start a ramp down to <paramref name="nugget"/>: back from it along the way from the player, far enough
    /// that stepping down into the pit as it deepens brings the crosshair over the nugget at its depth.
    /// </summary>
    public Vector3 RampStart(Vector3 nugget)
    {
        Vector3 p = Player.Transform.Position;
        var away = new Vector3(p.X - nugget.X, 0f, p.Z - nugget.Z);
        away = Vector3.Normalize(away);
        float depth = NuggetField.SurfaceHeight(new Vector2(nugget.X, nugget.Z)) - nugget.Y;
        return nugget + away * (Digger.aimAhead + MathF.Max(0f, depth - 1f) * 1.4f);
    }

    /// <summary>
    /// One frame of digging a ramp down to a nugget: facing it, digging while the ground under the crosshair is in
    /// reach, stepping forward (down into the pit) when it is not, and no further once the crosshair is over it.
    /// </summary>
    public void DigTowards(Vector3 nugget)
    {
        Vector3 p = Player.Transform.Position;
        float flat = new Vector2(p.X - nugget.X, p.Z - nugget.Z).Length();
        float error = YawError(nugget);
        float speed = MathF.Max(1f, Player.playerRotateSpeed) * GameFixture.Dt;
        ScriptedInputFrame frame = Input.Enqueue().Axis("Mouse X", Math.Clamp(error / speed, -8f, 8f));
        if (Digger.OutOfReach && flat > Digger.aimAhead - 0.6f)
            frame.Hold(KeyCode.W);
        else
            frame.HoldPointer(1);
        Step();
    }

    /// <summary>Turns to face <paramref name="target"/> without walking.</summary>
    public void Face(Vector3 target)
    {
        for (int i = 0; i < 120 && MathF.Abs(YawError(target)) > 1f; i++)
            Drive(target, walk: false, dig: false);
    }

    public void Dispose()
    {
        Game.Dispose();
        if (!ownsFolder)
            return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
