using System.Diagnostics;
using System.Numerics;
using System.Web;
using Amarivo.Screens;
using Amarivo.Shell;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.CoinPurchase;
using Orvane.UseCase;
using Vexa;
using Vexa.Desktop.Hosting;
using Vexa.UI;
using Vexa.Web;

using static Amarivo.Benchmarks.NativeScreenReport;

namespace Amarivo.Benchmarks;

/// <summary>
/// The coin shop in the whole shell in its 540×960 window (reference server, Chromium, the local store):
/// `dotnet run -c Release --project bench/Amarivo.Benchmarks -- coin-shop` (under xvfb-run without a screen).
/// <list type="bullet">
/// <item>Tap on a coin button to the complete popup drawn, 20 purchases, the store's sheet confirmed on the
/// frame it appears: frames at 60 fps and milliseconds. Anchored by the two server exchanges a purchase needs
/// (developer payload, receipt registration) made with a bare HttpClient in the same run.</item>
/// <item>Frame time of the coin screen (one whole frame of the window: events, scene update, layout, drawing,
/// presenting) while it is shown and while its list scrolls every frame, against the 16.7 ms budget; anchored
/// by frames of the my-page shown in the web view, measured the same way.</item>
/// </list>
/// Left out: the compositor's presentation after SDL hands over the frame, the player's own time on the sheet,
/// and the first opening of the shop (fonts and textures made once).
/// </summary>
public static class CoinShopReport
{
    private const int Purchases = 20;
    private const int FramesMeasured = 600;

    public static void Run()
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-bench-coin-" + Environment.ProcessId);
        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960 });
        var env = Task.Run(() => ShellEnvironment.StartAsync(new ShellStartOptions { DeviceFolder = device, Audio = false, DesktopNotifications = false })).GetAwaiter().GetResult();
        try
        {
            var parts = MainScene.Build(host.Scene, go => go.AddComponent<WebViewObject>());
            env.Platform?.AttachTo(host.Scene);
            var web = parts.WebViewScreen;
            var store = env.Store!;
            var shop = parts.Dispatcher.screens.OfType<CoinPurchaseScreen>().Single();

            Until(host, () => web.IsDisplaying && web.IsReadyDisplayScreen, "the first page");
            var switcher = parts.Dispatcher.Switcher!;
            parts.WebView.EvaluateJS("location.href = '/mypage/?access_token=' + new URLSearchParams(location.search).get('access_token')");
            Until(host, () => parts.History.GetCurrentPath().Contains("/mypage/", StringComparison.Ordinal) && web.IsReadyDisplayScreen && switcher.CurrentScreen == web, "the my-page");
            Frames(host, 60);
            var pageFrames = Frames(host, FramesMeasured);

            parts.WebView.EvaluateJS("Vexa.call('{\"Type\":\"Path\",\"Value\":\"" + NativePaths.Coin + "\"}')");
            Until(host, () => switcher.CurrentScreen == shop && !switcher.IsScreenSwitching && InAppPurchaseManager.IsReady(), "the coin shop");
            Frames(host, 60);
            var idle = Frames(host, FramesMeasured);
            var scroll = shop.GameObject.GetComponentInChildren<ScrollRect>()!;
            int n = 0;
            var scrolling = Frames(host, FramesMeasured, () => scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Cos(n++ * 0.05f));
            scroll.VerticalNormalizedPosition = 1f;
            Frames(host, 30);

            string? lastReceipt = null;
            store.Progress += (step, _) =>
            {
                if (step == Vexa.Desktop.Store.LocalStoreStep.Paid) lastReceipt = store.Pending[^1].Receipt;
            };
            var frames = new List<int>();
            var millis = new List<double>();
            for (int i = 0; i < Purchases + 1; i++)
            {
                var button = shop.coinList!.GetComponentsInChildren<CoinButton>()[0];
                var r = button.GetComponent<RectTransform>()!.ScreenRect;
                var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                int start = host.Frames;
                var sw = Stopwatch.StartNew();
                Input.Enqueue(new InputEvent(InputEventKind.PointerDown, at));
                Input.Enqueue(new InputEvent(InputEventKind.PointerUp, at));
                Until(host, () =>
                {
                    store.Sheet?.Confirm();
                    return CompletePopupDrawn(host.Scene);
                }, "the complete popup", () => $"popups: {string.Join(", ", host.Scene.FindObjectsOfType<OkPopup>().Select(p => p.GameObject.Components.Last().GetType().Name))}; "
                    + $"sheet {store.Sheet != null}; pending {store.Pending.Count}; feature {InAppPurchaseManager.PurchaseFeatureState}; ready {InAppPurchaseManager.IsReady()}");
                // The first purchase makes the popup's textures; it is left out of the figures.
                if (i > 0)
                {
                    frames.Add(host.Frames - start);
                    millis.Add(sw.Elapsed.TotalMilliseconds);
                }
                var popup = host.Scene.FindObjectOfType<PurchaseCompletePopup>()!.GetComponent<OkPopup>()!;
                popup.CloseAnimationStart();
                Until(host, () => popup.IsDestroyed, "the popup to close");
                Frames(host, 10);
            }
            var anchor = BareExchanges(env, lastReceipt!, Purchases);

            Console.WriteLine($"window {host.PresentMode}, 540×960, {FramesMeasured} frames each (median / 95th percentile / max, ms of one whole frame; budget 16.7):");
            Console.WriteLine($"  my-page in the web view (anchor): {Describe(pageFrames)}");
            Console.WriteLine($"  coin screen shown:                {Describe(idle)}");
            Console.WriteLine($"  coin screen, list scrolling:      {Describe(scrolling)}");
            Console.WriteLine($"tap on a coin button to the complete popup drawn, sheet confirmed at once, {Purchases} purchases (median, min-max):");
            Console.WriteLine($"  frames at 60 fps: {Median(frames)} ({frames.Min()}-{frames.Max()}); ms: {Median(millis):0.0} ({millis.Min():0.0}-{millis.Max():0.0})");
            Console.WriteLine($"  the payload and receipt exchanges with a bare HttpClient (anchor), ms: {Median(anchor):0.0} ({anchor.Min():0.0}-{anchor.Max():0.0})");
        }
        finally
        {
            Task.Run(() => env.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(device, true); } catch (IOException) { }
        }
    }

    private static bool CompletePopupDrawn(Scene scene)
    {
        var popup = scene.FindObjectOfType<PurchaseCompletePopup>();
        return popup != null && popup.GameObject.GetComponentInChildren<Image>()?.Enabled == true;
    }

    /// <summary>The server side of a purchase alone: the payload redirect and the registration of a receipt the server already credited.</summary>
    private static List<double> BareExchanges(ShellEnvironment env, string receipt, int count)
    {
        var server = env.Server!;
        var token = UserAccessUseCase.Instance.UserAuth.Value.AccessToken;
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var envelope = System.Text.Json.JsonDocument.Parse(receipt);
        using var payload = System.Text.Json.JsonDocument.Parse(envelope.RootElement.GetProperty("Payload").GetString()!);
        var json = payload.RootElement.GetProperty("json").GetString()!;
        var signature = payload.RootElement.GetProperty("signature").GetString()!;
        var times = new List<double>();
        for (int i = 0; i < count + 1; i++)
        {
            var sw = Stopwatch.StartNew();
            using (var start = http.GetAsync(server.GameUrl + "/api/googleplay/purchase/start?itemId=1&access_token=" + Uri.EscapeDataString(token)).GetAwaiter().GetResult())
            {
                _ = HttpUtility.ParseQueryString(start.Headers.Location!.Query)["developerPayload"];
            }
            using (var post = http.PostAsync(server.GameUrl + "/api/googleplay/purchase?access_token=" + Uri.EscapeDataString(token), new FormUrlEncodedContent(
                       [new("purchaseData", json), new("dataSignature", signature)])).GetAwaiter().GetResult())
            {
                _ = post.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            }
            if (i > 0) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static T Median<T>(List<T> values) => values.OrderBy(v => v).ElementAt(values.Count / 2);
}
