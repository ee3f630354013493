/*
 * Selects the test RoutineScheduler applies before resuming a waiting routine.
 */
namespace Prospector.Platform;

internal enum RoutineWait
{
    NextFrame,
    ScaledTime,
    UnscaledTime,
    Operation,
    Routine,
    Condition,
}
