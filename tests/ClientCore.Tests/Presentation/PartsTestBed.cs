using System.Text.Json;
using Amarivo.Server.Banner;
using ClientCore.Tests.GameApi;
using Orvane.Presentation.Parts;
using Vexa;
using Vexa.Desktop;
using Vexa.UI;

namespace ClientCore.Tests.Presentation;

/// <summary>
/// The UI parts against a scripted game server: signed in, the page's user agent known, the desktop GIF decoder
/// registered, and one native screen object (inactive, as the switcher finds it) with a banner loader beside it.
/// </summary>
public sealed class PartsTestBed : IDisposable
{
    public const string ImagePath = "/banner/spring.gif";

    public readonly ScriptedHttpServer Server;
    public readonly ApiTestBed Api;
    public readonly BannerDataLoader Loader;
    public readonly GameObject Screen;

    /// <summary>What the server answers for the notice counts; null answers 500.</summary>
    public Dictionary<string, object?>? NoticeCounts = new()
    {
        ["approvedFriendCount"] = 1,
        ["friendOrderCount"] = 2,
        ["campaignImagePath"] = "http://cdn.example" + ImagePath + "?v=3",
        ["campaignUrl"] = "http://game.example/event/?from=banner",
    };

    /// <summary>The banner image's bytes; null answers 404.</summary>
    public byte[]? Image = Gif(3, loopCount: 0);

    /// <summary>How long the server holds the banner image's answer.</summary>
    public TimeSpan ImageDelay;

    public PartsTestBed()
    {
        Server = new ScriptedHttpServer(Answer);
        Api = new ApiTestBed(Server.BaseUrl);
        DesktopPlatform.RegisterRendering();
        Api.SignIn();
        Api.SetUserAgent();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        UISystem.EnsureFor(Api.Host.Scene);
        Loader = new GameObject("Banners").AddComponent<BannerDataLoader>();
        Screen = new GameObject("Screen", canvas);
        Screen.AddComponent<RectTransform>().Stretch();
        Screen.SetActive(false);
    }

    public Vexa.Hosting.HeadlessHost Host => Api.Host;

    private ScriptedResponse Answer(RecordedRequest request) => request.Path switch
    {
        "/mypage/noticeCounts" when NoticeCounts != null => ScriptedResponse.Json(200, JsonSerializer.Serialize(NoticeCounts)),
        "/mypage/noticeCounts" => ScriptedResponse.Json(500, "{}"),
        ImagePath when Image != null => ScriptedResponse.Bytes(200, Image, "image/gif").After(ImageDelay),
        _ => ScriptedResponse.Text(404, "not found"),
    };

    /// <summary>Runs the loader for the screen and waits until it has reported; returns how often it reported.</summary>
    public int LoadBanner()
    {
        int completions = 0;
        BannerDataLoader.Instance.SetBannerData(() => completions++, Screen.GetComponent<Marker>() ?? Screen.AddComponent<Marker>());
        Assert.True(Api.StepUntil(() => completions > 0, 20), "the banner loader never completed");
        Api.Host.Steps(3);
        return completions;
    }

    /// <summary>A banner element on the screen, its banner loaded and the screen shown.</summary>
    public MenuBanner ShowBanner()
    {
        var banner = AddBanner();
        Assert.Equal(1, LoadBanner());
        Screen.SetActive(true);
        Host.Step(0.01f);
        return banner;
    }

    /// <summary>A banner element as the screens carry it: image, button, link button and the player.</summary>
    public MenuBanner AddBanner()
    {
        var go = new GameObject("Banner", Screen);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<RawImage>();
        go.AddComponent<LayoutElement>();
        go.AddComponent<Button>();
        go.AddComponent<UrlLinkButton>();
        return go.AddComponent<MenuBanner>();
    }

    /// <summary>
    /// A GIF of <paramref name="frames"/> frames of 8×4 pixels, frame i filled with palette colour i (red i*40),
    /// each shown 0.1 s.
    /// </summary>
    public static byte[] Gif(int frames, int loopCount)
    {
        var palette = new byte[768];
        for (int i = 0; i < 256; i++) palette[i * 3] = (byte)(i * 40);
        var list = Enumerable.Range(0, frames).Select(i => (Enumerable.Repeat((byte)i, 32).ToArray(), 10)).ToList();
        return GifEncoder.Encode(8, 4, palette, list, loopCount);
    }

    public void Dispose()
    {
        Api.Dispose();
        Server.Dispose();
    }

    /// <summary>Stands for the screen component the loader is handed.</summary>
    public sealed class Marker : Component
    {
    }
}
