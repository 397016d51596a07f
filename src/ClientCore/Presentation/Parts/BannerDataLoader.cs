using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Vexa;
using Vexa.Hosting;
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

    /// <summary>
    /// How long, in real time, a screen whose own data is in still waits for its banner. The banner is optional:
    /// one later than this is left out of this showing (the next one loads it again), so a slow or lost banner
    /// never holds a screen back, and no banner appears later to push what the player is reading aside.
    /// </summary>
    public static float ScreenWaitSeconds = DefaultScreenWaitSeconds;

    public const float DefaultScreenWaitSeconds = 0.5f;

    static BannerDataLoader() => Engine.RegisterReset(static () => ScreenWaitSeconds = DefaultScreenWaitSeconds);

    /// <summary>True while a banner is still on its way.</summary>
    public bool IsLoading => loading > 0;

    private int loading;
    private readonly Dictionary<Component, int> generations = new();

    /// <summary>
    /// Loads the banner for <paramref name="screen"/> and calls <paramref name="onComplete"/> when it is in or
    /// when there is none. A newer load for the same screen, or a screen that stopped waiting for this one
    /// (<see cref="LoadBeside"/>), makes its result worthless: it is not attached.
    /// </summary>
    public void SetBannerData(Action onComplete, Component screen) => Load(onComplete, screen);

    // Returns the load's generation for the screen.
    private int Load(Action onComplete, Component screen)
    {
        generations.TryGetValue(screen, out int generation);
        generations[screen] = ++generation;
        loading++;
        void Done()
        {
            loading--;
            onComplete();
        }
        API.GetNoticeCounts(counts =>
        {
            var imagePath = string.IsNullOrEmpty(counts?.campaignImagePath) ? null : AbsolutePath(counts.campaignImagePath);
            var bannerUri = string.IsNullOrEmpty(counts?.campaignUrl) ? null : PathAndQuery(counts.campaignUrl);
            if (imagePath == null || bannerUri == null)
            {
                Done();
                return;
            }
            API.GetBannerImage(imagePath, bytes =>
            {
                if (generations.TryGetValue(screen, out int latest) && latest == generation) Attach(screen, bytes, bannerUri);
                Done();
            }, error =>
            {
                Debug.LogError(error.Message);
                Done();
            });
        }, error =>
        {
            Debug.LogError(error.Message);
            Done();
        });
        return generation;
    }

    /// <summary>
    /// Starts the banner for <paramref name="screen"/> beside the screen's own loading; the returned step, run
    /// when the screen's data is in, completes once the banner is in or <see cref="ScreenWaitSeconds"/> later.
    /// </summary>
    public Action<Action> LoadBeside(Component screen)
    {
        bool arrived = false;
        Action? waiting = null;
        int mine = Load(() =>
        {
            arrived = true;
            var next = waiting;
            waiting = null;
            next?.Invoke();
        }, screen);
        return next =>
        {
            if (arrived)
            {
                next();
                return;
            }
            waiting = next;
            StartCoroutine(GiveUpOn(screen, () =>
            {
                if (waiting == null) return;
                waiting = null;
                // Too late for this showing.
                if (generations.TryGetValue(screen, out int latest) && latest == mine) generations[screen] = latest + 1;
                next();
            }));
        };
    }

    private static System.Collections.IEnumerator GiveUpOn(Component screen, Action giveUp)
    {
        float start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < ScreenWaitSeconds && !screen.IsDestroyed) yield return null;
        giveUp();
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
        // One banner per screen: the one of a load that this one outran goes.
        var earlier = new List<BannerData>();
        screen.GameObject.GetComponents(earlier);
        foreach (var old in earlier) GameObject.Destroy(old);
        var data = screen.GameObject.AddComponent<BannerData>();
        data.GifTexList.AddRange(image.Frames);
        data.LoopCount = image.LoopCount;
        data.BannerUri = bannerUri;
        bannerData = data;
        // A screen already on show (a load started for it directly) takes it now; one still loading takes it when enabled.
        if (screen.GameObject.ActiveInHierarchy)
        {
            foreach (var banner in screen.GameObject.GetComponentsInChildren<MenuBanner>())
            {
                if (!banner.Enabled || !banner.HasStarted) continue;
                banner.SetBannerData();
                banner.Play();
            }
        }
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
