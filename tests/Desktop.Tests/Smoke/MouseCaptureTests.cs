using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Prospector.Desktop.Tests.Smoke;

/// <summary>
/// Plays the real window as a player would, with synthetic X events: Start, then the mouse pushed far past the
/// screen's edge, then Esc and the pause menu's Quit. The captured cursor must keep the player turning.
/// </summary>
public class MouseCaptureTests
{
    // 640×360: the smallest window; Start sits 20 layout units below the centre at half scale, Quit is the pause
    // menu's third button.
    private const int Width = 640, Height = 360;
    private const int StartX = 320, StartY = 190;
    private const int QuitX = 320, QuitY = 212;
    private const int Steps = 60, StepPixels = 100;

    [XdotoolFact]
    public void PointerPushedFarPastTheScreenEdge_KeepsThePlayerTurning_AndThePauseMenuTakesTheFreedCursor()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-capture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string data = Path.Combine(folder, "data");
            string script = Path.Combine(folder, "drive.sh");
            File.WriteAllText(script, Script(data));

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
                Assert.Fail("the driven run did not finish\n" + output.Result + errors.Result);
            }
            process.WaitForExit();
            string text = output.Result;
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{text}\n{errors.Result}");

            Match turned = Regex.Match(text, @"Player turned ([0-9.]+) degrees");
            Assert.True(turned.Success, "no turn reported (did the Quit click end the run?)\n" + text);
            double degrees = double.Parse(turned.Groups[1].Value, CultureInfo.InvariantCulture);
            // A cursor held by the window edge would give at most half a window (320 px) of turning, about 32°; the
            // captured pointer turns by all 6000 px of movement, several full circles.
            Assert.True(degrees > 360.0, $"the player turned only {degrees:F1}° for {Steps * StepPixels} px of movement\n{text}");

            string[] errorLines = File.ReadAllLines(Path.Combine(data, "Prospector.log")).Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToArray();
            Assert.True(errorLines.Length == 0, "errors in the log:\n" + string.Join('\n', errorLines));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Script(string data) => $$"""
        set -u
        '{{ProspectorProcess.DotnetHost}}' '{{ProspectorProcess.Assembly}}' --frames 100000 --width {{Width}} --height {{Height}} --data-dir '{{data}}' &
        app=$!
        win=$(timeout 60 xdotool search --sync --name '^Prospector$' | head -1)
        if [ -z "$win" ]; then echo "no window"; kill $app; exit 3; fi
        # The level loads behind the main menu within a few frames.
        sleep 4
        xdotool windowfocus --sync "$win" || true
        xdotool mousemove --window "$win" {{StartX}} {{StartY}}
        sleep 0.3
        # raylib keeps the last state of a frame: hold each press for longer than a frame.
        xdotool mousedown 1; sleep 0.4; xdotool mouseup 1
        sleep 2
        for i in $(seq 1 {{Steps}}); do xdotool mousemove_relative -- {{StepPixels}} 0; sleep 0.03; done
        sleep 1
        xdotool keydown Escape; sleep 0.4; xdotool keyup Escape
        sleep 1
        xdotool mousemove --window "$win" {{QuitX}} {{QuitY}}
        sleep 0.3
        xdotool mousedown 1; sleep 0.4; xdotool mouseup 1
        for i in $(seq 1 600); do kill -0 $app 2>/dev/null || break; sleep 0.1; done
        if kill -0 $app 2>/dev/null; then echo "still running after Quit"; kill $app; exit 4; fi
        wait $app
        """;
}
