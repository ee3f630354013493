using Prospector.Platform;

namespace Quarrix;

/// <summary>Colour comparison and the debug log.</summary>
public static partial class Utils
{
    /// <summary>True when every channel differs by less than 1e-5.</summary>
    public static bool Approximately(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < Epsilon && MathF.Abs(a.G - b.G) < Epsilon
        && MathF.Abs(a.B - b.B) < Epsilon && MathF.Abs(a.A - b.A) < Epsilon;

    /// <summary>Debug output.</summary>
    public static class D
    {
        /// <summary>Writes <paramref name="message"/> as an information line to the log of the engine active on this thread, if any.</summary>
        public static void Log(string message) => Engine.CurrentOrNull?.Log.Info(message);
    }
}
