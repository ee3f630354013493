using System.Diagnostics;

namespace Prospector.Desktop.Tests.Smoke;

/// <summary>
/// Runs the executable in a virtual X display together with a bash script of xdotool commands that plays it. The
/// script finds the game's window as <c>$win</c> and its process as <c>$app</c>; <see cref="QuitThroughPauseMenu"/>
/// ends the run the way a player would, so the run's summary is printed.
/// </summary>
internal static class DrivenWindow
{
    /// <summary>
    /// Presses the primary button at a window point, held for many frames (raylib sees only a frame's last state,
    /// and a software-rasterised frame on a busy machine can take a few hundred milliseconds).
    /// </summary>
    public static string Click(int x, int y) =>
        $"xdotool mousemove --window \"$win\" {x} {y}; sleep 0.5; xdotool mousedown 1; sleep 1; xdotool mouseup 1\n";

    /// <summary>Esc, then the pause menu's Quit button (its third) in a window of the given size at its minimum scale.</summary>
    public static string QuitThroughPauseMenu(int quitX, int quitY) =>
        "xdotool keydown Escape; sleep 1; xdotool keyup Escape\nsleep 1.5\n" + Click(quitX, quitY);

    public static (int ExitCode, string Output, string Errors) Run(string folder, IEnumerable<string> args, string body)
    {
        string script = Path.Combine(folder, "drive.sh");
        string quoted = string.Join(' ', args.Select(a => "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'"));
        File.WriteAllText(script, $$"""
            set -u
            '{{ProspectorProcess.DotnetHost}}' '{{ProspectorProcess.Assembly}}' {{quoted}} &
            app=$!
            win=$(timeout 60 xdotool search --sync --name '^Prospector$' | head -1)
            if [ -z "$win" ]; then echo "no window"; kill $app; exit 3; fi
            # The level loads behind the main menu within a few frames.
            sleep 4
            xdotool windowfocus --sync "$win" || true
            {{body}}
            for i in $(seq 1 600); do kill -0 $app 2>/dev/null || break; sleep 0.1; done
            if kill -0 $app 2>/dev/null; then echo "still running at the end of the script"; kill $app; exit 4; fi
            wait $app
            """);

        var info = new ProcessStartInfo
        {
            FileName = ProspectorProcess.FindOnPath("xvfb-run") ?? "xvfb-run",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("the driven run did not finish\n" + output.Result + errors.Result);
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }
}
