using System.Text.Json;
using System.Text.Json.Nodes;

namespace Amarivo.Server;

/// <summary>The shell's settings for these servers: what DIR/shell-settings.json holds.</summary>
public sealed class ShellSettings
{
    /// <summary>Operator values by their registry key name ("Api.BaseURL", "Api.Client.Secret", …), in file order.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Config { get; init; }

    public required string ContentUrl { get; init; }

    /// <summary>The store's private key (PKCS#8 PEM) with which the local store signs receipts.</summary>
    public required string StorePrivateKeyPem { get; init; }

    public required bool DevelopmentEnabled { get; init; }

    /// <summary>The development endpoints' per-start secret (sent as the X-Dev-Secret header); null in production.</summary>
    public string? DevelopmentSecret { get; init; }

    public string? this[string key] => Config.FirstOrDefault(kv => kv.Key == key).Value;

    internal static ShellSettings Create(SharedServerState core, string storePrivateKeyPem, string contentHost)
    {
        var config = new List<KeyValuePair<string, string>>
        {
            new("SupportMailAddress", Pages.GamePages.SupportMail),
            new("DeepLinkHostProduct", "amarivo.invalid"),
            new("DeepLinkHostStage", "stage.amarivo.invalid"),
            new("Api.BaseURL", core.GameUrl),
            new("Api.PetalisApiURL", core.AccountUrl),
            new("Api.PetalisContentHost", contentHost),
            new("Api.Client.Secret", core.ClientSecret),
        };
        config.AddRange(core.AttributionConfig);
        return new ShellSettings
        {
            Config = config,
            ContentUrl = core.ContentUrl,
            StorePrivateKeyPem = storePrivateKeyPem,
            DevelopmentEnabled = core.Development,
            DevelopmentSecret = core.Development ? core.DevSecret : null,
        };
    }

    public string ToJson()
    {
        var config = new JsonObject();
        foreach (var (key, value) in Config) config[key] = value;
        var root = new JsonObject
        {
            ["config"] = config,
            ["contentUrl"] = ContentUrl,
            ["store"] = new JsonObject { ["privateKeyPem"] = StorePrivateKeyPem },
            ["development"] = new JsonObject { ["enabled"] = DevelopmentEnabled, ["secret"] = DevelopmentSecret },
            ["shell"] = new JsonObject
            {
                ["offline"] = false,
                ["permission"] = "granted",
                ["userAgent"] = null,
                ["cloudDependencyCheckFails"] = false,
                ["limitAdTracking"] = false,
            },
        };
        // A file for the shell, not for a page: no HTML escaping, so the PEM stays readable.
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
