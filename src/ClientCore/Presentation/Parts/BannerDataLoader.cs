using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Vexa;
using Vexa.Rendering;

namespace Orvane.Presentation.Parts;

/// <summary>
/// Loads the campaign banner for a screen about to be shown: the notice counts name the image and the
/// campaign page, the image is fetched and decoded into frames. Whatever fails, the screen is not kept waiting.
/// </summary>
public class BannerDataLoader : OrvaneBehaviour
{
    private BannerData? bannerData;

    /// <summary>The scene's loader; the lookup that finds it clears its banner data.</summary>
    public static BannerDataLoader Instance => SingletonLookup<BannerDataLoader>.Get(onFound: static loader => loader.bannerData = null);

    /// <summary>The banner loaded last; none once the screen holding it has been hidden.</summary>
    public BannerData? BannerData => bannerData != null && !bannerData.IsDestroyed ? bannerData : null;

    public void SetBannerData(Action onComplete, Component screen)
    {
        API.GetNoticeCounts(counts =>
        {
            var imagePath = string.IsNullOrEmpty(counts?.campaignImagePath) ? null : AbsolutePath(counts.campaignImagePath);
            var bannerUri = string.IsNullOrEmpty(counts?.campaignUrl) ? null : PathAndQuery(counts.campaignUrl);
            if (imagePath == null || bannerUri == null)
            {
                onComplete();
                return;
            }
            API.GetBannerImage(imagePath, bytes =>
            {
                Attach(screen, bytes, bannerUri);
                onComplete();
            }, error =>
            {
                Debug.LogError(error.Message);
                onComplete();
            });
        }, error =>
        {
            Debug.LogError(error.Message);
            onComplete();
        });
    }

    private void Attach(Component screen, byte[] bytes, string bannerUri)
    {
        var decoder = Services.TryGet<IGifDecoder>();
        if (decoder == null || !decoder.TryDecode(bytes, out var image))
        {
            Debug.LogError("The banner image could not be decoded.");
            return;
        }
        if (screen == null || screen.IsDestroyed)
        {
            foreach (var frame in image.Frames) frame.Texture.Release();
            return;
        }
        var data = screen.GameObject.AddComponent<BannerData>();
        data.GifTexList.AddRange(image.Frames);
        data.LoopCount = image.LoopCount;
        data.BannerUri = bannerUri;
        bannerData = data;
    }

    /// <summary>The path of a URL or of a server-relative reference, without query or fragment; null when it is no URL.</summary>
    internal static string? AbsolutePath(string reference) => Resolve(reference)?.AbsolutePath;

    /// <summary>The path and query of a URL or of a server-relative reference; null when it is no URL.</summary>
    internal static string? PathAndQuery(string reference) => Resolve(reference)?.PathAndQuery;

    // "/banner/a.gif" parses as an absolute file URI on Unix, so anything but http(s) is read as server-relative.
    private static Uri? Resolve(string reference)
    {
        if (Uri.TryCreate(reference, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return uri;
        return Uri.TryCreate(RelativeBase, reference, out var relative) ? relative : null;
    }

    private static readonly Uri RelativeBase = new("http://server.invalid/");
}
