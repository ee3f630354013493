using System.Reflection;
using Prospector.Platform;
using Xunit.Sdk;

namespace Prospector.TestSupport;

/// <summary>
/// Fails a test when an exception is logged through <see cref="Log.Exception"/> while it runs: a component step,
/// a routine, a delayed call or a handler that threw. The engine logs such an exception and goes on, which keeps
/// a game running but would let a test pass over a fault it never looked at.
/// </summary>
/// <remarks>
/// Put on the test assembly (<c>[assembly: FailOnLoggedExceptions]</c>; the test projects do it from their project
/// file) or on a class or method. Before each test it installs a fresh <see cref="LoggedExceptions"/> as the flow's
/// <see cref="Log.ExceptionObserver"/>; after the test it uninstalls it and throws, failing the test, when anything
/// was recorded. The observer is flow-scoped, so tests running in parallel never see each other's exceptions.
/// What a test class's constructor logs runs before the test's flow has the observer and is not seen; nor is what
/// a thread started before the test logs (such as a pool's long-lived workers started by an earlier test).
/// <see cref="AllowLoggedExceptionsAttribute"/> on the method or its class turns the check off for tests that make
/// a component throw on purpose.
/// </remarks>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
public sealed class FailOnLoggedExceptionsAttribute : BeforeAfterTestAttribute
{
    private readonly AsyncLocal<LoggedExceptions?> installed = new();

    public override void Before(MethodInfo methodUnderTest)
    {
        if (Allowed(methodUnderTest))
        {
            // Nothing observes this test, even a collector the flow might have inherited.
            installed.Value = null;
            Log.ExceptionObserver = null;
            return;
        }

        var collector = new LoggedExceptions();
        installed.Value = collector;
        Log.ExceptionObserver = collector.Observe;
    }

    public override void After(MethodInfo methodUnderTest)
    {
        LoggedExceptions? collector = installed.Value;
        if (collector == null)
            return;
        installed.Value = null;
        Log.ExceptionObserver = null;
        IReadOnlyList<string> lines = collector.Close();
        if (lines.Count > 0)
        {
            throw new LoggedExceptionException(lines.Count + " exception(s) were logged during the test (mark a test that "
                + "throws on purpose with [AllowLoggedExceptions]):" + Environment.NewLine
                + string.Join(Environment.NewLine, lines));
        }
    }

    private static bool Allowed(MethodInfo method) =>
        method.IsDefined(typeof(AllowLoggedExceptionsAttribute), true)
        || (method.ReflectedType?.IsDefined(typeof(AllowLoggedExceptionsAttribute), true) ?? false)
        || (method.DeclaringType?.IsDefined(typeof(AllowLoggedExceptionsAttribute), true) ?? false);
}
