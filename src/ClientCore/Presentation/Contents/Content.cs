using System.Collections.Specialized;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;

namespace Orvane.Presentation.Contents;

/// <summary>An action run when the web view has loaded a page whose URL contains one of the configured paths.</summary>
public abstract class Content : OrvaneBehaviour
{
    public List<string> pathList = new();

    protected NameValueCollection parameter = new();

    public NameValueCollection Parameter => parameter;

    public abstract void PerformContent();

    public void ProcessUrl(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        foreach (var path in pathList)
        {
            if (string.IsNullOrEmpty(path) || !url.Contains(path, StringComparison.Ordinal)) continue;
            SetParameter(url);
            PerformContent();
            return;
        }
    }

    public void SetParameter(string url)
    {
        parameter = new NameValueCollection();
        int q = url.IndexOf('?');
        if (q < 0) return;
        var query = url[(q + 1)..];
        int hash = query.IndexOf('#');
        if (hash >= 0) query = query[..hash];
        foreach (var piece in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = piece.IndexOf('=');
            if (eq <= 0) continue;
            parameter.Add(UriProcessor.FormDecode(piece[..eq]), UriProcessor.FormDecode(piece[(eq + 1)..]));
        }
    }
}
