/*
 * Runs the command line: a parse failure, a help request and a version request each end the
 * process here; otherwise the desktop host runs and its result becomes the exit code.
 */
using System.Reflection;

namespace Prospector.Desktop;

public static class Program
{
    /// <summary>The product version (from the assembly's informational version, without build metadata).</summary>
    public static string Version
    {
        get
        {
            string v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "0.0.0";
            // Cuts at the first plus sign: "1.2.0+abc" gives index 5 and "1.2.0"; without one the
            // index is -1 and the text stays whole.
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? v[..plus] : v;
        }
    }

    public static int Main(string[] args)
    {
        if (!CommandLineParser.TryParse(args, out DesktopOptions options, out string? error))
        {
            Console.Error.WriteLine("Prospector: " + error);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(CommandLineParser.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine("Prospector " + Version);
            return 0;
        }
        return new DesktopHost(options, Console.Out, Console.Error).Run();
    }
}
