using Quarrix.Tests.Files;

namespace Quarrix.Tests;

/// <summary>
/// Entry point of the test assembly when it is started as a program: the test runner never calls it; the crash
/// test starts the assembly as a child process that persists until it is killed.
/// </summary>
internal static class TestProgram
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == PersistCrashChild.Command ? PersistCrashChild.Run(args) : 0;
}
