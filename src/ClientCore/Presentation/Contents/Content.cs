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
        foreach (var piece in UriProcessor.SplitQuery(UriProcessor.QueryOf(url)))
        {
            // Only pieces with a name and a '=' are parameters.
            if (piece.HasValue && piece.RawName.Length > 0) parameter.Add(piece.Name, piece.Value);
        }
    }
}
