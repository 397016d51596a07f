namespace Amarivo.Shell;

/// <summary>Links that mean something else on a desktop than on the phone the game was made for.</summary>
public static class DesktopLinks
{
    /// <summary>
    /// A phone's store page (market:// or the store's web address) becomes the operator's download page for the
    /// desktop game; every other link is opened as it is.
    /// </summary>
    public static string ForDesktop(string url, string? downloadPage)
    {
        if (string.IsNullOrEmpty(downloadPage)) return url;
        bool store = url.StartsWith("market:", StringComparison.OrdinalIgnoreCase)
            || url.StartsWith("https://play.google.com/store/apps/details", StringComparison.OrdinalIgnoreCase);
        return store ? downloadPage : url;
    }
}
