namespace Prospector.Platform;

/// <summary>
/// The social-network SDK as the game sees it: started once with a completion callback and a visibility callback
/// (whether the game view is shown), asked whether it is initialised, and told when the app is activated.
/// </summary>
public interface ISocialSdk
{
    /// <summary>True once <see cref="Init"/> has succeeded.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs when it is done, successful or not.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    /// <summary>Reports an activation of the app.</summary>
    void ActivateApp();
}
