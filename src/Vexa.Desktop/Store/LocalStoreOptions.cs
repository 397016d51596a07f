using System.Text.Json;

namespace Vexa.Desktop.Store;

/// <summary>One product of the local store's catalogue, as the store's console would list it.</summary>
public sealed record LocalStoreProduct(string ProductId, string Title, decimal Price);

/// <summary>How the local store runs: its catalogue, its signing key and the failures it is told to show.</summary>
public sealed record LocalStoreOptions
{
    public const string Currency = "JPY";

    /// <summary>The device folder; pending purchases are kept in "store/purchases.json" inside it.</summary>
    public required string DeviceFolder { get; init; }

    public required IReadOnlyList<LocalStoreProduct> Catalogue { get; init; }

    /// <summary>The application id written into every purchase, e.g. "orvane.sorvale".</summary>
    public required string PackageName { get; init; }

    /// <summary>The application's name on the sheet.</summary>
    public string AppName { get; init; } = string.Empty;

    /// <summary>The store's private key (PKCS#8 or PKCS#1 PEM) that signs receipts; without one the store does not know the app.</summary>
    public string? PrivateKeyPem { get; init; }

    public LocalStoreSettings Settings { get; init; } = new();

    /// <summary>
    /// The game account a purchase is for, as the game shows it to the player, asked when the sheet opens; the
    /// sheet names it instead of <see cref="LocalStoreSettings.Account"/>. Null, or an answer of null, keeps that.
    /// </summary>
    public Func<string?>? GameAccount { get; init; }
}

/// <summary>The settings file's "store" section.</summary>
public sealed record LocalStoreSettings
{
    /// <summary>The account the sheet names.</summary>
    public string Account { get; init; } = DefaultAccount();

    /// <summary>Initialisation fails with this reason ("store.initializeFailure").</summary>
    public StoreInitializationFailure? InitializeFailure { get; init; }

    /// <summary>Products the store lists but does not sell ("store.unavailableProducts").</summary>
    public IReadOnlySet<string> UnavailableProducts { get; init; } = new HashSet<string>();

    /// <summary>The first purchase of the run fails with this reason ("store.nextPurchaseFailure").</summary>
    public StorePurchaseFailure? NextPurchaseFailure { get; init; }

    /// <summary>The sheet also offers to decline the payment (the development setup).</summary>
    public bool DevelopmentControls { get; init; }

    public string? PrivateKeyPem { get; init; }

    private static string DefaultAccount() => (string.IsNullOrEmpty(Environment.UserName) ? "player" : Environment.UserName) + "@amarivo.local";

    /// <summary>Reads the "store" member of a settings file's root; absent members keep their defaults.</summary>
    /// <exception cref="InvalidDataException">A member of the wrong kind or an unknown reason.</exception>
    public static LocalStoreSettings Read(JsonElement root, string source, bool development)
    {
        var s = new LocalStoreSettings { DevelopmentControls = development };
        if (!root.TryGetProperty("store", out var store)) return s;
        if (store.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: store must be an object.");
        string? Text(string name)
        {
            if (!store.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"{source}: store.{name} must be text.");
        }
        T? Reason<T>(string name) where T : struct, Enum
        {
            var text = Text(name);
            if (text == null) return null;
            // Names only: Enum.TryParse would also take numbers.
            return Enum.GetNames<T>().Contains(text, StringComparer.Ordinal)
                ? Enum.Parse<T>(text)
                : throw new InvalidDataException($"{source}: store.{name} must be one of {string.Join(", ", Enum.GetNames<T>())}, not \"{text}\".");
        }
        var unavailable = new HashSet<string>(StringComparer.Ordinal);
        if (store.TryGetProperty("unavailableProducts", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{source}: store.unavailableProducts must be a list of product ids.");
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{source}: store.unavailableProducts must be a list of product ids.");
                unavailable.Add(item.GetString()!);
            }
        }
        var account = Text("account");
        var pem = Text("privateKeyPem");
        if (!string.IsNullOrWhiteSpace(pem) && !IsPrivateKey(pem))
            throw new InvalidDataException($"{source}: store.privateKeyPem must be an RSA private key in PEM form.");
        return s with
        {
            Account = string.IsNullOrWhiteSpace(account) ? s.Account : account,
            InitializeFailure = Reason<StoreInitializationFailure>("initializeFailure"),
            NextPurchaseFailure = Reason<StorePurchaseFailure>("nextPurchaseFailure"),
            UnavailableProducts = unavailable,
            PrivateKeyPem = pem,
        };
    }

    private static bool IsPrivateKey(string pem)
    {
        using var rsa = System.Security.Cryptography.RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
            // A public key imports too, but signs nothing.
            rsa.ExportParameters(includePrivateParameters: true);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            return false;
        }
    }
}
