using Amarivo.Server.Data;

namespace Amarivo.Server;

/// <summary>What the three servers share: the database, the switches, the generated secrets and the addresses.</summary>
internal sealed class SharedServerState
{
    /// <summary>The OAuth client id of the app; a product constant, not a secret.</summary>
    public const string ClientId = "sorvale_app";

    /// <summary>The client code the app names itself with to the account server.</summary>
    public const string ClientCode = "sorvale";

    public const string ReadScope = "read";
    public const string FullScope = "game";

    public required GameStore Store { get; init; }
    public required ServerControls Controls { get; init; }
    public required bool Development { get; init; }

    /// <summary>
    /// Made afresh at every start: the development endpoints serve only callers that send it (the shell and
    /// the tests read it from shell-settings.json), so a page in the player's browser cannot use them.
    /// </summary>
    public string DevSecret { get; } = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
    public required string ClientSecret { get; init; }
    public required IReadOnlyDictionary<string, string> AttributionConfig { get; init; }
    public required string EventTrackingCode { get; init; }
    public required string StoryTrackingCode { get; init; }
    public Action<string>? Log { get; init; }

    /// <summary>Base URLs without a trailing slash; set once the listeners are bound.</summary>
    public string GameUrl { get; set; } = "";
    public string AccountUrl { get; set; } = "";
    public string ContentUrl { get; set; } = "";

    public long Now => Controls.NowMs;

    public string CookieValue => "runtime_environment=" + (Development ? "development" : "production") + "; Path=/";

    private AccountCreationLimit? creationLimit;

    /// <summary>The per-client limit of account creation.</summary>
    public AccountCreationLimit CreationLimit => LazyInitializer.EnsureInitialized(ref creationLimit, () => new AccountCreationLimit(Controls));

    private readonly Lazy<byte[]> banner = new(Banner.CampaignBanner.Render);
    public byte[] BannerGif => banner.Value;
}
