// Drawing tests need a display (a real one or xvfb-run); without one they are skipped, and
// ./test.sh runs them under a virtual screen.
namespace App.Tests.Support;

public static class Display
{
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A fact that is skipped when there is no display to open a window on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available) Skip = "no display (run under xvfb-run, as ./test.sh does)";
    }
}

/// <summary>A theory that is skipped when there is no display to open a window on.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = "no display (run under xvfb-run, as ./test.sh does)";
    }
}
