using Orvane.Framework.Property;
using Orvane.Framework.Vexa;

namespace Orvane.Presentation.Screens.Main;

/// <summary>
/// The web view screen's shared state: the page's user agent and the runtime environment published to the
/// request layer, and the copying of game-server cookies into the page.
/// </summary>
public partial class WebViewScreen : OrvaneBehaviour
{
    internal static bool isFirstLoad = true;
    private static StringNoticeProperty userAgent = new();
    private static StringNoticeProperty runtimeEnvironment = new();

    static WebViewScreen() => Vexa.Hosting.Engine.RegisterReset(static () =>
    {
        isFirstLoad = true;
        ResetStaticProperties();
    });

    /// <summary>The page's user agent; set once the first page has reported it.</summary>
    public static INoticeProperty<string> UserAgent => userAgent;

    /// <summary>The value of the runtime_environment cookie, once one has been seen.</summary>
    public static INoticeProperty<string> RuntimeEnvironment => runtimeEnvironment;

    /// <summary>Fresh, unset user-agent and runtime-environment properties (initialisation).</summary>
    private static void ResetStaticProperties()
    {
        userAgent = new StringNoticeProperty();
        runtimeEnvironment = new StringNoticeProperty();
    }

    /// <summary>Stores the page's user agent; only the first value is announced.</summary>
    internal static void SetUserAgent(string value) => userAgent.Value = value;

    /// <summary>
    /// Copies a cookie from a game-server response into the page. Does nothing before the screen has been
    /// initialised. <paramref name="url"/> is not used.
    /// </summary>
    public static void SetCookie(string url, string cookieString)
    {
        var screen = SingletonLookup<WebViewScreen>.Remembered;
        if (screen == null) return;
        Debug.Log("Set cookie from API response - " + cookieString);
        var cookies = ParseCookie(cookieString);
        if (cookies.TryGetValue("runtime_environment", out var environment)) runtimeEnvironment.Value = environment;
        screen.ApplyCookieToPage(cookieString ?? string.Empty);
    }

    /// <summary>
    /// Splits a cookie header into name/value pairs; pieces that do not split into exactly two parts at '='
    /// (attributes such as Secure, values containing '=') are skipped.
    /// </summary>
    public static Dictionary<string, string> ParseCookie(string? cookieValue)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(cookieValue)) return map;
        foreach (var raw in cookieValue.Split(';'))
        {
            var parts = raw.Trim().Split('=');
            if (parts.Length == 2) map[parts[0]] = parts[1];
        }
        return map;
    }
}
