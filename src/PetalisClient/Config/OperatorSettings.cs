using System.Globalization;
using System.Text.Json;

namespace Orvane.Config;

/// <summary>
/// The operator's values (server addresses, client secret, support address, deep-link hosts, attribution
/// tokens and secret parts), read from the "config" object of the settings file given with --settings.
/// Only the names in <see cref="Names"/> are taken; the product's constants stay in code.
/// </summary>
public sealed class OperatorSettings
{
    public static readonly IReadOnlyList<string> UrlNames = new[] { "Api.BaseURL", "Api.PetalisApiURL" };

    public static readonly IReadOnlyList<string> IntegerNames = new[]
    {
        "Attribution.SecretId", "Attribution.Info1", "Attribution.Info2", "Attribution.Info3", "Attribution.Info4",
    };

    public static readonly IReadOnlyList<string> Names = new[]
    {
        "SupportMailAddress", "DeepLinkHostProduct", "DeepLinkHostStage",
        "Api.BaseURL", "Api.PetalisApiURL", "Api.PetalisContentHost", "Api.Client.Secret",
        "Attribution.AppToken", "Attribution.PurchaseEventToken", "Attribution.PlayMovieToken",
        "Attribution.LoadFirstPageToken", "Attribution.FirstStartUpToken", "Attribution.CroproSharedToken",
        "Attribution.ShowIdfaOptInDialogNotABTest", "Attribution.ShowIdfaOptInDialogInABTest",
        "Attribution.IdfaOptInAllowNotABTest", "Attribution.IdfaOptInAllowInABTest",
        "Attribution.HideIdfaOptInDialogInABTest",
        "Attribution.SecretId", "Attribution.Info1", "Attribution.Info2", "Attribution.Info3", "Attribution.Info4",
    };

    private readonly Dictionary<string, string> values;

    private OperatorSettings(Dictionary<string, string> values) => this.values = values;

    /// <summary>The settings installed for this run, or null before <see cref="Install"/>.</summary>
    public static OperatorSettings? Current { get; private set; }

    public IReadOnlyDictionary<string, string> Values => values;

    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Makes <paramref name="settings"/> the source of the operator values and registers the client secret for log redaction.</summary>
    public static void Install(OperatorSettings? settings)
    {
        Current = settings;
        if (settings != null) Debug.AddSecret(settings.Get("Api.Client.Secret"));
    }

    /// <summary>Reads the settings file; a missing, unreadable or malformed file fails with a clear message.</summary>
    public static OperatorSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The settings file \"{path}\" cannot be read: {e.Message}", e);
        }
        try
        {
            return Parse(text);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The settings file \"{path}\" is not valid: {e.Message}", e);
        }
    }

    public static OperatorSettings Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("it is not JSON (" + e.Message + ")", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not a JSON object");
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!doc.RootElement.TryGetProperty("config", out var config) || config.ValueKind == JsonValueKind.Null)
                return new OperatorSettings(result);
            if (config.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"config\" is not a JSON object");
            foreach (var name in Names)
            {
                if (!config.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null) continue;
                string value = element.ValueKind switch
                {
                    JsonValueKind.String => element.GetString()!,
                    JsonValueKind.Number => element.GetRawText(),
                    _ => throw new InvalidDataException($"\"config\".\"{name}\" must be text"),
                };
                result[name] = Check(name, value);
            }
            return new OperatorSettings(result);
        }
    }

    /// <summary>The documented forms of the texts (docs/settings.md); a value of another form is garbage.</summary>
    private static readonly IReadOnlyDictionary<string, (System.Text.RegularExpressions.Regex Form, string Described)> TextForms = BuildTextForms();

    private static Dictionary<string, (System.Text.RegularExpressions.Regex, string)> BuildTextForms()
    {
        static System.Text.RegularExpressions.Regex R(string pattern) => new(pattern, System.Text.RegularExpressions.RegexOptions.CultureInvariant);
        var host = (R(@"^(?=.{1,253}$)[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*$"), "a host name");
        var forms = new Dictionary<string, (System.Text.RegularExpressions.Regex, string)>(StringComparer.Ordinal)
        {
            ["SupportMailAddress"] = (R(@"^[^\s@<>()""]+@[^\s@<>()""]+$"), "an e-mail address"),
            ["DeepLinkHostProduct"] = host,
            ["DeepLinkHostStage"] = host,
            ["Api.PetalisContentHost"] = host,
            ["Api.Client.Secret"] = (R("^[A-Za-z0-9]{32}$"), "32 letters and digits"),
            ["Attribution.AppToken"] = (R("^[a-z]{12}$"), "12 lower-case letters"),
        };
        foreach (var name in Names)
        {
            if (name.StartsWith("Attribution.", StringComparison.Ordinal) && !forms.ContainsKey(name) && !IntegerNames.Contains(name))
                forms[name] = (R("^[A-Za-z0-9]{6}$"), "6 letters and digits");
        }
        return forms;
    }

    private static string Check(string name, string value)
    {
        if (TextForms.TryGetValue(name, out var form) && !form.Form.IsMatch(value))
        {
            // A secret is never repeated, not even a malformed one: it may be most of the real one.
            var shown = name == "Api.Client.Secret" ? "what is given" : "\"" + value + "\"";
            throw new InvalidDataException($"\"config\".\"{name}\" must be {form.Described}, not {shown}");
        }
        if (IntegerNames.Contains(name))
        {
            if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                throw new InvalidDataException($"\"config\".\"{name}\" must be a decimal integer, not \"{value}\"");
            return value;
        }
        if (UrlNames.Contains(name))
        {
            // Base URLs are kept without a trailing slash so that the derived home URL has exactly one.
            var trimmed = value.TrimEnd('/');
            if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new InvalidDataException($"\"config\".\"{name}\" must be an absolute http or https URL, not \"{value}\"");
            return trimmed;
        }
        return value;
    }
}
