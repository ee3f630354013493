using System.Diagnostics;
using System.Globalization;

namespace Prospector.Desktop.Tests.Smoke;

/// <summary>
/// The pit a round digs leaves no gap in the ground: in a virtual display the Start button is clicked and W held
/// (xdotool), so the prospector walks onto the dig spot and digs; the last frame, cleared to pure magenta and
/// drawn from beside the pit, shows none of it under the horizon.
/// </summary>
public class GamePitGapTests
{
    private const int Frames = 1500, Width = 1280, Height = 720;

    /// <summary>Eyes around the dig spot (64, 52), each looking into the pit from 16–20° above the horizon.</summary>
    [XvfbTheory]
    [InlineData("east", "80,7,46,64,1.2,52")]
    [InlineData("west", "48,6,56,64,1.2,52")]
    [InlineData("behind-the-start", "64,8,34,64,1.2,52")]
    public void The_pit_of_A_round_shows_no_clear_colour_under_the_horizon(string name, string view)
    {
        string? xdotool = ProspectorProcess.FindOnPath("xdotool");
        if (xdotool is null && !ProspectorProcess.OnCi) return; // nothing to press the keys with on this machine
        string folder = Path.Combine(Path.GetTempPath(), "prospector-pit-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string shot = Path.Combine(folder, "pit.png"), data = Path.Combine(folder, "data");
            string script = string.Join('\n',
                $"\"$1\" \"$2\" --scene game --frames {Frames} --clear-color 255,0,255 --view {view} --screenshot \"$3\" --data-dir \"$4\" --width {Width} --height {Height} &",
                "pid=$!",
                "wid=$(xdotool search --sync --name Prospector | head -1)",
                "sleep 2",
                // W is held from now on; it moves the prospector once the menu is gone.
                "xdotool keydown --window \"$wid\" w",
                // The Start button sits 20 units under the middle of the window. The press is held over several
                // frames, and repeated in case the menu was not up yet on a busy machine (a later press, in the
                // round, only walks on).
                $"for i in 1 2 3 4 5 6; do xdotool mousemove --window \"$wid\" {Width / 2} {Height / 2 + 20} mousedown 1; sleep 0.3; xdotool mouseup 1; sleep 1.5; done",
                "wait $pid; code=$?",
                "xdotool keyup w 2>/dev/null",
                "exit $code");
            string scriptPath = Path.Combine(folder, "round.sh");
            File.WriteAllText(scriptPath, script + "\n");

            var info = new ProcessStartInfo(ProspectorProcess.FindOnPath("xvfb-run") ?? "xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", "sh", scriptPath, ProspectorProcess.DotnetHost, ProspectorProcess.Assembly, shot, data })
                info.ArgumentList.Add(a);
            using Process process = Process.Start(info)!;
            Task<string> output = process.StandardOutput.ReadToEndAsync(), errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(6)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the round did not finish within 6 minutes");
            }
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{output.Result}\n{errors.Result}");

            string[] log = File.ReadAllLines(Path.Combine(data, "Prospector.log"));
            Assert.True(log.Any(l => l.Contains("Deforming", StringComparison.Ordinal)), "the round never dug (no \"Deforming\" in the log):\n" + output.Result);
            var (width, height, rgba) = PngReader.Read(shot);
            Assert.Equal((Width, Height), (width, height));
            // The eye looks down by 16° or more: the horizon lies in the upper third of the frame (rows 130–180).
            int magenta = 0;
            for (int y = height / 3; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    if (rgba[i] == 255 && rgba[i + 1] == 0 && rgba[i + 2] == 255) magenta++;
                }
            if (magenta > 0) File.Copy(shot, Path.Combine(Path.GetTempPath(), "prospector-gap-pit-" + name + ".png"), overwrite: true);
            Assert.True(magenta == 0, $"{magenta.ToString(CultureInfo.InvariantCulture)} pixels of the clear colour under the horizon: a gap in the ground");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
