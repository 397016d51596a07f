/*
 * Opens the gallery in a real window and checks the screenshot it writes, or skips where there is
 * no display.
 */
using SkiaSharp;

namespace Amarivo.Tests;

/// <summary>A test that needs a display (Xvfb under scripts/test); skipped with a reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Either variable is enough to run; xUnit skips a test whose Skip text is set.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: set DISPLAY or run under xvfb-run (scripts/test does) to open the SDL window.";
    }
}

public sealed class WindowScreenshotTests
{
    [DisplayFact]
    public void The_window_writes_its_own_frame_of_the_gallery_with_the_emulated_safe_area()
    {
        var dir = Directory.CreateTempSubdirectory("amarivo-win-").FullName;
        try
        {
            var shot = Path.Combine(dir, "win.png");
            var errors = new StringWriter();
            // Without --headless the window itself draws the frame. The safe area of 60 and 40
            // must not shrink the picture, which stays 540 by 960.
            int code = ShellCommand.Run(["--gallery", "--device", dir, "--screenshot", shot, "--safe-area", "60,40"], errors, errors);
            Assert.True(code == 0, errors.ToString());
            using var png = SKBitmap.Decode(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            // This state is static, so a quit request left standing would reach later tests in the
            // same process.
            Assert.False(Vexa.Application.QuitRequested);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
