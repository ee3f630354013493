using System.Globalization;
using System.Text.RegularExpressions;
using Prospector.Game;
using Quarrix;

namespace Prospector.Desktop.Tests.Smoke;

/// <summary>
/// Prospecting in a virtual X display: the game plays itself on a claim of a fixed seed, seen from a fixed point
/// above its first pit, and the window's end saves the claim.
/// </summary>
public class ProspectingWindowTests
{
    private const int Frames = 600;

    /// <summary>The claim's seed: its nearest deep nugget lies under the spot the view looks at.</summary>
    private const int Seed = 1224050295;

    /// <summary>Above and beside the first pit, looking down into it.</summary>
    private const string View = "79,9,47,77.5,0.5,41.5";

    private const int Width = 640, Height = 360;

    [XvfbFact]
    public void The_demo_digs_A_pit_that_shows_from_above_and_quitting_saves_the_claim()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-claim-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The two runs go side by side: the same claim and view, one digging and one standing still.
            Task<byte[]> plain = Task.Run(() => Run(folder, "plain", dig: false));
            byte[] dug = Run(folder, "dug", dig: true);
            byte[] undug = plain.GetAwaiter().GetResult();

            // The pit lies in the middle of the view; the prospector stands off to its right, the messages are below.
            (int x0, int y0, int x1, int y1) pit = ((int)(Width * 0.3), (int)(Height * 0.2), (int)(Width * 0.7), (int)(Height * 0.6));
            double changed = MeanDifference(undug, dug, pit);
            double aside = MeanDifference(undug, dug, (0, (int)(Height * 0.2), (int)(Width * 0.2), (int)(Height * 0.6)));
            int shadowedUndug = DarkPixels(undug, pit), shadowedDug = DarkPixels(dug, pit);
            Assert.True(changed > 6, $"the ground under the view barely changed (mean difference {changed:F1})");
            Assert.True(aside < 2, $"the grass beside the pit changed (mean difference {aside:F1}): the runs did not share the view");
            Assert.True(shadowedDug > 1000 && shadowedUndug < 100,
                $"no shadowed pit walls: {shadowedDug} dark pixels dug, {shadowedUndug} undug");

            // The end of the run saved what was dug and the clock, with no autosave in between.
            string data = Path.Combine(folder, "dug");
            Assert.Equal(ClaimReadResult.Read, ClaimFile.TryRead(Path.Combine(data, ClaimStore.FolderName, ClaimStore.ClaimFileName), out ClaimState saved, out string error));
            Assert.True(error.Length == 0, error);
            Assert.Equal(Seed, saved.Seed);
            Assert.InRange(saved.TimeLeft, ProspectingOptions.DefaultRoundSeconds - Frames / 60f - 1f, ProspectingOptions.DefaultRoundSeconds - 1f);
            Assert.NotNull(saved.Player);
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, QuarrixMaster.ParentFolder, ClaimStore.FolderName), "*.vox3"));
            string[] saves = File.ReadAllLines(Path.Combine(data, "Prospector.log")).Where(l => l.EndsWith(ClaimGame.SavedMessage, StringComparison.Ordinal)).ToArray();
            Assert.Single(saves);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XdotoolFact]
    public void Quitting_from_the_pause_menu_saves_the_claim_as_it_stood_then()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-claim-quit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string data = Path.Combine(folder, "data");
            string claimPath = WriteClaim(data);
            // Quit is the pause menu's third button, in the smallest window (the 1280×720 layout at half scale).
            string body = "sleep 5\n" + DrivenWindow.QuitThroughPauseMenu(320, 212);
            var (code, output, errors) = DrivenWindow.Run(folder,
                ["--scene", "prospecting", "--demo-dig", "--frames", "100000", "--width", $"{Width}", "--height", $"{Height}", "--data-dir", data], body);
            Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
            Match frames = Regex.Match(output, @"Frames: (\d+)");
            Assert.True(frames.Success, "no run summary (did the Quit click end the run?)\n" + output);
            float played = int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture) * DesktopHost.FixedRunStep;

            // The claim was played (the frames under the pause menu count in the run but do not step the game) and
            // saved with what was dug; a run shorter than the autosave's period saved only when the player quit.
            Assert.Equal(ClaimReadResult.Read, ClaimFile.TryRead(claimPath, out ClaimState saved, out string error));
            Assert.True(error.Length == 0, error);
            Assert.InRange(saved.TimeLeft, ProspectingOptions.DefaultRoundSeconds - played - 0.5f, ProspectingOptions.DefaultRoundSeconds - 1f);
            // The self-playing prospector starts digging some 4 s into the claim; a busy machine may quit before.
            if (ProspectingOptions.DefaultRoundSeconds - saved.TimeLeft > 6f)
                Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, QuarrixMaster.ParentFolder, ClaimStore.FolderName), "*.vox3"));
            string[] log = File.ReadAllLines(Path.Combine(data, "Prospector.log"));
            Assert.DoesNotContain(log, l => l.StartsWith("Error:", StringComparison.Ordinal));
            int saves = log.Count(l => l.EndsWith(ClaimGame.SavedMessage, StringComparison.Ordinal));
            if (played < ClaimGame.AutosaveSeconds) Assert.Equal(1, saves);
            else Assert.True(saves >= 1, "the claim was never saved");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A fresh claim of <see cref="Seed"/> in the data folder; its path.</summary>
    private static string WriteClaim(string data)
    {
        string path = Path.Combine(data, ClaimStore.FolderName, ClaimStore.ClaimFileName);
        ClaimFile.Write(path, ClaimState.Fresh(Seed, NuggetField.DefaultCount, ProspectingOptions.DefaultRoundSeconds, 0f));
        return path;
    }

    /// <summary>Runs Prospecting on a fresh claim of <see cref="Seed"/> in its own data folder; the last frame's pixels.</summary>
    private static byte[] Run(string folder, string name, bool dig)
    {
        string data = Path.Combine(folder, name);
        WriteClaim(data);
        string shot = Path.Combine(folder, name + ".png");
        var args = new List<string>
        {
            // --fixed-clock: the engine's clock moves a frame per frame, so the demo's strokes fall on the same frames
            // on a loaded machine too. On the wall clock a loaded machine stretches a stroke and the next one is lost.
            "--scene", "prospecting", "--frames", Frames.ToString(), "--fixed-clock", "--view", View, "--screenshot", shot,
            "--data-dir", data, "--width", Width.ToString(), "--height", Height.ToString(),
        };
        if (dig) args.Add("--demo-dig");
        var (code, output, errors) = ProspectorProcess.Run(args, TimeSpan.FromMinutes(4), underXvfb: true);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains($"Frames: {Frames}", output, StringComparison.Ordinal);
        string[] errorLines = File.ReadAllLines(Path.Combine(data, "Prospector.log")).Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToArray();
        Assert.True(errorLines.Length == 0, "errors in the log:\n" + string.Join('\n', errorLines));
        var (width, height, rgba) = PngReader.Read(shot);
        Assert.Equal((Width, Height), (width, height));
        return rgba;
    }

    private static double MeanDifference(byte[] a, byte[] b, (int X0, int Y0, int X1, int Y1) r)
    {
        double sum = 0;
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++, n++)
            {
                int i = (y * Width + x) * 4;
                sum += (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2])) / 3.0;
            }
        return sum / n;
    }

    /// <summary>Pixels darker than any lit grass: the pit's walls in their own shade.</summary>
    private static int DarkPixels(byte[] rgba, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                int i = (y * Width + x) * 4;
                if (rgba[i] + rgba[i + 1] + rgba[i + 2] < 150) n++;
            }
        return n;
    }
}
