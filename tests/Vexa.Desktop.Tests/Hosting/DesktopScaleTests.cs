using SkiaSharp;
using Vexa.Desktop.Hosting;
using Vexa.Desktop.Tests.Rendering;
using Vexa.Rendering;

namespace Vexa.Desktop.Tests.Hosting;

/// <summary>One desktop scale for the window, the surface and the scene.</summary>
public sealed class DesktopScaleTests
{
    [Theory]
    [InlineData(1f, 0, 0, 540, 960)] // no display known: as asked
    [InlineData(2f, 2560, 2100, 1080, 1920)] // room enough: twice the size
    [InlineData(1.5f, 2560, 2100, 810, 1440)]
    [InlineData(2f, 1280, 1024, 554, 984)] // too tall for the screen: shrunk with its shape kept, room for a title bar
    [InlineData(1f, 1920, 1080, 540, 960)]
    [InlineData(1f, 1366, 768, 410, 728)]
    public void The_window_grows_with_the_scale_but_never_beyond_the_usable_area(float factor, int usableW, int usableH, int w, int h)
    {
        (int, int)? usable = usableW > 0 ? (usableW, usableH) : null;
        Assert.Equal((w, h), DesktopHost.WindowSizeFor(540, 960, factor, usable));
    }

    [Theory]
    [InlineData(1f, 0, 0, 360, 640)] // two thirds of the phone
    [InlineData(2f, 2560, 2100, 720, 1280)] // grows with the scale
    [InlineData(2f, 1280, 1024, 554, 984)] // never more than the window the display has room for
    [InlineData(1f, 1024, 600, 315, 560)]
    public void The_window_keeps_a_minimum_size_that_fits_the_display(float factor, int usableW, int usableH, int w, int h)
    {
        (int, int)? usable = usableW > 0 ? (usableW, usableH) : null;
        Assert.Equal((w, h), DesktopHost.MinimumSizeFor(540, 960, factor, usable));
    }

    [DisplayTheory]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void At_a_forced_scale_the_frame_is_drawn_whole_at_the_surface_size(float scale)
    {
        using var host = new DesktopHost(new DesktopHostOptions { Scale = scale });
        // A mark in each corner of the surface: a frame cropped to its top left part loses three of them.
        host.Scene.AddSystem(new DrawSystem(c =>
        {
            c.Clear(Color.White);
            int w = Screen.Width, h = Screen.Height;
            foreach (var (x, y) in new[] { (0, 0), (w - 20, 0), (0, h - 20), (w - 20, h - 20) })
                c.FillRect(new Rect(x, y, 20, 20), Color.Blue);
        }));
        host.RunFrame();
        Assert.Equal(scale, Screen.DpiScale);
        using var frame = SKBitmap.Decode(host.Screenshot());
        Assert.Equal((Screen.Width, Screen.Height), (frame.Width, frame.Height));
        Assert.InRange(frame.Height / (float)frame.Width, 16f / 9 - 0.02f, 16f / 9 + 0.02f);
        foreach (var (x, y) in new[] { (10, 10), (frame.Width - 10, 10), (10, frame.Height - 10), (frame.Width - 10, frame.Height - 10) })
            Assert.Equal(SKColors.Blue, frame.GetPixel(x, y));
    }
}
