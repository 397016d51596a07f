using System.Diagnostics;
using System.Globalization;

namespace Vexa.Desktop.Web;

/// <summary>Where a Chromium started with remote debugging listens: always the loopback address.</summary>
public sealed record DevToolsEndpoint(string Address, int Port, string BrowserPath)
{
    public const string ActivePortFile = "DevToolsActivePort";

    public string HttpUrl => "http://" + Address + ":" + Port.ToString(CultureInfo.InvariantCulture);

    public string BrowserWebSocketUrl => "ws://" + Address + ":" + Port.ToString(CultureInfo.InvariantCulture) + BrowserPath;

    public string PageWebSocketUrl(string targetId) => "ws://" + HostAndPort + "/devtools/page/" + targetId;

    /// <summary>The DevTools front end the browser itself serves, inspecting the page <paramref name="targetId"/>.</summary>
    public string FrontendUrl(string targetId) => HttpUrl + "/devtools/devtools_app.html?ws=" + HostAndPort + "/devtools/page/" + targetId;

    private string HostAndPort => Address + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Waits for Chromium to write the port it listens on (first line) and its browser path (second) into the
    /// profile; null when it does not within <paramref name="timeout"/>.
    /// </summary>
    internal static DevToolsEndpoint? Read(string profileDirectory, TimeSpan timeout)
    {
        var path = Path.Combine(profileDirectory, ActivePortFile);
        var sw = Stopwatch.StartNew();
        do
        {
            try
            {
                var lines = File.ReadAllLines(path);
                if (lines.Length >= 2 && int.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out int port)
                    && port is > 0 and < 65536 && lines[1].StartsWith("/devtools/browser/", StringComparison.Ordinal))
                {
                    return new DevToolsEndpoint("127.0.0.1", port, lines[1].Trim());
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not written yet.
            }
            Thread.Sleep(20);
        }
        while (sw.Elapsed < timeout);
        return null;
    }
}
