namespace Vexa.Desktop.Tests.Hosting;

/// <summary>A test that needs a display (an X server, Xvfb under scripts/test); skipped with a reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: set DISPLAY or run under xvfb-run (scripts/test does) to open the SDL window.";
    }
}
