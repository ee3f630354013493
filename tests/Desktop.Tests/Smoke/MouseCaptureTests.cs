using System.Globalization;
using System.Text.RegularExpressions;

namespace Prospector.Desktop.Tests.Smoke;

/// <summary>
/// Plays the real window as a player would, with synthetic X events, in the smallest window (640×360, the 1280×720
/// layout at half scale): Start is 20 layout units below the centre; Quit is the pause menu's third button.
/// </summary>
public sealed class MouseCaptureTests : IDisposable
{
    private const int Width = 640, Height = 360;
    private const int StartX = 320, StartY = 190;
    private const int QuitX = 320, QuitY = 212;
    private const int Steps = 60, StepPixels = 100;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "prospector-driven-" + Guid.NewGuid().ToString("N"));

    public MouseCaptureTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Data => Path.Combine(folder, "data");

    private string[] Args => ["--frames", "100000", "--width", $"{Width}", "--height", $"{Height}", "--data-dir", Data];

    [XdotoolFact]
    public void Pointer_pushed_far_past_the_screen_edge_keeps_the_player_turning_and_the_pause_menu_takes_the_freed_cursor()
    {
        string body = DrivenWindow.Click(StartX, StartY) + $$"""
            sleep 2
            for i in $(seq 1 {{Steps}}); do xdotool mousemove_relative -- {{StepPixels}} 0; sleep 0.03; done
            sleep 1
            """ + "\n" + DrivenWindow.QuitThroughPauseMenu(QuitX, QuitY);
        var (code, output, errors) = DrivenWindow.Run(folder, Args, body);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");

        Match turned = Regex.Match(output, @"Player turned ([0-9.]+) degrees");
        Assert.True(turned.Success, "no turn reported (did the Quit click end the run?)\n" + output);
        double degrees = double.Parse(turned.Groups[1].Value, CultureInfo.InvariantCulture);
        // A cursor held by the window's edge gives at most half a window (320 px) of turning, about 30°; the
        // captured pointer turns by all 6000 px of movement, more than a full circle.
        Assert.True(degrees > 360.0, $"the player turned only {degrees:F1}° for {Steps * StepPixels} px of movement\n{output}");
        AssertNoErrorsLogged();
    }

    [XdotoolFact]
    public void Window_shrunk_below_the_minimum_grows_back_to_the_size_the_ui_fits()
    {
        string body = $$"""
            xdotool windowsize "$win" 100 100
            sleep 2
            xdotool getwindowgeometry "$win" | sed -n 's/.*Geometry: /Window geometry /p'
            """ + "\n" + DrivenWindow.QuitThroughPauseMenu(QuitX, QuitY);
        var (code, output, errors) = DrivenWindow.Run(folder, Args, body);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");

        Match size = Regex.Match(output, @"Window geometry (\d+)x(\d+)");
        Assert.True(size.Success, "no geometry reported\n" + output);
        Assert.Equal((Width, Height), (int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture)));
        // The Quit click at its 640×360 place ended the run: the summary was printed.
        Assert.Contains("Frames: ", output, StringComparison.Ordinal);
        AssertNoErrorsLogged();
    }

    private void AssertNoErrorsLogged()
    {
        string[] errorLines = File.ReadAllLines(Path.Combine(Data, "Prospector.log")).Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToArray();
        Assert.True(errorLines.Length == 0, "errors in the log:\n" + string.Join('\n', errorLines));
    }
}
