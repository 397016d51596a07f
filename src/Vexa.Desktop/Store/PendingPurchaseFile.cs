using System.Text.Json;
using System.Text.Json.Serialization;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Store;

/// <summary>A paid purchase the shell has not finished yet.</summary>
public sealed record PendingPurchase(
    [property: JsonPropertyName("transactionId")] string TransactionId,
    [property: JsonPropertyName("productId")] string ProductId,
    [property: JsonPropertyName("receipt")] string Receipt,
    [property: JsonPropertyName("purchaseTime")] long PurchaseTime);

/// <summary>
/// The store's record of unfinished purchases, replaced atomically on every change, so that a purchase that
/// was paid is on disk before anyone hears of it and stays there until it is finished.
/// </summary>
internal sealed class PendingPurchaseFile(string path)
{
    private sealed record Document([property: JsonPropertyName("pending")] List<PendingPurchase> Pending);

    public string Path { get; } = path;

    /// <summary>The recorded purchases. A file that cannot be read is kept aside under a new name and reads as empty.</summary>
    public List<PendingPurchase> Load()
    {
        byte[] bytes;
        try
        {
            bytes = StateFile.ReadAllBytes(Path);
        }
        catch (FileNotFoundException)
        {
            return new();
        }
        catch (DirectoryNotFoundException)
        {
            return new();
        }
        try
        {
            var doc = JsonSerializer.Deserialize<Document>(bytes);
            if (doc?.Pending != null && doc.Pending.All(Valid)) return doc.Pending;
        }
        catch (JsonException)
        {
        }
        var aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        File.Move(Path, aside, overwrite: true);
        Application.Log("Local store: " + Path + " could not be read; kept as " + aside + ".", string.Empty, LogType.Error);
        return new();
    }

    public void Save(IReadOnlyList<PendingPurchase> pending) =>
        AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(new Document(pending.ToList())));

    private static bool Valid(PendingPurchase? p) =>
        p != null && !string.IsNullOrEmpty(p.TransactionId) && !string.IsNullOrEmpty(p.ProductId) && !string.IsNullOrEmpty(p.Receipt);
}
