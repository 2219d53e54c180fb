using Our.Engine.Raylib;

namespace Our.Window.Tests;

/// <summary>A test that needs a display; reported as skipped where there is none (run under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.IsDisplayAvailable)
            Skip = "no display: run these tests under xvfb-run -a -s \"-screen 0 1080x1920x24\"";
    }
}
