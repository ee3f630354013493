namespace Prospector.Platform;

public sealed partial class Engine
{
    private NavMesh? navigation;

    /// <summary>This engine's navigation system: the navigation data in use and the path queries over it.</summary>
    public NavMesh Navigation => navigation ??= new NavMesh(this);

    partial void InitializeNavigation() => navigation = new NavMesh(this);
}
