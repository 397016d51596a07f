using System.Numerics;
using Amarivo.Screens;
using Amarivo.Ui;
using BenchmarkDotNet.Attributes;
using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Screens.DataTransfer;
using Orvane.Presentation.Screens.ShowDataTransfer;
using Vexa;
using Vexa.Desktop;
using Vexa.Desktop.Hosting;
using Vexa.Desktop.Rendering;
using Vexa.Hosting;
using Vexa.UI;

namespace Amarivo.Benchmarks;

/// <summary>
/// One frame of each data transfer screen in the SDL window at 540×960 (under xvfb-run without a screen): the
/// scene's update, UI layout, drawing with Skia and presenting the changed tiles. <c>Backdrop</c> is the anchor:
/// the same window showing only the screens' background; <c>BackdropTyping</c> the anchor of the typing frame, one
/// bare field on that background typed into every frame (what presenting a changed field costs by itself). <c>Show</c> is the show screen with its id and key;
/// <c>Input</c> the input screen with both fields filled and the key field focused (its caret blinks);
/// <c>Typing</c> the input screen while a character is typed into the key field every frame.
/// Left out: the campaign banner's GIF frames (no server here; the banner is drawn on the settings screen's
/// measurement) and the page under the screens, which is hidden while a native screen is shown.
/// </summary>
[MemoryDiagnoser]
public class DataTransferFrameBenchmark
{
    private DesktopHost? window;
    private HeadlessHost? headless;
    private SkiaOffscreenRenderer? offscreen;
    private InputField? typing;
    private int flip;

    [Params("Backdrop", "BackdropTyping", "Show", "Input", "Typing")]
    public string Screen { get; set; } = "Show";

    /// <summary><c>Window</c> as the player sees it; <c>Offscreen</c> the same frame drawn without presenting, to split the cost.</summary>
    [Params("Window", "Offscreen")]
    public string Target { get; set; } = "Window";

    [GlobalSetup]
    public void Setup()
    {
        Scene scene;
        if (Target == "Window")
        {
            window = new DesktopHost(new DesktopHostOptions { Present = DesktopPresentMode.WindowSurface });
            scene = window.Scene;
        }
        else
        {
            headless = new HeadlessHost(540, 960);
            offscreen = DesktopPlatform.RegisterRendering();
            scene = headless.Scene;
        }
        GameObject root;
        using (scene.SuspendActivation())
        {
            UISystem.EnsureFor(scene);
            var system = new GameObject(scene, "System");
            system.AddComponent<StaticRoutine>();
            // The menu asks for its badge; the request waits for a token that never comes, so no traffic.
            system.AddComponent<API>();
            system.AddComponent<BannerDataLoader>();
            var canvasObject = new GameObject(scene, "Canvas");
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<Canvas>();
            var scaler = canvasObject.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            scaler.MatchWidthOrHeight = 0f;
            var screens = UiBuilder.Stretched("VexaScreens", canvasObject);
            switch (Screen)
            {
                case "Backdrop":
                    root = UiBuilder.ScreenRoot(screens, "Backdrop");
                    break;
                case "BackdropTyping":
                    root = UiBuilder.ScreenRoot(screens, "Backdrop");
                    typing = Widgets.InputField(root, "");
                    typing.Text = "3rp3Y1PSAkJYtb1M";
                    break;
                case "Show":
                    var show = DataTransferScreenScene.BuildShow(screens, null);
                    show.transferId!.Text = "ww09if9zek";
                    show.transferKey!.Text = "3rp3Y1PSAkJYtb1M";
                    root = show.GameObject;
                    break;
                default:
                    var input = DataTransferScreenScene.BuildInput(screens, null);
                    input.transferId!.Text = "ww09if9zek";
                    input.transferKey!.Text = "3rp3Y1PSAkJYtb1M";
                    typing = input.transferKey;
                    root = input.GameObject;
                    break;
            }
        }
        root.SetActive(true);
        for (int i = 0; i < 30; i++) RunFrame();
        typing?.ActivateInputField();
        for (int i = 0; i < 30; i++) RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window?.Dispose();
        headless?.Dispose();
        Services.Reset();
    }

    [Benchmark]
    public void Frame()
    {
        if (Screen.EndsWith("Typing", StringComparison.Ordinal)) typing!.Text = (flip++ & 1) == 0 ? "3rp3Y1PSAkJYtb1M" : "3rp3Y1PSAkJYtb1Mx";
        RunFrame();
    }

    private void RunFrame()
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
