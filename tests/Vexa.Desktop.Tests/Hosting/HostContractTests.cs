/*
 * Puts the headless host and the window host through the same steps to show they agree. Start
 * picks the host by name; a counting component and a drawing system then follow its frames, so the
 * host's own count, the updates and the picture can be compared.
 */
using SkiaSharp;
using Vexa.Desktop.Hosting;
using Vexa.Desktop.Tests.Rendering;
using Vexa.Hosting;

namespace Vexa.Desktop.Tests.Hosting;

/// <summary>The headless host and the window host through the one contract: same scene, same frames, same picture.</summary>
public sealed class HostContractTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        public float Seconds;
        /// <summary>
        /// Updates is at least 1 when compared, so -1 means no quit.
        /// </summary>
        public int QuitAt = -1;

        protected internal override void Update()
        {
            Updates++;
            Seconds += Time.DeltaTime;
            if (Updates == QuitAt) Application.Quit();
        }
    }

    private static EngineHost Start(string kind)
    {
        if (kind == "window") return new DesktopHost();
        var host = new HeadlessHost();
        // The headless branch registers rendering itself; Screenshot below needs it.
        DesktopPlatform.RegisterRendering();
        return host;
    }

    [DisplayTheory]
    [InlineData("headless")]
    [InlineData("window")]
    public void EitherHostStepsRunsUntilToldAndShowsTheComposedFrame(string kind)
    {
        using var host = Start(kind);
        var counter = new GameObject(host.Scene, "counter").AddComponent<Counter>();
        var color = Color.Blue;
        host.Scene.AddSystem(new DrawSystem(c =>
        {
            c.Clear(Color.FromRgba32(255, 182, 213));
            c.FillRect(new Rect(0, 0, 40, 40), color);
        }));

        host.Step(0.25f);
        Assert.Equal((1, 1, 0.25f), (host.Frames, counter.Updates, counter.Seconds));

        // Run stops on its condition, checked before every frame, and on a quit.
        host.Run(() => counter.Updates >= 4);
        Assert.Equal(4, host.Frames);
        // Four frames have run, so the quit comes two frames later, long before the condition of
        // 60.
        counter.QuitAt = 6;
        host.Run(() => counter.Updates >= 60);
        Assert.Equal(6, counter.Updates);

        // The draw lambda captures this variable, so red pixels prove that Screenshot draws the
        // scene again.
        color = Color.Red;
        using var frame = SKBitmap.Decode(host.Screenshot());
        Assert.Equal((540, 960), (frame.Width, frame.Height));
        Assert.Equal(SKColors.Red, frame.GetPixel(20, 20));
        Assert.Equal(new SKColor(255, 182, 213), frame.GetPixel(300, 500));
    }
}
