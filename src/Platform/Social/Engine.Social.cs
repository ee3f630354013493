namespace Prospector.Platform;

public sealed partial class Engine
{
    private ISocialSdk social = new OfflineSocialSdk();

    /// <summary>This engine's social-network SDK; an offline one unless the host installs another.</summary>
    public ISocialSdk Social
    {
        get => social;
        set => social = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the program runs inside an authoring editor; never in the shipped executable, tests may set it.</summary>
    public bool IsEditor { get; set; }
}
