namespace Prospector.Desktop.Tests.Smoke;

/// <summary>
/// A test that drives a window in a virtual X display with synthetic input (xdotool). Skipped only on a developer
/// machine without xvfb-run or xdotool; under CI it always runs (.ci/run installs both).
/// </summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        bool tools = ProspectorProcess.FindOnPath("xvfb-run") is not null && ProspectorProcess.FindOnPath("xdotool") is not null;
        if (!tools && !ProspectorProcess.OnCi)
            Skip = "xvfb-run or xdotool is not installed (apt-get install xvfb xauth xdotool, or run .ci/run)";
    }
}
