namespace Vexa.Desktop.Tests.Hosting;

/// <summary>A table of tests that need a display; skipped like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay) Skip = DisplayFactAttribute.NoDisplay;
    }
}

/// <summary>A test that needs a display (an X server, Xvfb under scripts/test); skipped with a reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string NoDisplay = "No display: set DISPLAY or run under xvfb-run (scripts/test does) to open the SDL window.";

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public DisplayFactAttribute()
    {
        if (!HasDisplay) Skip = NoDisplay;
    }
}
