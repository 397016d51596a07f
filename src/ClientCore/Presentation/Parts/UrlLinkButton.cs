using Orvane.Config;
using Orvane.Framework.Vexa;
using Orvane.Presentation.Contents;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>A button that opens a page of the game web server in the web view, by default with the access token.</summary>
public class UrlLinkButton : OrvaneBehaviour
{
    public string uri = string.Empty;
    public bool addAccessToken = true;

    public string Uri
    {
        set => uri = value ?? string.Empty;
    }

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(DisplayWebView);

    public void DisplayWebView()
    {
        var url = AppConfigValues.GetStringValue(AppConfigKeys.Api.BaseURL) + uri;
        if (addAccessToken) ContentsDispatcher.Instance.DisplayWebViewWithAccessToken(url, uri.Contains('?') ? '&' : '?');
        else ContentsDispatcher.Instance.DisplayWebView(url);
    }
}
