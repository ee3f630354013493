namespace Prospector.Platform;

/// <summary>
/// The SDK of a build without a social network: initialising succeeds at once (unless <see cref="FailInit"/>)
/// and calls the completion callback before returning; activations are counted and go nowhere.
/// </summary>
public sealed class OfflineSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }

    /// <summary>Makes <see cref="Init"/> end without initialising, as a failed start would.</summary>
    public bool FailInit { get; set; }

    public int InitCalls { get; private set; }

    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideUnity);
        InitCalls++;
        if (!FailInit)
            IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp()
    {
        if (IsInitialized)
            Activations++;
    }
}
