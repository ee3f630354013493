namespace Prospector.TestSupport;

/// <summary>
/// Turns <see cref="FailOnLoggedExceptionsAttribute"/> off for a test method or a whole test class: for tests that
/// make a component throw on purpose and check that the engine logs it and goes on.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
public sealed class AllowLoggedExceptionsAttribute : Attribute
{
}
