using Vexa.Desktop.Web;
using Vexa.Web;

namespace Vexa.Desktop;

public static partial class DesktopPlatform
{
    /// <summary>
    /// Registers the Chromium web view platform (once; later calls return the registered one). Chromium itself
    /// starts in the background when the first web view is initialised, or at once with
    /// <see cref="ChromiumWebViewPlatform.WarmUp"/>.
    /// </summary>
    public static ChromiumWebViewPlatform RegisterWebView(ChromiumOptions? options = null)
    {
        if (Services.TryGet<IWebViewPlatform>() is ChromiumWebViewPlatform existing) return existing;
        var platform = new ChromiumWebViewPlatform(options);
        Services.Register<IWebViewPlatform>(platform);
        return platform;
    }
}
