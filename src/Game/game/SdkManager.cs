using System.Globalization;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Starts the social-network SDK when the app starts and survives scene loads; a later copy removes itself. Offers
/// the level analytics operations, which the game does not raise yet.
/// </summary>
public sealed class SdkManager : Component
{
    private static readonly EngineLocal<SdkManager> current = new();

    /// <summary>The single live instance; empty until the first one is created.</summary>
    public static SdkManager? Instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    protected override void OnCreate()
    {
        if (Instance != null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        InitializeFB();
    }

    /// <summary>Starts the SDK, or reports an activation when it already runs.</summary>
    public void InitializeFB()
    {
        ISocialSdk sdk = Engine.Social;
        if (sdk.IsInitialized)
            sdk.ActivateApp();
        else
            sdk.Init(FBInitCallback, OnHideUnity);
    }

    /// <summary>The SDK's completion callback.</summary>
    public void FBInitCallback()
    {
        ISocialSdk sdk = Engine.Social;
        if (sdk.IsInitialized)
            sdk.ActivateApp();
        else
            Engine.Log.Info("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The SDK's visibility callback: whether the game view is shown. Nothing to do.</summary>
    public void OnHideUnity(bool isGameShown)
    {
    }

    public static void LevelStartEvent(int level)
    {
        Engine engine = Engine.Current;
        if (engine.IsEditor)
            engine.Log.Info("Start : Level_" + Decimal(level));
        else
            _ = LevelParameters(level, null);
    }

    public static void LevelSuccessEvent(int level, int score)
    {
        Engine engine = Engine.Current;
        if (engine.IsEditor)
            engine.Log.Info("Success : Level_" + Decimal(level) + " Score_" + Decimal(score));
        else
            _ = LevelParameters(level, score);
    }

    public static void LevelFailEvent(int level, int score)
    {
        Engine engine = Engine.Current;
        if (!engine.IsEditor)
            _ = LevelParameters(level, score);
        engine.Log.Info("Fail : Level_" + Decimal(level) + " Score_" + Decimal(score));
    }

    /// <summary>The parameter set of a level event, "Level" then "Score"; not handed to any service yet.</summary>
    internal static List<KeyValuePair<string, string>> LevelParameters(int level, int? score)
    {
        var parameters = new List<KeyValuePair<string, string>> { new("Level", Decimal(level)) };
        if (score is int s)
            parameters.Add(new("Score", Decimal(s)));
        return parameters;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
