using Orvane.Framework;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Presentation.Contents;

namespace Orvane.Presentation.Screens.Main;

/// <summary>Receives the URL that opened the app and makes the page it names the first page shown.</summary>
public class DeepLinkController : OrvaneBehaviour
{
    // The design's name for the once-per-run flag.
#pragma warning disable IDE1006
    private static bool s_IsReceived;
#pragma warning restore IDE1006

    static DeepLinkController() => Vexa.Hosting.Engine.RegisterReset(static () => s_IsReceived = false);
    /// <summary>The scene's controller once it has been created; never searched for.</summary>
    public static DeepLinkController? Instance => SingletonLookup<DeepLinkController>.Remembered;

    /// <summary>True once a deep link has been handled in this run.</summary>
    public static bool IsReceived => s_IsReceived;

    protected override void Awake() => SingletonLookup<DeepLinkController>.Set(this);

    protected override void OnDestroy() => SingletonLookup<DeepLinkController>.Clear(this);

    private readonly Queue<(string Url, bool Fresh)> waiting = new();

    /// <summary>
    /// Hands a link to <see cref="OnOpenUrl"/> once start-up has set up the dispatcher; a link that opened the
    /// app arrives before the first frame, when there is nothing to show it with yet.
    /// </summary>
    public void Deliver(string url)
    {
        waiting.Enqueue((url, false));
        Flush();
    }

    /// <summary>
    /// A link handed over by a later launch of the app on a desktop: it opens its page like a link that
    /// started the app, whatever links this run has handled already.
    /// </summary>
    public void DeliverHandedOver(string url)
    {
        waiting.Enqueue((url, true));
        Flush();
    }

    protected override void Update() => Flush();

    private void Flush()
    {
        if (waiting.Count == 0 || !ContentsDispatcher.HasInstance || !ContentsDispatcher.Instance.HasWebView) return;
        while (waiting.Count > 0)
        {
            var (url, fresh) = waiting.Dequeue();
            if (fresh) s_IsReceived = false;
            OnOpenUrl(url);
        }
    }

    public void OnOpenUrl(string url)
    {
        BridgeLog.Write(BridgeLog.Directions.OsToShell, BridgeLog.Kinds.DeepLink, ("link", url), ("handled", !s_IsReceived && !string.IsNullOrEmpty(url)));
        if (s_IsReceived || string.IsNullOrEmpty(url)) return;
        s_IsReceived = true;
        string query;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            query = uri.Query;
        }
        else
        {
            int q = url.IndexOf('?');
            query = q < 0 ? string.Empty : url[q..];
        }
        if (string.IsNullOrEmpty(query)) return;
        Debug.Log("DeepLink query = " + query);
        var map = ParseQueryString(query);
        if (map.TryGetValue("openPath", out var openPath)) ContentsDispatcher.Instance.DisplayFirstPageFromDeepLink(openPath);
    }

    public static Dictionary<string, string> ParseQueryString(string query)
    {
        var collected = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var order = new List<string>();
        var pieces = UriProcessor.SplitQuery(query);
        for (int i = 0; i < pieces.Count; i++)
        {
            // A piece without '=' has no key; the value ends at a second '='.
            var piece = pieces[i];
            if (!piece.HasValue) continue;
            var key = piece.Name;
            if (i == 0) key = key.Replace("?", string.Empty);
            var raw = piece.RawValue;
            var value = UriProcessor.FormDecode(raw.IndexOf('=') is var eq and >= 0 ? raw[..eq] : raw);
            if (!collected.TryGetValue(key, out var list))
            {
                collected[key] = list = new List<string>();
                order.Add(key);
            }
            list.AddRange(value.Split(','));
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in order) result[key] = string.Join(",", collected[key]);
        return result;
    }
}
