namespace Prospector.TestSupport;

/// <summary>Fails a test in which exceptions were logged; its message lists them.</summary>
public sealed class LoggedExceptionException(string message) : Exception(message)
{
}
