namespace Prospector.Platform;

/// <summary>
/// The SDK of a build without a social network: initialising succeeds at once (unless <see cref="FailInit"/>)
/// and calls the completion callback before returning; activations are counted and go nowhere.
/// </summary>
public sealed class OfflineSocialSdk : ISocialSdk
{
    /// <summary>True once <see cref="Init"/> succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Makes <see cref="Init"/> end without initialising, as a failed start would.</summary>
    public bool FailInit { get; set; }

    /// <summary>How many times <see cref="Init"/> was called.</summary>
    public int InitCalls { get; private set; }

    /// <summary>How many activations were reported after initialising.</summary>
    public int Activations { get; private set; }

    /// <summary>Initialises at once (unless <see cref="FailInit"/>) and calls <paramref name="onInitComplete"/> before returning; <paramref name="onHideUnity"/> is never called.</summary>
    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideUnity);
        InitCalls++;
        if (!FailInit)
            IsInitialized = true;
        onInitComplete();
    }

    /// <summary>Counts an activation when initialised; otherwise nothing.</summary>
    public void ActivateApp()
    {
        if (IsInitialized)
            Activations++;
    }
}
