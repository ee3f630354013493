/*
 * Selects the callback Component.Run invokes; member names also form its failure log text.
 */
namespace Prospector.Platform;

internal enum LifecycleStep
{
    Create,
    Enable,
    Start,
    Update,
    LateUpdate,
    Disable,
    Destroy,
}
