namespace Prospector.Platform;

public sealed partial class Engine
{
}
