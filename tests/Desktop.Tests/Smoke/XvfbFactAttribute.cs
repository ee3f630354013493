namespace Prospector.Desktop.Tests.Smoke;

/// <summary>
/// A test that needs a virtual X display. It is skipped only on a developer machine without xvfb-run; under CI
/// (the CI variable set) it always runs, so a missing Xvfb fails loudly there (.ci/run installs it).
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (ProspectorProcess.FindOnPath("xvfb-run") is null && !ProspectorProcess.OnCi)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth, or run .ci/run)";
    }
}
