/*
 * Starts the sandbox scene for a fixed number of frames, then judges the run by its exit code, its
 * log and the pixels of its last screenshot. The first test measures one frame on its own: how
 * many colours it has and how its top and bottom bands differ. The other two call RunSandbox twice
 * and compare the frames, once with and without digging and once with the same arguments. Each
 * test works in a temporary folder of its own and deletes it at the end. The pixel helpers read
 * RGBA bytes row by row and ignore alpha.
 */
using Prospector.Platform;
namespace Prospector.Desktop.Tests.Smoke;

/// <summary>Runs the executable in a virtual X display and looks at its last frame.</summary>
public class WindowedSmokeTests
{
    /// <summary>
    /// Passed as --frames, and also expected back in the "Frames: 240" line that the first test
    /// looks for.
    /// </summary>
    private const int Frames = 240;

    [XvfbFact]
    public void Short_run_shows_A_lit_textured_scene_under_A_sky_and_logs_no_error()
    {
        // The random suffix keeps tests that run at the same time out of each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "prospector-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The test does not create "shots", so it also requires the executable to make the
            // screenshot's missing folder.
            string shot = Path.Combine(folder, "shots", "last.png");
            string data = Path.Combine(folder, "data");
            var (code, output, errors) = ProspectorProcess.Run(
                ["--scene", "sandbox", "--frames", Frames.ToString(), "--screenshot", shot, "--data-dir", data, "--width", "640", "--height", "360"],
                TimeSpan.FromMinutes(4), underXvfb: true);

            // The output goes into the message because the folder, log included, is deleted even
            // when an assertion fails.
            Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
            Assert.Contains($"Frames: {Frames}", output, StringComparison.Ordinal);
            // Under Xvfb OpenGL is Mesa's software rasteriser, and the host leaves it most of the cores.
            if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(JobRunner.WorkerCountVariable)))
                Assert.Contains("OpenGL draws on the processor (", output, StringComparison.Ordinal);
            Assert.True(File.Exists(shot), "no screenshot at " + shot);

            var (width, height, rgba) = PngReader.Read(shot);
            Assert.Equal((640, 360), (width, height));

            var colours = new HashSet<int>();
            // Packs red, green and blue into one integer so the set counts each colour once: (16,
            // 32, 48) becomes 1056816. A frame of one flat colour would count 1.
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 2000, $"only {colours.Count} distinct colours: not a drawn scene");

            // The sky (top rows) is bluish; the ground (bottom rows) is a different, textured colour.
            (double r, double g, double b, double spread) top = BandStats(rgba, width, 0, height / 10);
            (double r, double g, double b, double spread) bottom = BandStats(rgba, width, height * 8 / 10, height);
            // In a frame of 360 rows the top band is rows 0 to 35 and the bottom band rows 288 to
            // 359.
            Assert.True(top.b > top.r, $"top band is not sky-coloured: {top}");
            // Sums the gaps of three channels, so the limit of 60 equals an average of 20 per
            // channel.
            double difference = Math.Abs(top.r - bottom.r) + Math.Abs(top.g - bottom.g) + Math.Abs(top.b - bottom.b);
            Assert.True(difference > 60, $"ground looks like the sky: top {top}, bottom {bottom}");
            Assert.True(bottom.spread > 4, $"ground is flat-coloured (spread {bottom.spread:F1}): no texture or light");

            string log = Path.Combine(data, "Prospector.log");
            Assert.True(File.Exists(log), "no log file in the data folder");
            string[] errorLines = File.ReadAllLines(log).Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToArray();
            Assert.True(errorLines.Length == 0, "errors in the log:\n" + string.Join('\n', errorLines));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void Demo_dig_changes_the_ground_under_the_scripted_pointer_and_nothing_else()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-dig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The runs differ only in --demo-dig and in their output names, so a changed region
            // can be put down to the digging.
            byte[] before = RunSandbox(folder, "plain", dig: false);
            byte[] after = RunSandbox(folder, "dug", dig: true);
            const int w = 640, h = 360;
            int colours = DistinctColours(after);
            Assert.True(colours > 2000, $"only {colours} distinct colours in the dug frame: not a drawn scene");
            // The pointer sweeps x 0.28..0.72, y 0.59..0.73 of the window; the sky at the top is untouched.
            double dug = MeanDifference(before, after, w, (int)(w * 0.3), (int)(h * 0.58), (int)(w * 0.7), (int)(h * 0.76));
            // The control region: rows 0 to 29 over the full width. Without it, a shifted view or
            // different light could pass for digging.
            double sky = MeanDifference(before, after, w, 0, 0, w, h / 12);
            Assert.True(dug > 8, $"the dug region barely changed (mean difference {dug:F1})");
            Assert.True(sky < 2, $"the sky changed (mean difference {sky:F1}): the two runs did not see the same frame");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void Two_fixed_clock_runs_of_the_demo_dig_side_by_side_draw_the_same_last_frame_but_for_a_few_pixels()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-repeat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Side by side, each run takes cores from the other, as a busy machine would; the dust of the digging
            // comes from the engine's random numbers. A chunk mesh's triangles come in the order the workers
            // finish, which may move a pixel on a shared edge, nothing more.
            Task<byte[]> first = Task.Run(() => RunSandbox(folder, "first", dig: true, "--fixed-clock"));
            byte[] second = RunSandbox(folder, "second", dig: true, "--fixed-clock");
            // Waits for the background run and rethrows its failed assertion as it is, not wrapped
            // in an AggregateException.
            byte[] a = first.GetAwaiter().GetResult();
            int differing = 0;
            for (int i = 0; i < a.Length; i += 4)
                if (a[i] != second[i] || a[i + 1] != second[i + 1] || a[i + 2] != second[i + 2]) differing++;
            // 50 of the frame's 230,400 pixels is about 0.02 %.
            Assert.True(differing <= 50, $"{differing} pixels of the two runs' last frames differ");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The sandbox for <see cref="Frames"/> frames at 640 × 360 in its own data folder; the last frame's pixels.</summary>
    private static byte[] RunSandbox(string folder, string name, bool dig, params string[] extra)
    {
        // The name picks both the screenshot and the data folder, so two runs sharing a folder
        // need different names.
        string shot = Path.Combine(folder, name + ".png");
        var args = new List<string> { "--scene", "sandbox", "--frames", Frames.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(folder, name), "--width", "640", "--height", "360" };
        if (dig) args.Add("--demo-dig");
        args.AddRange(extra);
        var (code, output, errors) = ProspectorProcess.Run(args, TimeSpan.FromMinutes(4), underXvfb: true);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        // Read before the pixels are returned, so a run that logged an error fails here and never
        // reaches a comparison.
        string[] errorLines = File.ReadAllLines(Path.Combine(folder, name, "Prospector.log")).Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToArray();
        Assert.True(errorLines.Length == 0, "errors in the log:\n" + string.Join('\n', errorLines));
        return PngReader.Read(shot).Rgba;
    }

    private static int DistinctColours(byte[] rgba)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return colours.Count;
    }

    /// <summary>
    /// Averages the per-channel change over x0 to x1 and y0 to y1, both ends exclusive, on a scale
    /// of 0 to 255. A pixel going from (100, 80, 60) to (70, 65, 45) adds (30 + 15 + 15) / 3 = 20.
    /// The rectangle must not be empty, or the result is NaN and fails either kind of limit.
    /// </summary>
    private static double MeanDifference(byte[] a, byte[] b, int width, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                // Four bytes per pixel: x 2, y 1 at width 640 starts at byte 2568.
                int i = (y * width + x) * 4;
                sum += (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2])) / 3.0;
            }
        return sum / n;
    }

    /// <summary>Mean colour of rows [y0, y1) and the mean absolute deviation of their brightness.</summary>
    private static (double R, double G, double B, double Spread) BandStats(byte[] rgba, int width, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < width; x++, n++)
            {
                int i = (y * width + x) * 4;
                r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2];
            }
        r /= n; g /= n; b /= n;
        // The spread needs the finished mean, hence a second pass over the same rows.
        double mean = (r + g + b) / 3, spread = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // A band half at brightness 90 and half at 110 has mean 100 and spread 10; a flat
                // one has 0.
                spread += Math.Abs((rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0 - mean);
            }
        return (r, g, b, spread / n);
    }
}
