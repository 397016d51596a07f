using Amarivo.Gallery;
using BenchmarkDotNet.Attributes;
using Vexa;
using Vexa.Desktop;
using Vexa.Desktop.Hosting;
using Vexa.Desktop.Rendering;
using Vexa.Hosting;

namespace Amarivo.Benchmarks;

/// <summary>
/// One frame of the widget gallery at 540×960: the scene's update, the UI layout, drawing with Skia and
/// presenting. <c>Window</c> is the SDL window presenting through its framebuffer with changed tiles only,
/// <c>WindowTexture</c> the same window presenting whole frames through an SDL texture (both under xvfb-run
/// without a screen), <c>Offscreen</c> the headless host's raster surface. The idle frame changes nothing but the beating
/// heart; the relayout frame also changes a label, so the whole canvas is laid out again.
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBenchmark
{
    private DesktopHost? window;
    private HeadlessHost? headless;
    private SkiaOffscreenRenderer? offscreen;
    private WidgetGallery gallery = null!;
    private int flip;

    [Params("Window", "WindowTexture", "Offscreen")]
    public string Target { get; set; } = "Window";

    [GlobalSetup]
    public void Setup()
    {
        if (Target.StartsWith("Window", StringComparison.Ordinal))
        {
            window = new DesktopHost(new DesktopHostOptions
            {
                Present = Target == "Window" ? DesktopPresentMode.WindowSurface : DesktopPresentMode.Texture,
            });
            gallery = new WidgetGallery();
            gallery.Build(window.Scene, new ShellOptions());
            for (int i = 0; i < 240 && !gallery.IsSettled; i++) window.RunFrame();
        }
        else
        {
            headless = new HeadlessHost(540, 960);
            offscreen = DesktopPlatform.RegisterRendering();
            gallery = new WidgetGallery();
            gallery.Build(headless.Scene, new ShellOptions());
            headless.StepUntil(() => gallery.IsSettled, 240);
        }
        if (!gallery.IsSettled) throw new InvalidOperationException("The gallery did not settle.");
        // Both label texts are laid out once here, so the relayout frame measures layout, not first shaping.
        for (int i = 0; i < 4; i++) RelayoutFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window?.Dispose();
        headless?.Dispose();
        Services.Reset();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => Frame();

    [Benchmark]
    public void RelayoutFrame()
    {
        gallery.Status.Text = (flip++ & 1) == 0 ? "「はじめる」が押されました" : "Every widget here is drawn by Vexa with SkiaSharp";
        Frame();
    }

    private void Frame()
    {
        if (window != null)
        {
            window.RunFrame();
            return;
        }
        headless!.Step();
        offscreen!.RenderFrame(headless.Scene);
    }
}
