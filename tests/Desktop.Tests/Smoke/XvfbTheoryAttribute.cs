namespace Prospector.Desktop.Tests.Smoke;

/// <summary>A table of cases that needs a virtual X display; skipped on the same terms as <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (ProspectorProcess.FindOnPath("xvfb-run") is null && !ProspectorProcess.OnCi)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth, or run .ci/run)";
    }
}
