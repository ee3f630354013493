/*
 * Gives the window and command-line tests one way to start the game and collect its exit code and
 * both output streams. Run builds the command from DotnetHost and Assembly, puts xvfb-run in front
 * when a virtual display is wanted, and throws TimeoutException if the child outlives its limit.
 * FindOnPath and DotnetHost also serve tests that write their own launch scripts.
 */
using System.Diagnostics;

namespace Prospector.Desktop.Tests.Smoke;

/// <summary>Runs the built Prospector executable (copied beside the tests) as a child process.</summary>
internal static class ProspectorProcess
{
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Prospector.dll");

    /// <summary>
    /// Any non-empty value counts, even "false".
    /// </summary>
    public static bool OnCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>Full path of an executable found on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare name and so look in the current directory.
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static string DotnetHost
    {
        get
        {
            // Reuses the host running the tests when that is dotnet itself; under another test
            // runner the search falls back to PATH, then to the bare name.
            string? self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return FindOnPath("dotnet") ?? "dotnet";
        }
    }

    /// <summary>Runs <c>dotnet Prospector.dll args</c>, optionally under xvfb-run, and waits up to <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, TimeSpan timeout,
        bool underXvfb = false, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            info.FileName = FindOnPath("xvfb-run") ?? "xvfb-run";
            // Picks a free display number, so runs going side by side do not collide.
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-screen 0 1280x720x24");
            info.ArgumentList.Add(DotnetHost);
        }
        else
        {
            info.FileName = DotnetHost;
        }
        info.ArgumentList.Add(Assembly);
        foreach (string a in args) info.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach ((string key, string? value) in environment)
            {
                if (value is null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + info.FileName);
        // Both pipes are drained while the child runs; a full pipe nobody reads would block it
        // until the timeout.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Under xvfb-run the game is a descendant process; left alive, it would hold the pipes
            // open and the reads below would not complete.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"Prospector did not finish within {timeout.TotalSeconds:F0} s.\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }
}
