using System.Collections;
using System.Collections.Specialized;
using System.Text;
using Orvane.Config;
using Orvane.Presentation.Screens.Main;
using Orvane.UseCase;
using Vexa.Net;

namespace Orvane.Interface.GameApi;

/// <summary>
/// Collects what one request needs (endpoint, headers, token, user agent, which server) and, when the
/// requester asks, turns it into one request of the HTTP client. A new builder for every call; never reused.
/// </summary>
public class APIRequestBuilder
{
    private string url = string.Empty;
    private readonly string endpoint;
    private readonly List<KeyValuePair<string, string>> headers = new();
    private Func<VexaWebRequest>? method;
    private string? accessToken;
    public bool needAccessToken;
    public bool needUserAgent;
    public bool usePetalisApi;

    public APIRequestBuilder(string endpoint)
    {
        this.endpoint = endpoint ?? string.Empty;
    }

    public string Endpoint => endpoint;

    /// <summary>The absolute URL once built (with the token, when one was attached).</summary>
    public string Url => url;

    /// <summary>The access token that was put on the URL, or none.</summary>
    public string? AccessToken => accessToken;

    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    public APIRequestBuilder AddHeader(string key, string value)
    {
        int i = headers.FindIndex(h => h.Key == key);
        if (i >= 0) headers[i] = new(key, value);
        else headers.Add(new(key, value));
        return this;
    }

    public APIRequestBuilder AddHeaders(IEnumerable<KeyValuePair<string, string>> map)
    {
        foreach (var kv in map) AddHeader(kv.Key, kv.Value);
        return this;
    }

    public APIRequestBuilder NeedAccessToken()
    {
        needAccessToken = true;
        return this;
    }

    public APIRequestBuilder NeedUserAgent()
    {
        needUserAgent = true;
        return this;
    }

    public APIRequestBuilder UsePetalisApi()
    {
        usePetalisApi = true;
        return this;
    }

    /// <summary>A GET; the parameters are appended to the URL as they are (callers pass URL-safe values).</summary>
    public APIRequester Get(NameValueCollection? parameters = null)
    {
        method = () => Finish(VexaWebRequest.Get(AppendQuery(url, parameters)));
        return API.CreateRequester<APIRequester>().Init(this);
    }

    public APITextureRequester GetTexture(NameValueCollection? parameters = null)
    {
        method = () => Finish(VexaWebRequest.GetTexture(AppendQuery(url, parameters)));
        return API.CreateRequester<APITextureRequester>().Init(this);
    }

    /// <summary>A URL-encoded form POST: one field per value, in order; an empty body without parameters.</summary>
    public APIRequester PostByFormData(NameValueCollection? parameters = null)
    {
        method = () => Finish(VexaWebRequest.PostForm(url, parameters == null ? null : FormFields(parameters)));
        return API.CreateRequester<APIRequester>().Init(this);
    }

    public APIRequester PostByJson(string json)
    {
        method = () =>
        {
            var request = VexaWebRequest.Post(url, Encoding.UTF8.GetBytes(json ?? string.Empty), "application/json");
            request.SetRequestHeader("Content-Type", "application/json");
            return Finish(request);
        };
        return API.CreateRequester<APIRequester>().Init(this);
    }

    public APIRequester PostByJson<T>(T record) => PostByJson(ApiJson.Write(record));

    public void SetRequestHeaders(VexaWebRequest request)
    {
        foreach (var (key, value) in headers) request.SetRequestHeader(key, value);
    }

    /// <summary>
    /// Waits (checked once per frame) until the token and the page's user agent are there when needed, then
    /// builds the request with the newest token and hands it to <paramref name="onBuilt"/>.
    /// </summary>
    public IEnumerator Build(Action<VexaWebRequest> onBuilt)
    {
        url = (usePetalisApi ? AppConfigValues.GetStringValue(AppConfigKeys.Api.PetalisApiURL) : AppConfigValues.GetStringValue(AppConfigKeys.Api.BaseURL)) + endpoint;
        while (!Ready()) yield return null;
        if (needAccessToken)
        {
            var token = UserAccessUseCase.Instance.UserAuth.Value?.AccessToken;
            if (!string.IsNullOrEmpty(token))
            {
                url += "?" + ApiUrl.AccessTokenParameter + "=" + token;
                accessToken = token;
            }
        }
        if (needUserAgent)
        {
            var userAgent = WebViewScreen.UserAgent.Value;
            if (!string.IsNullOrEmpty(userAgent)) AddHeader("User-Agent", userAgent);
        }
        if (method == null) yield break;
        onBuilt(method());
    }

    private bool Ready()
    {
        if (needAccessToken && !UserAccessUseCase.Instance.UserAuth.IsSet) return false;
        if (needUserAgent && !WebViewScreen.UserAgent.IsSet) return false;
        return true;
    }

    private VexaWebRequest Finish(VexaWebRequest request)
    {
        SetRequestHeaders(request);
        if (Debug.IsEnable()) Debug.Log("[Request]" + ApiUrl.WithoutAccessToken(request.Url));
        return request;
    }

    internal static string AppendQuery(string url, NameValueCollection? parameters)
    {
        if (parameters == null || parameters.Count == 0) return url;
        var sb = new StringBuilder(url);
        bool hasQuery = url.Contains('?');
        foreach (string? name in parameters.AllKeys)
        {
            var values = parameters.GetValues(name);
            if (values == null) continue;
            foreach (var value in values)
            {
                sb.Append(hasQuery ? '&' : '?').Append(name).Append('=').Append(value);
                hasQuery = true;
            }
        }
        return sb.ToString();
    }

    internal static IEnumerable<KeyValuePair<string, string>> FormFields(NameValueCollection parameters)
    {
        foreach (string? name in parameters.AllKeys)
        {
            var values = parameters.GetValues(name);
            if (values == null) continue;
            foreach (var value in values) yield return new(name ?? string.Empty, value ?? string.Empty);
        }
    }
}
